/*
 * Takes one still picture by running ffmpeg on the lowest-numbered video device and hands back the
 * path of the written file. Take claims the busy flag and asks for camera permission if it is not
 * yet granted; Open then finds the device and program and runs CaptureAsync on the thread pool.
 * The outcome is posted to the frame context, where Finish clears the flag and calls the handler.
 * The flag has no lock, so captures must be started on the frame thread.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.Pickers;

public sealed record CameraOptions
{
    /// <summary>The ffmpeg program; empty searches PATH.</summary>
    public string? FfmpegPath { get; init; }
    /// <summary>Where video devices (video0, video1, …) live.</summary>
    public string DeviceFolder { get; init; } = "/dev";
    /// <summary>ffmpeg's input format for the device.</summary>
    public string InputFormat { get; init; } = "v4l2";
    /// <summary>Where captured pictures are written; the caller owns each file.</summary>
    public string OutputFolder { get; init; } = Path.Combine(Path.GetTempPath(), "tavu-camera");

    /// <summary>
    /// A blank setting becomes null, which makes the capture search PATH instead of testing a
    /// configured file.
    /// </summary>
    public static CameraOptions FromSettings(EngineSettings settings) =>
        new() { FfmpegPath = string.IsNullOrWhiteSpace(settings.FfmpegPath) ? null : settings.FfmpegPath };
}

/// <summary>One JPEG from the first video device. Frame thread only; a capture while one runs answers Busy.</summary>
public sealed class CameraCapture
{
    /// <summary>
    /// RunAsync kills the ffmpeg process tree after this time; without it a device that delivers no
    /// frame would keep IsBusy set.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    readonly CameraOptions _options;
    readonly Permissions _permissions;
    readonly SynchronizationContext _frame;

    public CameraCapture(CameraOptions options, Permissions permissions, SynchronizationContext frame)
    {
        _options = options;
        _permissions = permissions;
        _frame = frame;
    }

    public bool IsBusy { get; private set; }

    /// <summary>
    /// A configured path that does not exist gives null; it does not fall back to the PATH search.
    /// </summary>
    string? Ffmpeg => !string.IsNullOrWhiteSpace(_options.FfmpegPath) ? (File.Exists(_options.FfmpegPath) ? _options.FfmpegPath : null)
        : ChildProcess.FindOnPath("ffmpeg");

    /// <summary>The first video device, or null.</summary>
    public string? Device
    {
        get
        {
            if (!Directory.Exists(_options.DeviceFolder)) return null;
            // The digits after the five letters of "video" are compared as numbers, so video2
            // comes before video10, which text order would reverse. Names without a number get -1
            // and are dropped.
            return Directory.EnumerateFiles(_options.DeviceFolder, "video*")
                .Select(p => (p, n: int.TryParse(Path.GetFileName(p)[5..], out var n) ? n : -1))
                .Where(x => x.n >= 0).OrderBy(x => x.n).Select(x => x.p).FirstOrDefault();
        }
    }

    /// <summary>False when there is no video device or no ffmpeg: every capture then answers Cancelled.</summary>
    public bool IsAvailable => Device is not null && Ffmpeg is not null;

    /// <summary>Takes one picture whose longer side is at most <paramref name="maxSize"/>; <paramref name="done"/> runs
    /// once on the frame thread.</summary>
    public void Take(int maxSize, Action<PickResult> done)
    {
        // Post leaves IsBusy alone; Finish here would clear the flag of the capture still running.
        if (IsBusy) { Post(done, PickResult.Busy); return; }
        // Set before the permission request, so a second Take during an unanswered request gets
        // Busy. From here each path must end in Finish, or later captures stay Busy.
        IsBusy = true;
        if (_permissions.IsGranted(Permission.Camera)) { Open(maxSize, done); return; }
        _permissions.Request(Permission.Camera, new PermissionCallbacks(
            Granted: _ => Open(maxSize, done),
            Denied: _ => Finish(done, PickResult.PermissionDenied),
            DeniedDontAskAgain: _ => Finish(done, PickResult.PermissionDenied)));
    }

    public Task<PickResult> TakeAsync(int maxSize)
    {
        var tcs = new TaskCompletionSource<PickResult>();
        Take(maxSize, r => tcs.TrySetResult(r));
        return tcs.Task;
    }

    void Open(int maxSize, Action<PickResult> done)
    {
        var device = Device;
        var ffmpeg = Ffmpeg;
        if (device is null || ffmpeg is null)
        {
            DevLog.Info(device is null ? "[Pickers] camera unavailable: no video device" : "[Pickers] camera unavailable: ffmpeg not found");
            // Posted, because with permission already granted a direct call would run the handler
            // inside Take.
            _frame.Post(_ => Finish(done, PickResult.Cancelled), null);
            return;
        }
        _ = Task.Run(async () =>
        {
            PickResult r;
            try { r = await CaptureAsync(ffmpeg, device, Math.Max(1, maxSize)).ConfigureAwait(false); }
            catch (Exception e)
            {
                DevLog.Warn($"[Pickers] camera capture failed: {e.Message}");
                r = PickResult.Cancelled;
            }
            _frame.Post(_ => Finish(done, r), null);
        });
    }

    async Task<PickResult> CaptureAsync(string ffmpeg, string device, int maxSize)
    {
        // Opening the device first turns refused access into a clear PermissionDenied. Other I/O
        // errors are left for ffmpeg to meet and report.
        try { using var probe = File.OpenRead(device); }
        catch (UnauthorizedAccessException) { return PickResult.PermissionDenied; }
        catch (IOException) { }
        Directory.CreateDirectory(_options.OutputFolder);
        var output = Path.Combine(_options.OutputFolder, $"camera-{Guid.NewGuid():N}.jpg");
        // The scale filter only shrinks. With maxSize 1024, a 1920x1080 frame gets the box
        // 1024x1024 and is fitted to 1024x576, while 640x480 stays as it is.
        var r = await ChildProcess.RunAsync(ffmpeg,
        [
            "-hide_banner", "-loglevel", "error", "-nostdin",
            "-f", _options.InputFormat, "-i", device,
            "-frames:v", "1",
            "-vf", $"scale=w='min(iw,{maxSize})':h='min(ih,{maxSize})':force_original_aspect_ratio=decrease",
            "-q:v", "3", "-f", "image2", "-c:v", "mjpeg", "-y", output,
        ], Limit).ConfigureAwait(false);
        if (r.ExitCode == 0 && !r.TimedOut && File.Exists(output) && new FileInfo(output).Length > 0)
            return new PickResult(PickStatus.Picked, output);
        // The caller receives no path on failure, so a partial file has to be removed here.
        try { File.Delete(output); } catch (IOException) { }
        if (r.Stderr.Contains("Permission denied", StringComparison.OrdinalIgnoreCase)) return PickResult.PermissionDenied;
        DevLog.Warn(r.TimedOut ? "[Pickers] the camera gave no picture in time" : $"[Pickers] the camera gave no picture: {FirstLine(r.Stderr)}");
        return PickResult.Cancelled;
    }

    static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    void Finish(Action<PickResult> done, PickResult r)
    {
        // Cleared before the handler runs, so the handler can start the next capture and an
        // exception in it cannot leave the flag set.
        IsBusy = false;
        try { done(r); }
        catch (Exception e) { DevLog.Exception(e, "[Pickers] camera callback"); }
    }

    void Post(Action<PickResult> done, PickResult r) => _frame.Post(_ =>
    {
        try { done(r); }
        catch (Exception e) { DevLog.Exception(e, "[Pickers] camera callback"); }
    }, null);
}
