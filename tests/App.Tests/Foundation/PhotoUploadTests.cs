/*
 * Follows a picture from the picker's answer through loading, shrinking and upload to the result
 * handed to the caller. ScriptedPicker plays the gallery and the camera from a queue of results,
 * and Run starts one of the two flows and runs frames until its completion callback fires. The
 * service's methods are static and take no app, so a test first creates a signed-in harness and
 * sets its Pickers. Where the request itself or a bad answer matters, it also points BaseURL at a
 * HoldingServer before starting.
 */
using System.Text;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Media;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Pickers;
using static Tavu.App.Foundation.ImagePickerService;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Foundation;

/// <summary>Answers each pick with the next scripted result, on the frame thread as the real pickers do.</summary>
sealed class ScriptedPicker(SynchronizationContext frame, params PickResult[] results) : IGalleryPicker, ICameraPicker
{
    /// <summary>
    /// Each call uses up one result. A picker built without results throws on its first use, so
    /// tests pass an empty one for the side that must not be asked.
    /// </summary>
    readonly Queue<PickResult> _results = new(results);

    /// <summary>Makes a new scripted picker the app's gallery and camera.</summary>
    public static ScriptedPicker Install(AppHarness app, params PickResult[] results)
    {
        // One object serves as both gallery and camera, so the two draw from the same queue in
        // call order and record into the same Calls list.
        var picker = new ScriptedPicker(app.Engine.Dispatcher, results);
        app.Services.Pickers = new Pickers { Gallery = picker, Camera = picker, Permissions = new Permissions() };
        return picker;
    }

    /// <summary>A JPEG of one colour in the temporary folder, as a picked file.</summary>
    public static string JpegFile(int w, int h, Rgba32 colour)
    {
        // The random name keeps tests from overwriting each other's files. Deleting the file is
        // left to the caller.
        var path = Path.Combine(Path.GetTempPath(), $"tavu-picked-{Guid.NewGuid():N}.jpg");
        using var t = Texture.FromPixels(w, h, Enumerable.Repeat(colour, w * h).ToArray());
        File.WriteAllBytes(path, ImageCodec.EncodeJpeg(t, 90));
        return path;
    }
    /// <summary>
    /// A gallery call records only a title and a camera call only a size limit, so an entry shows
    /// which of the two was asked.
    /// </summary>
    public List<(string? title, int? maxSize)> Calls { get; } = new();

    public void Pick(string title, Action<PickResult> done) { Calls.Add((title, null)); Answer(done); }
    public void Take(int maxSize, Action<PickResult> done) { Calls.Add((null, maxSize)); Answer(done); }

    void Answer(Action<PickResult> done)
    {
        var r = _results.Dequeue();
        // Posting makes the answer run from the frame's dispatcher after Pick or Take has
        // returned, so the code under test cannot come to rely on an immediate callback.
        frame.Post(_ => done(r), null);
    }
}

