// Video decoding through ffmpeg child processes: ffprobe for size, rate and length; ffmpeg piping raw RGBA
// frames to a reader thread that keeps a few frames ready. The child dies with its decoder (disposal kills it),
// at the process's exit, and at its next write if the app is gone (the pipe closes).
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tavu.Engine.Media;

/// <summary>
/// Turns a video file or URL into raw RGBA frames by running ffprobe and ffmpeg as child processes.
/// ProbeAsync comes first: its VideoInfo supplies the frame rate that Open uses to turn a start
/// frame into a seek time. Open returns a Decoder whose own thread starts ffmpeg, cuts the pipe
/// into fixed-size frames and queues them, while the consumer polls TryRead and hands arrays back
/// through Recycle. Dispose cancels the reader and kills the child, with one lock deciding whether
/// the start or the cancel came first.
/// </summary>
public sealed class FfmpegFrameSource : IVideoFrameSource
{
    /// <param name="ffmpegPath">The ffmpeg program; found on PATH when null. ffprobe is looked up beside it.</param>
    public FfmpegFrameSource(string? ffmpegPath = null)
    {
        // An explicit path that does not exist gives null rather than falling back to PATH, so
        // IsAvailable turns false.
        FfmpegPath = ffmpegPath is null ? FindOnPath("ffmpeg") : File.Exists(ffmpegPath) ? ffmpegPath : null;
        if (FfmpegPath is not null)
        {
            var dir = Path.GetDirectoryName(FfmpegPath);
            var probe = dir is null ? null : Path.Combine(dir, "ffprobe");
            ProbePath = probe is not null && File.Exists(probe) ? probe : FindOnPath("ffprobe");
        }
    }

    public string? FfmpegPath { get; }
    public string? ProbePath { get; }
    public bool IsAvailable => FfmpegPath is not null && ProbePath is not null;

    static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Network sources may use only network protocols, local ones only files, so a crafted playlist
    /// cannot make ffmpeg read other local files or devices.</summary>
    internal static string[] ProtocolArgs(string source) =>
        IsUrl(source) ? ["-protocol_whitelist", "http,https,tcp,tls,crypto,hls"] : ["-protocol_whitelist", "file,crypto"];

    /// <summary>
    /// Anything without an http or https prefix counts as local, which decides the protocol list
    /// passed to ffprobe and ffmpeg.
    /// </summary>
    internal static bool IsUrl(string source) =>
        source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public Task<VideoInfo> ProbeAsync(string source, CancellationToken ct) => Task.Run(() => Probe(source, ct), ct);

