// Looping videos: frames drawn with Skia, piped as raw RGBA into ffmpeg (one argument list, no shell).
using System.Diagnostics;
using SkiaSharp;

namespace Tavu.LocalBackend.Media;

public static class VideoMaker
{
    /// <summary>The ffmpeg the options name, the first on PATH, or null when videos are off.</summary>
    public static string? FindFfmpeg(string? configured)
    {
        if (configured is not null) return configured.Length > 0 && File.Exists(configured) ? configured : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "ffmpeg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Writes an H.264 MP4 of the item's loop to <paramref name="output"/>.</summary>
    public static async Task MakeAsync(string ffmpeg, MediaItem item, string? name, string output, MediaOptions o, CancellationToken cancel)
    {
        var frames = Math.Max(1, (int)Math.Round(o.VideoSeconds * o.VideoFps));
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        // The encoder's output depends on its thread count, so a fixed count gives the same file on every machine.
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{o.VideoWidth}x{o.VideoHeight}", "-r", o.VideoFps.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-i", "pipe:0",
            "-an", "-c:v", "libx264", "-preset", "veryfast", "-threads", "4", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4", output,
        }) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = p.StandardError.ReadToEndAsync(cancel);
        _ = p.StandardOutput.ReadToEndAsync(cancel);
        try
        {
            var info = new SKImageInfo(o.VideoWidth, o.VideoHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            var buffer = new byte[info.BytesSize];
            var stdin = p.StandardInput.BaseStream;
            for (var i = 0; i < frames; i++)
            {
                surface.Canvas.Clear();
                MediaArt.Draw(surface.Canvas, o.VideoWidth, o.VideoHeight, item, name, i / (double)frames);
                surface.Canvas.Flush();
                unsafe
                {
                    fixed (byte* b = buffer) surface.ReadPixels(info, (nint)b, info.RowBytes, 0, 0);
                }
                await stdin.WriteAsync(buffer, cancel).ConfigureAwait(false);
            }
            stdin.Close();
            await p.WaitForExitAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {(await errors.ConfigureAwait(false)).Trim()}");
    }
}
