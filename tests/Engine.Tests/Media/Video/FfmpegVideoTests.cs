/*
 * Runs the video system end to end against real ffmpeg processes: preparing, playing, seeking,
 * looping, stopping, loading by URL and reporting errors. MakeClip writes a clip in which
 * brightness encodes the frame number, and FrameOf turns the target's grey back into that number.
 * A Rig joins a test clock, an engine and the video system, and logs player events in order. Tests
 * set up a player, call Prepare, then pump engine frames with RunUntil until a condition holds,
 * because decoding proceeds in real time beside the stepped clock.
 */
using System.Diagnostics;
using System.Net;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Media.Video;

public class FfmpegVideoTests
{
    /// <summary>
    /// One second at 25 fps gives frames 0 to 24. The brightest has luma 16 + 8 * 24 = 208, still
    /// inside the limited range that ends at 235.
    /// </summary>
    const int Fps = 25, Frames = 25;

    /// <summary>A lossless 1 s clip whose frame N is a flat grey of luma 16 + 8N, so frames can be told apart.</summary>
    static string MakeClip()
    {
        var ffmpeg = Requires.Tool("ffmpeg");
        Requires.Tool("ffprobe");
        var dir = Path.Combine(Path.GetTempPath(), "tavu-video-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "ramp.mkv");
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true };
        // Each argument is passed on its own through ArgumentList, so the quotes in the geq filter
        // are read by ffmpeg and no shell is involved.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", $"color=black:s=96x64:r={Fps}:d=1",
                     "-vf", "geq=lum='16+8*N':cb=128:cr=128", "-c:v", "ffv1", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drain stderr before waiting: a child blocked on a full pipe would never exit. ExitCode
        // is read only after WaitForExit succeeds, as it throws while the process runs.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg could not make the clip: " + err);
        return path;
    }

    /// <summary>Frame index from a decoded grey: limited-range luma 16 + 8N maps to about 255 * 8N / 219.</summary>
    static int FrameOf(RenderTexture t)
    {
        // Frame 12 has luma 112, which decodes to about 255 * 96 / 219 = 112; back again, 112 *
        // 219 / 255 / 8 = 12.02 rounds to 12. Neighbouring frames lie about 9 grey levels apart,
        // so rounding absorbs small conversion errors.
        var px = t.GetPixel(t.Width / 2, t.Height / 2);
        return (int)Math.Round(px.G * 219.0 / 255 / 8);
    }

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// A step of 0.02 s is half of a clip frame's 0.04 s, fine enough that playback need not
        /// skip frames.
        /// </summary>
        public readonly TestClock Clock = new() { Step = 1.0 / 50 };
        public readonly EngineRuntime Engine;
        public readonly VideoSystem Video;
        public readonly List<string> Events = new();

        public Rig(string clipPath, IVideoFrameSource? source = null)
        {
            Engine = new EngineRuntime(Clock);
            // The resolver knows a single clip name and gives null for others; tests choose what
            // that name opens through clipPath.
            Video = VideoSystem.Install(Engine, source ?? new FfmpegFrameSource(), p => p == "Videos/ramp" ? clipPath : null);
        }

        public VideoPlayback Player(RenderTexture target)
        {
            var p = Video.CreatePlayer();
            p.Clip = "Videos/ramp";
            p.TargetTexture = target;
            // Handlers are attached before the caller can call Prepare, so the log holds events
            // from the start.
            p.PrepareCompleted += _ => Events.Add("prepared");
            p.LoopPointReached += _ => Events.Add("loop");
            p.SeekCompleted += v => Events.Add("seek:" + v.Frame);
            p.ErrorReceived += (_, e) => Events.Add("error:" + e);
            return p;
        }

        public void Frame()
        {
            // The clock moves first, so that the systems see the new time when they update.
            Clock.BeginFrame();
            Engine.RunSystems(FramePhase.Update);
        }

