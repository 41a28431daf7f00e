/*
 * Fetches pictures and videos by address and decodes or probes what comes back, so that content is
 * checked as well as status codes. The tests of picture addresses share one backend through the
 * fixture, while those that need their own cache directory or a set ffmpeg path start and dispose
 * another. Several checks compare bytes, which works only as long as the same address gives the
 * same picture each time. The video test can be skipped, as it needs ffmpeg and ffprobe on the
 * machine.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using SkiaSharp;
using Tavu.LocalBackend.Media;
using Tavu.Tests.Shared;

namespace Tavu.LocalBackend.Tests.MediaArea;

public class MediaTests(BackendFixture f) : IClassFixture<BackendFixture>
{
    TestBackend B => f.B;

    /// <summary>
    /// SKBitmap.Decode returns null for bytes it can't read; the exception makes that a clear
    /// failure instead of a later null reference.
    /// </summary>
    static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidDataException("not a picture");

    /// <summary>
    /// Looks at every seventh pixel in both directions to keep the slow GetPixel calls few: a 540
    /// by 960 picture takes 78 × 138 = 10,764 samples. The result is a lower bound on the picture's
    /// colours.
    /// </summary>
    static int DistinctColours(SKBitmap bmp)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < bmp.Height; y += 7)
            for (var x = 0; x < bmp.Width; x += 7)
                seen.Add((uint)bmp.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>
    /// The size depends on the kind of address, down to the file name: torvin_morning_cafe is 540
    /// by 960, but the same name with _background is 1024 by 1024.
    /// </summary>
    [Theory]
    [InlineData("/media/companions/dovran/profile.png", 512, 512)]
    [InlineData("/media/companions/lirra/activity_fallback.png", 540, 960)]
    [InlineData("/media/companions/torvin/scenes/torvin_morning_cafe.png", 540, 960)]
    [InlineData("/media/companions/torvin/scenes/torvin_morning_cafe_background.png", 1024, 1024)]
    [InlineData("/media/companions/dovran/outfits/dovran_casual.png", 512, 512)]
    [InlineData("/media/companions/lirra/moments/301_2.png", 720, 900)]
    [InlineData("/media/companions/dovran/generated/snapshot_0123abcd.png", 720, 960)]
    [InlineData("/media/companions/dovran/chat/old_town.png", 720, 960)]
    [InlineData("/media/companions/lirra/roleplays/the_secret_gallery.png", 720, 1000)]
    [InlineData("/media/wallpapers/sunset_beach.png", 540, 960)]
    public async Task Generated_pictures_decode_at_their_size_with_real_content(string path, int w, int h)
    {
        using var http = new HttpClient();
        using var resp = await http.GetAsync(B.Url(path));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("image/png", resp.Content.Headers.ContentType?.MediaType);
        using var bmp = Decode(await resp.Content.ReadAsByteArrayAsync());
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        Assert.True(DistinctColours(bmp) > 20, "the picture is nearly flat");
    }

    [Fact]
    public async Task Each_companion_and_address_has_its_own_picture_drawn_from_its_colours()
    {
        using var http = new HttpClient();
        var dovran = await http.GetByteArrayAsync(B.Url("/media/companions/dovran/profile.png"));
        var lirra = await http.GetByteArrayAsync(B.Url("/media/companions/lirra/profile.png"));
        var again = await http.GetByteArrayAsync(B.Url("/media/companions/dovran/profile.png"));
        // Byte for byte the same, with another companion's picture requested in between.
        Assert.Equal(dovran, again);
        Assert.NotEqual(dovran, lirra);
        // One companion and two addresses, so the address must feed the drawing as well as the
        // companion's colours.
        Assert.NotEqual(await http.GetByteArrayAsync(B.Url("/media/companions/lirra/moments/301_1.png")),
            await http.GetByteArrayAsync(B.Url("/media/companions/lirra/moments/301_2.png")));

        // The disc behind the initial is the companion's accent colour.
        using var bmp = Decode(dovran);
        // Column 256 is the middle of the 512-pixel width. The point must fall on the disc but
        // clear of the letter, so moving or resizing either in the drawing can break this test.
        var disc = bmp.GetPixel(256, 110);
        var accent = Palette.For("dovran").Accent;
        // The three channel differences are added up: 4 in each channel still passes, 13 in one
        // alone does not.
        Assert.InRange(Math.Abs(disc.Red - accent.Red) + Math.Abs(disc.Green - accent.Green) + Math.Abs(disc.Blue - accent.Blue), 0, 12);
    }

    /// <summary>
    /// The rows cover an unknown companion, climbing to another folder, a wrong extension, a video
    /// where only pictures exist, an unknown folder and a slash inside a name. %2F stays encoded on
    /// the way, so it is the server that has to refuse it and not the client that tidies it up.
    /// </summary>
    [Theory]
    [InlineData("/media/companions/nobody/profile.png")]
    [InlineData("/media/companions/dovran/moments/..%2F..%2Flirra/profile.png")]
    [InlineData("/media/companions/dovran/profile.gif")]
    [InlineData("/media/companions/dovran/moments/101_1.mp4")]
    [InlineData("/media/companions/dovran/unknown/thing.png")]
    [InlineData("/media/wallpapers/a%2Fb.png")]
    public async Task Addresses_outside_the_media_grammar_are_not_found(string path)
    {
        using var http = new HttpClient();
        using var resp = await http.GetAsync(B.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    [Fact]
    public async Task Pictures_are_kept_on_disk_under_hashed_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavu-media-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] first;
            // The server is disposed at the end of this statement, before the directory is listed.
            await using (var b = await TestBackend.StartAsync(dataDir: dir, media: new MediaOptions { FfmpegPath = "" }))
                first = await b.Http.GetByteArrayAsync(b.Url("/media/companions/torvin/profile.png"));
            var files = Directory.GetFiles(Path.Combine(dir, "media-cache"));
            // One picture was requested, so a temporary file left behind would fail this too.
            var file = Assert.Single(files);
            // 64 hex digits are the length of a 32-byte hash, so no text from the address can
            // reach the file system.
            Assert.Matches("^[0-9a-f]{64}\\.png$", Path.GetFileName(file));
            Assert.Equal(first, await File.ReadAllBytesAsync(file));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task Without_ffmpeg_the_replies_point_at_the_still_pictures()
    {
        await using var b = await TestBackend.StartAsync(media: new MediaOptions { FfmpegPath = "" });
        var user = await b.SignUpAsync();
        var activity = (await b.GetAsync("/api/tavu_app/current_activity?tavu_id=1", user.IdToken)).Json;
        var video = (string)activity["home_video_url"]!;
        // The video field is still filled, with the picture's address, so a client that reads only
        // that field has something to show.
        Assert.Equal((string)activity["home_image_url"]!, video);
        Assert.EndsWith(".png", video);
        var detail = (await b.GetAsync("/api/tavus/2")).Json;
        var config = detail["app_config"]!;
        Assert.Equal((string)config["fallback_activity_image_url"]!, (string)config["fallback_scene_2d_video_url"]!);

        using var still = await b.Http.GetAsync(video);
        Assert.Equal(HttpStatusCode.OK, still.StatusCode);
        // The address would be valid with ffmpeg; here it gives 404 because no video can be made.
        Assert.Equal(HttpStatusCode.NotFound, (await b.GetAsync("/media/companions/dovran/scene_2d.mp4")).Status);
    }

    [SkippableFact]
    public async Task With_ffmpeg_activities_loop_over_a_video_made_once_and_served_with_ranges()
    {
        var ffmpeg = Requires.Tool("ffmpeg");
        var ffprobe = Requires.Tool("ffprobe");
        await using var b = await TestBackend.StartAsync(media: new MediaOptions { FfmpegPath = ffmpeg });
        var user = await b.SignUpAsync();
        var activity = (await b.GetAsync("/api/tavu_app/current_activity?tavu_id=3", user.IdToken)).Json;
        var url = (string)activity["home_video_url"]!;
        Assert.StartsWith(b.Server.BaseUrl + "/media/companions/lirra/scenes/", url);
        Assert.EndsWith(".mp4", url);
        Assert.EndsWith("/scene_2d.mp4", (string)(await b.GetAsync("/api/tavus/3")).Json["app_config"]!["fallback_scene_2d_video_url"]!);

        // Two requests at once make one video.
        var both = await Task.WhenAll(b.Http.GetByteArrayAsync(url), b.Http.GetByteArrayAsync(url));
        Assert.Equal(both[0], both[1]);
        // ffprobe is given a path, so the reply is first saved under a random name that parallel
        // runs can't share.
        var file = Path.Combine(Path.GetTempPath(), "tavu-media-test-" + Guid.NewGuid().ToString("N") + ".mp4");
        await File.WriteAllBytesAsync(file, both[0]);
        try
        {
            var psi = new ProcessStartInfo(ffprobe) { RedirectStandardOutput = true, RedirectStandardError = true };
            // -count_frames makes ffprobe decode the stream and count, so nb_read_frames doesn't
            // rest on what the file's header claims. csv=p=0 leaves out the section name, which
            // gives one bare line to compare.
            foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=codec_name,width,height,nb_read_frames", "-of", "csv=p=0", file })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // The output is read to its end before waiting for the exit, since a process blocked
            // on a full pipe would never finish.
            var output = (await p.StandardOutput.ReadToEndAsync()).Trim();
            await p.WaitForExitAsync();
            // Codec, width, height and decoded frames, in the order ffprobe prints them.
            Assert.Equal("h264,360,640,60", output);
        }
        finally { File.Delete(file); }

        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of a byte range are included, so 10 to 109 is 100 bytes, the same as
        // AsSpan(10, 100) below.
        req.Headers.Range = new RangeHeaderValue(10, 109);
        using var part = await b.Http.SendAsync(req);
        // A server that ignored the range would answer 200 with the whole video.
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(both[0].AsSpan(10, 100).ToArray(), await part.Content.ReadAsByteArrayAsync());
    }
}
