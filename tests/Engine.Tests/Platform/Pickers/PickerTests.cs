using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Pickers;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Platform.Pickers;

public class PickerTests
{
    /// <summary>Writes an executable shell script standing in for a dialog or ffmpeg.</summary>
    static string Stub(TempDir dir, string name, string body)
    {
        var path = dir.File(name);
        // The first line makes the system run the file with sh. Without the execute bits set next,
        // it could not be started as a program.
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// A pick needs a path on standard output, and a path with a space stays whole. A blank line
    /// counts as cancelled even with exit code 0, and so do exit codes 1 and 255.
    /// </summary>
    [Theory]
    [InlineData("echo /home/me/Pictures/cat.png; exit 0", PickStatus.Picked, "/home/me/Pictures/cat.png")]
    [InlineData("echo '/home/me/a b.jpg'", PickStatus.Picked, "/home/me/a b.jpg")]
    [InlineData("exit 1", PickStatus.Cancelled, null)]
    [InlineData("echo; exit 0", PickStatus.Cancelled, null)]
    [InlineData("echo oops >&2; exit 255", PickStatus.Cancelled, null)]
    public void Gallery_outcomes_follow_the_dialog(string script, PickStatus status, string? path)
    {
        using var dir = new TempDir();
        // Records the arguments one per line before the case's script runs, because that script
        // may exit.
        var zenity = Stub(dir, "zenity", $"printf '%s\\n' \"$@\" > {dir.File("args")}\n{script}");
        var result = FrameThread.Run(frame => new GalleryPicker(new GalleryPickerOptions { DialogCommand = zenity }, frame).PickAsync("Select Wallpaper"));
        Assert.Equal(new PickResult(status, path), result);
        // The title stays one argument despite its space, so no shell has split it.
        Assert.Equal(["--file-selection", "--title=Select Wallpaper", "--file-filter=Images | *.jpg *.jpeg *.png *.webp *.bmp"],
            File.ReadAllLines(dir.File("args")));
    }

    [Fact]
    public void Kdialog_gets_its_own_arguments()
    {
        var args = GalleryPicker.DialogArguments("/usr/bin/kdialog", "Select Image");
        // The dialog's path selects the argument style. The filter must come last, and arguments
        // between it and the first three are not checked here.
        Assert.Equal(["--title", "Select Image", "--getopenfilename"], args.Take(3));
        Assert.Equal("Images (*.jpg *.jpeg *.png *.webp *.bmp)", args[^1]);
    }

    [Fact]
    public void A_second_pick_while_the_dialog_is_open_answers_busy()
    {
        using var dir = new TempDir();
        var release = dir.File("release");
        // The dialog stays open until the release file appears, so the two picks overlap for
        // certain and not by timing.
        var zenity = Stub(dir, "zenity", $"while [ ! -f {release} ]; do sleep 0.01; done; echo /tmp/x.png");
        var (second, first, busyAfter) = FrameThread.Run(async frame =>
        {
            var picker = new GalleryPicker(new GalleryPickerOptions { DialogCommand = zenity }, frame);
            var a = picker.PickAsync("Select Image");
            // The picker must be busy as soon as PickAsync returns its task, with nothing awaited
            // yet.
            Assert.True(picker.IsBusy);
            // This has to answer while the first dialog is still open. If it waited for that
            // dialog the test would hang, as the release file is written afterwards.
            var b = await picker.PickAsync("Select Image");
            File.WriteAllText(release, "");
            var r = await a;
            return (b, r, picker.IsBusy);
        });
        Assert.Equal(PickStatus.Busy, second.Status);
        Assert.Equal(new PickResult(PickStatus.Picked, "/tmp/x.png"), first);
        Assert.False(busyAfter);
    }

    [Fact]
    public void Without_a_dialog_the_pick_is_cancelled_with_a_log_line()
    {
        using var log = DevLog.Capture();
        // With no command given and the search turned off, the result does not depend on which
        // dialogs the machine has installed.
        var r = FrameThread.Run(frame => new GalleryPicker(new GalleryPickerOptions { SearchPath = false }, frame).PickAsync("Select Image"));
        Assert.Equal(PickResult.Cancelled, r);
        Assert.True(log.Contains("no file dialog"));
    }

    /// <summary>
    /// The output folder defaults to one inside the device folder, where a test can look for
    /// leftovers.
    /// </summary>
    static CameraCapture Camera(FrameDispatcher frame, string ffmpeg, string devices, PermissionAnswer answer = PermissionAnswer.Granted,
        string inputFormat = "v4l2", string? output = null) =>
        new(new CameraOptions { FfmpegPath = ffmpeg, DeviceFolder = devices, InputFormat = inputFormat, OutputFolder = output ?? Path.Combine(devices, "out") },
            new Permissions(new PermissionOptions { Camera = answer }), frame);

    [Theory]
    [InlineData(PermissionAnswer.Denied)]
    [InlineData(PermissionAnswer.DeniedDontAskAgain)]
    public void A_refused_camera_permission_answers_permission_denied(PermissionAnswer answer)
    {
        using var dir = new TempDir();
        // The device exists and the stub ffmpeg would succeed, so the refusal can only come from
        // the permission answer.
        File.WriteAllText(dir.File("video0"), "");
        var ffmpeg = Stub(dir, "ffmpeg", "exit 0");
        Assert.Equal(PickResult.PermissionDenied, FrameThread.Run(f => Camera(f, ffmpeg, dir.Path, answer).TakeAsync(1024)));
    }

    [Fact]
    public void Without_a_video_device_the_camera_is_unavailable()
    {
        using var dir = new TempDir();
        var ffmpeg = Stub(dir, "ffmpeg", "exit 0");
        var (available, r) = FrameThread.Run(async f => { var c = Camera(f, ffmpeg, dir.Path); return (c.IsAvailable, await c.TakeAsync(1024)); });
        Assert.False(available);
        Assert.Equal(PickResult.Cancelled, r);
    }

    /// <summary>
    /// The error text decides the first case: "Permission denied" from ffmpeg becomes
    /// PermissionDenied, while a busy device is Cancelled. Exit code 0 without a picture file is
    /// Cancelled as well.
    /// </summary>
    [Theory]
    [InlineData("echo '/dev/video0: Permission denied' >&2; exit 1", PickStatus.PermissionDenied)]
    [InlineData("echo 'Device or resource busy' >&2; exit 1", PickStatus.Cancelled)]
    [InlineData("exit 0", PickStatus.Cancelled)]
    public void A_capture_that_gives_no_picture_says_why(string script, PickStatus status)
    {
        using var dir = new TempDir();
        // video1 is created first, so choosing video0 cannot come from the order of creation.
        File.WriteAllText(dir.File("video1"), "");
        File.WriteAllText(dir.File("video0"), "");
        var ffmpeg = Stub(dir, "ffmpeg", $"printf '%s\\n' \"$@\" > {dir.File("args")}\n{script}");
        var r = FrameThread.Run(f => Camera(f, ffmpeg, dir.Path).TakeAsync(512));
        Assert.Equal(status, r.Status);
        var args = File.ReadAllLines(dir.File("args"));
        Assert.Equal(dir.File("video0"), args[Array.IndexOf(args, "-i") + 1]);
        // Listing the folder throws if it is missing, so the capture must have created it and then
        // left no partial picture behind.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(dir.Path, "out")));
    }

    [SkippableFact]
    public void The_camera_picture_is_a_jpeg_no_larger_than_asked()
    {
        var ffmpeg = Requires.Tool("ffmpeg");
        using var dir = new TempDir();
        // A still picture stands in for the device: ffmpeg reads it the way it would read a frame.
        using (var big = new Texture(4000, 3000))
            File.WriteAllBytes(dir.File("video0"), ImageCodec.EncodePng(big));
        // png_pipe replaces v4l2 as the input format, so ffmpeg decodes the PNG stored under the
        // device's name.
        var r = FrameThread.Run(f => Camera(f, ffmpeg, dir.Path, inputFormat: "png_pipe").TakeAsync(1024));
        Assert.Equal(PickStatus.Picked, r.Status);
        var bytes = File.ReadAllBytes(r.Path!);
        // FF D8 is the marker that starts a JPEG file.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        using var picture = ImageCodec.Decode(bytes);
        // The limit applies to the longer side: 1024 / 4000 = 0.256, and 3000 × 0.256 = 768.
        Assert.Equal((1024, 768), (picture!.Width, picture.Height));
    }
}