        /// <summary>Runs frames until the condition holds, giving the decoder real time between frames.</summary>
        public void RunUntil(Func<bool> done, string what)
        {
            // The deadline uses wall time, since the test clock advances only through Frame. The
            // condition is checked before each frame, so one that already holds runs none.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what + "; events: " + string.Join(", ", Events));
                Frame();
                Thread.Sleep(2);
            }
        }

        public void Dispose() => Engine.ShutdownSystems();
    }

    [SkippableFact]
    public void A_clip_made_with_ffmpeg_prepares_plays_every_frame_in_order_and_reaches_its_end()
    {
        var clip = MakeClip();
        using var rig = new Rig(clip);
        using var target = new RenderTexture(48, 32, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.Prepare();
        // Any event ends the wait, so an error fails at the next assertion with its text instead
        // of timing out.
        rig.RunUntil(() => p.IsPrepared || rig.Events.Count > 0, "preparation");
        Assert.Equal(["prepared"], rig.Events);
        Assert.Equal(Fps, p.FrameRate, 3);
        Assert.Equal(Frames, p.FrameCount);
        Assert.Equal((96, 64), (p.Width, p.Height));
        Assert.Equal(0, FrameOf(target));

        var seen = new List<int>();
        p.Play();
        // The condition doubles as a sampler: it runs before every engine frame and records the
        // picture only when it changes. It samples before testing IsPlaying, so the last frame is
        // recorded too.
        rig.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != FrameOf(target)) seen.Add(FrameOf(target));
            return !p.IsPlaying;
        }, "the end");
        Assert.Equal(["prepared", "loop"], rig.Events);
        Assert.Equal(Enumerable.Range(0, Frames), seen);
        Assert.Equal(Frames - 1, p.Frame);
    }

    [SkippableFact]
    public void Seeking_shows_the_requested_frame_and_looping_starts_over()
    {
        var clip = MakeClip();
        using var rig = new Rig(clip);
        using var target = new RenderTexture(48, 32, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.IsLooping = true;
        p.Prepare();
        rig.RunUntil(() => p.IsPrepared, "preparation");
        p.Frame = 12;
        rig.RunUntil(() => rig.Events.Contains("seek:12"), "the seek");
        Assert.Equal(12, FrameOf(target));
        // Frame 12 at 25 fps is 0.48 s.
        Assert.Equal(12.0 / Fps, p.Time, 6);

        p.Play();
        rig.RunUntil(() => rig.Events.Contains("loop") && p.Frame >= 3, "a loop");
        Assert.True(p.IsPlaying);
        // Checks the picture itself after the wrap; a target still showing a late frame such as 24
        // would fall outside. The few frames of slack allow for the picture and the counter not
        // matching exactly.
        Assert.InRange(FrameOf(target), 3, 6);
    }

    [SkippableFact]
    public void Stop_ends_the_ffmpeg_child_process()
    {
        var clip = MakeClip();
        using var rig = new Rig(clip);
        using var target = new RenderTexture(48, 32, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.Prepare();
        rig.RunUntil(() => p.IsPrepared, "preparation");
        // The process id must be taken before Stop, after which the player has no decoder to ask.
        var pid = ((FfmpegFrameSource.Decoder)p.Decoder!).ProcessId;
        Assert.NotEqual(0, pid);
        p.Stop();
        Assert.False(p.HasDecoder);
        // The process may take a moment to disappear after Stop, so it is polled for up to 10 s.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (IsRunning(pid) && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.False(IsRunning(pid), "ffmpeg outlived its player");
    }

    static bool IsRunning(int pid)
    {
        // A killed child stays a zombie until reaped; count that as ended.
        var stat = $"/proc/{pid}/stat";
        // In this file the state letter follows the process name in brackets, as in "42 (ffmpeg)
        // Z". The process can vanish between the check and the read, and the resulting IOException
        // also means it has ended.
        if (!File.Exists(stat)) return false;
        try { return !File.ReadAllText(stat).Contains(") Z "); } catch (IOException) { return false; }
    }

    [SkippableFact]
    public void A_url_on_loopback_plays_and_an_unreadable_file_reports_an_error()
    {
        var clip = MakeClip();
        using var http = new HttpListener();
        var port = FreePort();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        var bytes = File.ReadAllBytes(clip);
        // Serves the whole clip to every request, one at a time. A client that hangs up early
        // makes the write throw; that is swallowed so the next request is still answered.
        // Disposing the listener makes GetContextAsync throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            while (http.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await http.GetContextAsync(); } catch { return; }
                ctx.Response.ContentType = "video/x-matroska";
                ctx.Response.ContentLength64 = bytes.Length;
                try { await ctx.Response.OutputStream.WriteAsync(bytes); } catch { }
                ctx.Response.Close();
            }
        });

        using var rig = new Rig(clip);
        using var target = new RenderTexture(48, 32, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.Source = VideoSourceMode.Url;
        p.Url = $"http://127.0.0.1:{port}/ramp.mkv";
        p.Prepare();
        rig.RunUntil(() => rig.Events.Count > 0, "preparation");
        Assert.Equal(["prepared"], rig.Events);

        var bad = Path.Combine(Path.GetDirectoryName(clip)!, "bad.mp4");
        File.WriteAllText(bad, "not a video");
        // The second rig maps the same clip name to the text file, so the failure comes from the
        // content and not from a missing path.
        using var rig2 = new Rig(bad);
        var q = rig2.Player(target);
        q.Prepare();
        rig2.RunUntil(() => rig2.Events.Count > 0, "the error");
        Assert.StartsWith("error:", Assert.Single(rig2.Events));
    }

    /// <summary>
    /// A plain Fact, because the source is given a path where no ffmpeg exists and the test needs
    /// no installed tool.
    /// </summary>
    [Fact]
    public void Without_ffmpeg_preparation_reports_an_error()
    {
        using var rig = new Rig("/nowhere.mkv", new FfmpegFrameSource("/nonexistent/ffmpeg"));
        using var target = new RenderTexture(8, 8);
        var p = rig.Player(target);
        p.Prepare();
        rig.RunUntil(() => rig.Events.Count > 0, "the error");
        Assert.Equal(["error:ffmpeg is not installed"], rig.Events);
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is open, and Stop
        // then gives it up for the HTTP server to bind.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