public class PhotoUploadTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Callbacks are counted instead of flagged, so one that fires twice is noticed.
    /// </summary>
    sealed class Outcome
    {
        public int Started;
        public ImageUploadResult? Result;
        public int Completed;
    }

    static string PictureFile(int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavu-pick-{Guid.NewGuid():N}.jpg");
        using var t = Texture.FromPixels(w, h, Enumerable.Repeat(new Rgba32(200, 40, 40), w * h).ToArray());
        File.WriteAllBytes(path, ImageCodec.EncodeJpeg(t, 90));
        return path;
    }

    static string BrokenFile()
    {
        // The path exists and ends in .jpg but holds plain text, so loading fails on the content
        // and not on a missing file.
        var path = Path.Combine(Path.GetTempPath(), $"tavu-pick-{Guid.NewGuid():N}.jpg");
        File.WriteAllText(path, "not a picture");
        return path;
    }

    AppHarness SignedIn()
    {
        var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("photo");
        return app;
    }

    static void UsePickers(AppHarness app, IGalleryPicker gallery, ICameraPicker camera) =>
        app.Services.Pickers = new Pickers { Gallery = gallery, Camera = camera, Permissions = new Permissions() };

    static Outcome Run(AppHarness app, bool camera)
    {
        // Both flows get the same limit of 1024 and the same callbacks, so what differs in the
        // outcome comes from the picker and the service.
        var o = new Outcome();
        if (camera) TakeAndUploadImage(1024, () => o.Started++, r => { o.Result = r; o.Completed++; });
        else PickAndUploadImage("Select Wallpaper", 1024, () => o.Started++, r => { o.Result = r; o.Completed++; });
        app.RunUntil(() => o.Completed > 0);
        // The extra frames give a wrongly repeated completion a chance to show before the count is
        // checked.
        app.Host.RunFrames(3);
        Assert.Equal(1, o.Completed);
        return o;
    }

    [Fact]
    public void A_large_gallery_picture_arrives_limited_in_size_and_is_uploaded_to_the_backend_as_jpeg()
    {
        using var app = SignedIn();
        // The longer side is brought down to 1024, a factor of 0.256, so 3000 becomes 768 and the
        // proportions stay the same.
        var file = PictureFile(4000, 3000);
        var gallery = new ScriptedPicker(app.Engine.Dispatcher, new PickResult(PickStatus.Picked, file));
        UsePickers(app, gallery, new ScriptedPicker(app.Engine.Dispatcher));

        var o = Run(app, camera: false);

        Assert.Equal("Select Wallpaper", gallery.Calls.Single().title);
        Assert.Equal(1, o.Started);
        var r = o.Result!;
        Assert.True(r.Success, r.ErrorMessage);
        Assert.Equal((ErrorTypeNone, ""), (r.ErrorType, r.ErrorMessage));
        Assert.Equal((1024, 768), (r.Texture!.Width, r.Texture.Height));
        Assert.StartsWith(backend.BaseUrl + "/uploads/", r.ImageUrl);
        // Downloading from the returned address shows that the backend really stored the picture.
        // The first two bytes checked next are the JPEG start marker.
        var stored = app.Await(new HttpClient().GetByteArrayAsync(r.ImageUrl));
        Assert.Equal([0xFF, 0xD8], stored.Take(2));
        using var back = ImageCodec.Decode(stored)!;
        Assert.Equal((1024, 768), (back.Width, back.Height));
        File.Delete(file);
    }

    [Fact]
    public void The_upload_is_one_multipart_file_part_named_files_with_a_ticks_file_name_and_the_jpeg_type()
    {
        using var app = SignedIn();
        // The address in this reply only has to come back unchanged in the result; the test does
        // not fetch it.
        using var server = new HoldingServer(_ => Reply.Json("{\"url\":\"https://127.0.0.1/u/1.jpg\"}"));
        app.Services.BaseURL = server.BaseUrl;
        using var texture = Texture.FromPixels(8, 4, Enumerable.Repeat(new Rgba32(1, 2, 3), 32).ToArray());

        // The default file name holds the clock's UTC ticks at upload time, so readings taken
        // before and after the call bound the number.
        var before = app.Engine.Clock.UtcNow.UtcTicks;
        var r = app.Await(UploadImage(texture));
        var after = app.Engine.Clock.UtcNow.UtcTicks;

        Assert.True(r.Success);
        Assert.Equal("https://127.0.0.1/u/1.jpg", r.ImageUrl);
        // The caller gets its own texture object back and not a copy, so disposing it once is
        // enough.
        Assert.Same(texture, r.Texture);
        var sent = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/tavu_app/upload_file"), (sent.Method, sent.Path));
        Assert.StartsWith("multipart/form-data", sent.ContentType);
        Assert.StartsWith("Bearer ", sent.Authorization);
        // Latin-1 turns each byte into exactly one character, so a position found in this text is
        // also a valid offset into the raw body.
        var body = Encoding.Latin1.GetString(sent.Body);
        Assert.Contains("name=files", body);
        var name = System.Text.RegularExpressions.Regex.Match(body, "filename=image_([0-9]+)\\.jpg");
        Assert.True(name.Success, body[..Math.Min(300, body.Length)]);
        Assert.InRange(long.Parse(name.Groups[1].Value), before, after);
        Assert.Contains("Content-Type: image/jpeg", body);
        // Every part of a multipart body has its own Content-Disposition header, so a single match
        // means a single part.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(body, "Content-Disposition"));
        // The first blank line ends the headers of the only part. Skipping its four characters
        // lands on the first byte of the picture.
        var jpeg = sent.Body.AsSpan(body.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4);
        Assert.Equal([0xFF, 0xD8], jpeg[..2].ToArray());

        // A name passed by the caller goes out as given, in place of the ticks name.
        app.Await(UploadImage(texture, "named.jpg", 30));
        Assert.Contains("filename=named.jpg", Encoding.Latin1.GetString(server.Requests.Last().Body));
    }

    /// <summary>
    /// Gallery and camera do not report alike. A busy gallery counts as cancelled while a busy
    /// camera has its own error type, and an unreadable picture gives the same type on both sides
    /// but a different message. Callers that branch on the type or show the message depend on these
    /// pairs.
    /// </summary>
    public static TheoryData<string, bool, PickStatus, string?, string, string, bool> PickCases => new()
    {
        // case, camera?, pick status, file ("good", "bad" or none), error type, message, picked texture kept
        { "gallery backed out", false, PickStatus.Cancelled, null, ErrorTypeCancelled, "No image selected", false },
        { "gallery busy", false, PickStatus.Busy, null, ErrorTypeCancelled, "No image selected", false },
        { "gallery file not a picture", false, PickStatus.Picked, "bad", ErrorTypeLoadFailed, "Failed to load image", false },
        { "camera backed out", true, PickStatus.Cancelled, null, ErrorTypeCancelled, "No image selected", false },
        { "camera busy", true, PickStatus.Busy, null, ErrorTypeBusy, "No image selected", false },
        { "camera refused", true, PickStatus.PermissionDenied, null, ErrorTypePermissionDenied, "Camera permission denied", false },
        { "camera picture not loadable", true, PickStatus.Picked, "bad", ErrorTypeLoadFailed, "No image selected", false },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void Pick_outcomes_reach_the_caller_without_starting_an_upload(string name, bool camera, PickStatus status, string? file,
        string errorType, string message, bool kept)
    {
        _ = name; _ = kept;
        using var app = SignedIn();
        using var server = new HoldingServer(_ => Reply.Json("{\"url\":\"https://127.0.0.1/x.jpg\"}"));
        app.Services.BaseURL = server.BaseUrl;
        // Only the "bad" cases get a file. In the others the picker answers with a status and no
        // path.
        var path = file == "bad" ? BrokenFile() : null;
        var picker = new ScriptedPicker(app.Engine.Dispatcher, new PickResult(status, path));
        UsePickers(app, picker, picker);

        var o = Run(app, camera);

        // The start callback belongs to the upload, not to the pick, so it must stay silent when
        // there is nothing to send.
        Assert.Equal(0, o.Started);
        Assert.Equal((false, errorType, message, ""), (o.Result!.Success, o.Result.ErrorType, o.Result.ErrorMessage, o.Result.ImageUrl));
        Assert.Null(o.Result.Texture);
        // The server would have answered with success, so an empty request list proves that the
        // flow stopped before the network.
        Assert.Empty(server.Requests);
        if (camera) Assert.Equal(1024, picker.Calls.Single().maxSize);
        if (path is not null) File.Delete(path);
    }

    /// <summary>
    /// Success needs both a good status and a JSON body with a non-empty url. The 500 row carries a
    /// usable url and still fails, and the 200 rows fail on a missing url, an empty one, an empty
    /// body and text that is not JSON. The caller sees the same error for all of them.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"other\":1}")]
    [InlineData(200, "{\"url\":\"\"}")]
    [InlineData(200, "")]
    [InlineData(200, "not json")]
    [InlineData(500, "{\"url\":\"https://127.0.0.1/x.jpg\"}")]
    [InlineData(415, "{\"error\":\"unsupported_media_type\"}")]
    public void A_failed_upload_is_upload_failed_and_still_carries_the_picked_texture(int status, string body)
    {
        using var app = SignedIn();
        using var server = new HoldingServer(_ => Reply.Json(body, status));
        app.Services.BaseURL = server.BaseUrl;
        var file = PictureFile(64, 32);
        var picker = new ScriptedPicker(app.Engine.Dispatcher, new PickResult(PickStatus.Picked, file));
        // The gallery has no scripted result, so the test also fails if the camera flow asks the
        // wrong picker.
        UsePickers(app, new ScriptedPicker(app.Engine.Dispatcher), picker);

        var o = Run(app, camera: true);

        Assert.Equal(1, o.Started);
        Assert.Equal((false, ErrorTypeUploadFailed, "Upload failed"), (o.Result!.Success, o.Result.ErrorType, o.Result.ErrorMessage));
        // A picture of 64 by 32 is already under the limit and keeps its size; it is not enlarged.
        Assert.Equal((64, 32), (o.Result.Texture!.Width, o.Result.Texture.Height));
        // One request only: a failed upload is not tried again.
        Assert.Single(server.Requests);
        File.Delete(file);
    }

    [Fact]
    public void The_engines_camera_answers_refused_and_unavailable_cameras_and_settings_open_through_the_permissions()
    {
        using var app = SignedIn();
        // From here the engine's own CameraCapture is wrapped as the camera, in place of the
        // scripted picker.
        var denied = new Permissions(new PermissionOptions { Camera = PermissionAnswer.Denied });
        // An empty device folder means no camera can be found. Both halves use it, so only the
        // permission differs: refused gives permission denied, granted gives cancelled.
        var noDevices = Directory.CreateTempSubdirectory("tavu-nodev-").FullName;
        var options = new CameraOptions { DeviceFolder = noDevices };
        var gallery = new ScriptedPicker(app.Engine.Dispatcher);

        app.Services.Pickers = new Pickers
        {
            Gallery = gallery, Permissions = denied,
            Camera = ImagePickerService.Camera(new CameraCapture(options, denied, app.Engine.Dispatcher)),
        };
        // Run is called once for each half of the pair, so this also shows that a second attempt
        // after a refusal gets the same answer.
        Assert.Equal((ErrorTypePermissionDenied, "Camera permission denied"), (Run(app, true).Result!.ErrorType, Run(app, true).Result!.ErrorMessage));

        var granted = new Permissions();
        app.Services.Pickers = new Pickers
        {
            Gallery = gallery, Permissions = granted,
            Camera = ImagePickerService.Camera(new CameraCapture(options, granted, app.Engine.Dispatcher)),
        };
        Assert.Equal((ErrorTypeCancelled, "No image selected"), (Run(app, true).Result!.ErrorType, Run(app, true).Result!.ErrorMessage));

        OpenMediaPermissionSettings();
        // The count is read from the second Permissions object, because the service uses the
        // pickers installed at the time of the call.
        Assert.Equal(1, granted.OpenAppSettingsCount);
        Directory.Delete(noDevices);
    }

    [Fact]
    public void No_texture_or_a_freed_one_is_refused_before_anything_is_sent()
    {
        using var app = SignedIn();
        using var server = new HoldingServer(_ => Reply.Json("{\"url\":\"https://127.0.0.1/x.jpg\"}"));
        app.Services.BaseURL = server.BaseUrl;
        // A destroyed texture is still a non-null object, so a plain null check would let it
        // through. It has to end in the same error as null.
        var freed = new Texture(4, 4);
        freed.Destroy();
        foreach (var t in new[] { null, freed })
        {
            var r = app.Await(UploadImage(t));
            Assert.Equal((false, ErrorTypeLoadFailed, "Texture is null"), (r.Success, r.ErrorType, r.ErrorMessage));
        }
        // Checked after both textures, so neither of them caused a request.
        Assert.Empty(server.Requests);
    }
}