    async Task<VideoInfo> Probe(string source, CancellationToken ct)
    {
        if (!IsAvailable) throw new VideoSourceException("ffmpeg is not installed");
        var psi = new ProcessStartInfo(ProbePath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", .. ProtocolArgs(source), "-select_streams", "v:0",
                     "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
                     "-of", "default=noprint_wrappers=1", source])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new VideoSourceException("ffprobe did not start");
        // Cancelling the awaits below only stops the waiting; this registration is what ends the
        // child. It may already have exited, hence the swallowed exception.
        using var kill = ct.Register(() => { try { p.Kill(true); } catch (InvalidOperationException) { } });
        // Both pipes are read before waiting for the exit, because a child that fills an unread
        // pipe blocks and never exits.
        var outTask = p.StandardOutput.ReadToEndAsync(ct);
        var errTask = p.StandardError.ReadToEndAsync(ct);
        await p.WaitForExitAsync(ct).ConfigureAwait(false);
        var output = await outTask.ConfigureAwait(false);
        var error = await errTask.ConfigureAwait(false);
        if (p.ExitCode != 0) throw new VideoSourceException(FirstLine(error) ?? $"ffprobe failed ({p.ExitCode})");
        return ParseProbe(output) ?? throw new VideoSourceException("no video stream in " + source);
    }

    /// <summary>
    /// Reads key=value lines in whatever order they come. Null means no positive width and height
    /// were found, which Probe reports as a missing video stream.
    /// </summary>
    internal static VideoInfo? ParseProbe(string text)
    {
        int w = 0, h = 0;
        double fps = 0, dur = 0;
        long frames = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var (k, v) = (line[..eq], line[(eq + 1)..]);
            switch (k)
            {
                case "width": int.TryParse(v, CultureInfo.InvariantCulture, out w); break;
                case "height": int.TryParse(v, CultureInfo.InvariantCulture, out h); break;
                case "avg_frame_rate": if (Rate(v) is > 0 and var a) fps = a; break;
                // The average rate wins in either order: it overwrites fps when it is positive,
                // while this one fills in only if nothing is set yet.
                case "r_frame_rate": if (fps <= 0 && Rate(v) is > 0 and var r) fps = r; break;
                case "nb_frames": long.TryParse(v, CultureInfo.InvariantCulture, out frames); break;
                // The stream and the container both print this key, so the longer value is kept;
                // text that is not a number is ignored.
                case "duration": if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > dur) dur = d; break;
            }
        }
        if (w <= 0 || h <= 0) return null;
        // Without a stored count the length gives an estimate: 10.01 s at 30000/1001 fps gives 300
        // frames.
        if (frames <= 0 && fps > 0 && dur > 0) frames = (long)Math.Round(dur * fps);
        return new VideoInfo(w, h, fps, frames, dur);
    }

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97 and "25" gives 25.
    /// "0/0" fails both parses and gives 0, meaning unknown.
    /// </summary>
    static double Rate(string v)
    {
        var parts = v.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) &&
            double.TryParse(parts[1], CultureInfo.InvariantCulture, out var d) && d > 0) return n / d;
        return double.TryParse(v, CultureInfo.InvariantCulture, out var x) ? x : 0;
    }

    static string? FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();

    public IVideoDecoder Open(string source, VideoInfo info, long startFrame, int width, int height)
    {
        if (!IsAvailable) throw new VideoSourceException("ffmpeg is not installed");
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        args.AddRange(ProtocolArgs(source));
        // Placed before -i, -ss seeks in the input instead of decoding and discarding up to that
        // point. Frame 90 at 30 fps becomes "3"; the invariant culture keeps the decimal point a
        // dot. With no known rate, decoding starts at the beginning.
        if (startFrame > 0 && info.FrameRate > 0)
            args.AddRange(["-ss", (startFrame / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture)]);
        args.AddRange(["-i", source, "-an", "-sn", "-dn",
            "-vf", $"scale={width}:{height}:force_original_aspect_ratio=increase,crop={width}:{height},format=rgba",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        // The filter fixes the output size, so frames can be cut from the pipe by byte count
        // alone: 64 x 64 gives 16384 bytes.
        return new Decoder(FfmpegPath!, args, width * height * 4);
    }

    internal sealed class Decoder : IVideoDecoder
    {
        /// <summary>
        /// Bounds the queue. Once three frames wait, the reader blocks in Add, the pipe fills and
        /// ffmpeg pauses, so memory stays limited.
        /// </summary>
        const int Ahead = 3;
        readonly Process _process;
        readonly BlockingCollection<byte[]> _ready = new(Ahead);
        readonly ConcurrentBag<byte[]> _pool = new();
        readonly CancellationTokenSource _cts = new();
        readonly int _frameBytes;
        readonly System.Text.StringBuilder _stderr = new();
        volatile bool _readerDone;
        volatile string? _error;
        int _disposed;

        public Decoder(string ffmpeg, List<string> args, int frameBytes)
        {
            _frameBytes = frameBytes;
            var psi = new ProcessStartInfo(ffmpeg)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            // Stderr has to be drained or ffmpeg could block on it. The cap is tested before
            // appending, so the last line may run past 4000 characters.
            _process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (_stderr) if (_stderr.Length < 4000) _stderr.AppendLine(l); };
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
            // Starting a process takes milliseconds: the reader thread does it, not the frame thread.
            new Thread(ReadLoop) { IsBackground = true, Name = "video-decode" }.Start();
        }

        bool StartProcess()
        {
            // Dispose cancels under this same lock: either the cancel is seen here and nothing
            // starts, or the start completes and Kill then finds _started set.
            lock (_startGate)
            {
                if (_cts.IsCancellationRequested) return false;
                try { _process.Start(); }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
                {
                    _error = "ffmpeg did not start: " + e.Message;
                    return false;
                }
                _started = true;
                _process.StandardInput.Close();
                _process.BeginErrorReadLine();
                return true;
            }
        }

        readonly object _startGate = new();
        volatile bool _started;

        /// <summary>
        /// The flag is read before the count: the reader adds nothing after setting it, so an empty
        /// queue seen afterwards is final.
        /// </summary>
        public bool Ended => _readerDone && _ready.Count == 0;
        public string? Error => _error;

        void ReadLoop()
        {
            if (!StartProcess()) { _readerDone = true; return; }
            var stdout = _process.StandardOutput.BaseStream;
            try
            {
                while (!_cts.IsCancellationRequested)
                {
                    var buf = _pool.TryTake(out var b) ? b : new byte[_frameBytes];
                    var got = 0;
                    // A pipe read may return fewer bytes than asked for, so reads add up until the
                    // frame is whole. This also overwrites all old content of a pooled array.
                    while (got < _frameBytes)
                    {
                        var n = stdout.Read(buf, got, _frameBytes - got);
                        if (n <= 0) break;
                        got += n;
                    }
                    if (got < _frameBytes) break; // end of stream (a partial tail frame is dropped)
                    // The token frees a reader stuck on a full queue when the decoder is disposed.
                    _ready.Add(buf, _cts.Token);
                }
                if (!_cts.IsCancellationRequested)
                {
                    // Stdout can close shortly before the process ends, and ExitCode is readable
                    // only after exit. If the wait runs out, no error is recorded.
                    _process.WaitForExit(5000);
                    if (_process.HasExited && _process.ExitCode != 0)
                    {
                        string err;
                        lock (_stderr) err = _stderr.ToString().Trim();
                        _error = string.IsNullOrEmpty(err) ? $"ffmpeg failed ({_process.ExitCode})" : err.Split('\n')[0];
                    }
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // Disposal breaks the pipe on purpose, so a failure after cancellation is not
                // reported. The error is set before _readerDone, so whoever sees Ended also sees
                // the reason.
                if (!_cts.IsCancellationRequested) _error = "video pipe failed: " + e.Message;
            }
            finally { _readerDone = true; }
        }

        public bool TryRead(out byte[] rgba)
        {
            if (Volatile.Read(ref _disposed) == 0 && _ready.TryTake(out var f)) { rgba = f; return true; }
            rgba = [];
            return false;
        }

        public void Recycle(byte[] rgba)
        {
            // Arrays of another size are dropped, since the reader fills exactly _frameBytes. The
            // caller must not touch an array after handing it back.
            if (rgba.Length == _frameBytes && _pool.Count < Ahead + 2) _pool.Add(rgba);
        }

        void OnProcessExit(object? sender, EventArgs e) => Kill();

        void Kill()
        {
            // Process members throw before a start. _started never goes back to false, so the lock
            // can be released before killing.
            lock (_startGate) if (!_started) return;
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        }

        /// <summary>The child's id once it has started, else 0.</summary>
        internal int ProcessId { get { lock (_startGate) return _started ? _process.Id : 0; } }

        public bool HasExited
        {
            get
            {
                // A child not yet started counts as exited, which lets Dispose release the process
                // object at once.
                lock (_startGate) if (!_started) return true;
                try { return _process.HasExited; } catch (InvalidOperationException) { return true; }
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            lock (_startGate) _cts.Cancel(); // a process not started yet never starts now
            Kill();
            // The reader thread ends on the closed pipe; the process object is released once it has exited.
            _process.Exited += (_, _) => { _process.Dispose(); };
            // Covers a child that was never started or that exited before the handler above was
            // attached; disposing the process twice is harmless.
            if (HasExited) _process.Dispose();
        }
    }
}
