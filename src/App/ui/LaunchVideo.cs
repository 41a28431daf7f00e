/*
 * Draws a three-second loop of 72 frames and has ffmpeg encode it as an MP4 in the assets folder.
 * EnsureAsync returns at once when the file exists; otherwise it tries one codec after another
 * through EncodeAsync, which paints each frame with DrawFrame into one reused bitmap and pipes the
 * raw pixels to ffmpeg. The result gets its final name only after a successful encode, so a broken
 * run leaves no partial video where the existence check would find it.
 */
using System.ComponentModel;
using System.Diagnostics;
using SkiaSharp;
using Tavu.Engine.Core;

namespace TavuUI;

/// <summary>Makes the entry scenes' looping launch video from drawn frames with ffmpeg, so the repository holds
/// no video without the code that made it. Without ffmpeg nothing is written and the fallback picture shows.</summary>
public static class LaunchVideo
{
    /// <summary>
    /// The same path as in FileUnder but without the extension; change the two together.
    /// </summary>
    public const string ResourcePath = "Videos/tavuapplowresol";
    /// <summary>
    /// Both sides are even, as the yuv420p output needs: it stores colour at half the width and
    /// height.
    /// </summary>
    public const int Width = 352;
    public const int Height = 624;
    public const int FramesPerSecond = 24;
    public const int FrameCount = 72;

    /// <summary>The file the video resource resolves to under an assets folder.</summary>
    public static string FileUnder(string assetsRoot) => Path.Combine(assetsRoot, "Videos", "tavuapplowresol.mp4");

    /// <summary>Writes the video under <paramref name="assetsRoot"/> unless it is there; false when ffmpeg is missing
    /// or failed. Runs ffmpeg as a child process fed raw frames; call it off the frame thread.</summary>
    public static async Task<bool> EnsureAsync(string assetsRoot, string? ffmpegPath = null, CancellationToken ct = default)
    {
        var file = FileUnder(assetsRoot);
        if (File.Exists(file)) return true;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Process id and random part keep concurrent runs off each other's output; staying in the
        // target folder makes the later move a plain rename.
        var temp = file + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp.mp4";
        try
        {
            // H.264 comes first; mpeg4 is tried only when that run returns false, for instance on
            // an ffmpeg built without libx264.
            foreach (var codec in new[] { new[] { "-c:v", "libx264", "-preset", "medium", "-crf", "14", "-tune", "grain" }, new[] { "-c:v", "mpeg4", "-q:v", "2" } })
            {
                if (await EncodeAsync(ffmpegPath ?? "ffmpeg", temp, codec, ct))
                {
                    try { File.Move(temp, file, overwrite: false); }
                    catch (IOException) when (File.Exists(file)) { } // another process made it first
                    return true;
                }
            }
            return false;
        }
        finally
        {
            // Runs on success, failure and cancellation alike; after a successful move there is
            // nothing left to delete.
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }

    static async Task<bool> EncodeAsync(string ffmpeg, string output, string[] codec, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Raw video has no header, so pixel format, size and rate must be stated before "-i" and
        // match the bitmap in use below. "-y" lets the second codec overwrite what the first left
        // behind.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba",
                     "-s", $"{Width}x{Height}", "-r", FramesPerSecond.ToString(), "-i", "-" })
            psi.ArgumentList.Add(a);
        foreach (var a in codec) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-pix_fmt", "yuv420p", "-an", "-f", "mp4", output }) psi.ArgumentList.Add(a);

        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            DevLog.Info($"[LaunchVideo] ffmpeg is not available ({e.Message}); the launch picture shows instead");
            return false;
        }
        if (p is null) return false;
        using (p)
        {
            // Both output pipes are drained from the start; a full one would block ffmpeg while
            // this side is still writing frames.
            var stderr = p.StandardError.ReadToEndAsync(ct);
            _ = p.StandardOutput.ReadToEndAsync(ct);
            try
            {
                var stdin = p.StandardInput.BaseStream;
                using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                for (int i = 0; i < FrameCount; i++)
                {
                    // Dividing by the count, not the count less one, ends at 71/72, so the loop
                    // does not show phase 0 twice.
                    DrawFrame(bitmap, i / (double)FrameCount);
                    // One frame is 352 * 624 * 4 = 878,592 bytes, rows unpadded.
                    await stdin.WriteAsync(bitmap.GetPixelSpan().ToArray(), ct);
                }
                // End of input tells ffmpeg to finish the file; without it the wait below would
                // not end.
                stdin.Close();
            }
            catch (IOException) { }
            // A broken pipe from an early exit lands here too, so the exit code and the output's
            // size decide the result.
            await p.WaitForExitAsync(ct);
            if (p.ExitCode != 0) DevLog.Info($"[LaunchVideo] ffmpeg ended with {p.ExitCode}: {(await stderr).Trim()}");
            return p.ExitCode == 0 && File.Exists(output) && new FileInfo(output).Length > 0;
        }
    }

    /// <summary>One frame at phase t in [0, 1): a dusk gradient with soft lights drifting on closed paths, so the
    /// last frame runs into the first.</summary>
    public static void DrawFrame(SKBitmap bitmap, double t)
    {
        using var canvas = new SKCanvas(bitmap);
        float w = bitmap.Width, h = bitmap.Height;
        double a = t * Math.PI * 2;
        // The opaque gradient covers the whole bitmap, wiping the previous frame.
        using (var bg = new SKPaint())
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h),
                [new SKColor(0x2A, 0x1B, 0x4A), new SKColor(0x6B, 0x3F, 0x8C), new SKColor(0xE0, 0x8A, 0xB4)],
                [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, w, h, bg);
        }
        (float x, float y, float r, SKColor c, int kx, int ky, double p)[] lights =
        [
            (0.25f, 0.30f, 0.42f, new SKColor(0xFF, 0xB3, 0xD9, 0x70), 1, 1, 0.0),
            (0.75f, 0.55f, 0.50f, new SKColor(0x9E, 0x8C, 0xFF, 0x60), 1, 2, 1.3),
            (0.45f, 0.80f, 0.36f, new SKColor(0xFF, 0xE0, 0xB0, 0x58), 2, 1, 2.1),
            (0.60f, 0.15f, 0.28f, new SKColor(0xFF, 0xFF, 0xFF, 0x40), 1, 1, 3.7),
        ];
        using var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Screen };
        foreach (var l in lights)
        {
            // kx and ky must stay whole numbers: each light then makes full turns as t goes from 0
            // to 1 and meets its start. The first light at t = 0 has cx = 352 * 0.25 = 88 and cy =
            // 624 * (0.30 + 0.05) = 218.4.
            float cx = w * (l.x + 0.08f * (float)Math.Sin(a * l.kx + l.p));
            float cy = h * (l.y + 0.05f * (float)Math.Cos(a * l.ky + l.p));
            float r = w * l.r * (1 + 0.08f * (float)Math.Sin(a + l.p));
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [l.c, l.c.WithAlpha(0)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(cx, cy, r, paint);
        }
        canvas.Flush();
    }
}
