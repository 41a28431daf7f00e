// A capture device that plays a sound file (WAV, or MP3) into the capture callback at the pace of a clock,
// so a call can be driven without a microphone. After the file's end it delivers silence, as a quiet room would.
namespace Tavu.Engine.Media;

public sealed class WavFileCaptureBackend : ICaptureBackend
{
    readonly string _path;
    readonly Func<double> _realtime;

    /// <param name="path">The file played as the microphone.</param>
    /// <param name="realtime">Seconds of real time (the engine clock's real time since start-up); the capture
    /// thread delivers each buffer once this has passed its end.</param>
    public WavFileCaptureBackend(string path, Func<double> realtime)
    {
        _path = path;
        _realtime = realtime;
    }

    public string Name => "file";
    public string DeviceName => "File: " + Path.GetFileName(_path);
    public string? UnavailableReason => File.Exists(_path) ? null : $"microphone file not found: {_path}";

    public IReadOnlyList<string> ListDevices() => UnavailableReason is null ? [DeviceName] : [];

    public ICaptureStream Open(string device, int sampleRate, int bufferFrames)
    {
        var r = AudioClips.LoadFile(_path);
        if (r.Clip is null) throw new CaptureUnavailableException("microphone file unreadable: " + r.Error);
        var clip = r.Clip;
        var src = new float[clip.Samples * clip.Channels];
        clip.GetData(src, 0);
        var samples = clip.Frequency == sampleRate ? src : Resample(src, clip.Channels, clip.Frequency, sampleRate);
        return new Stream(samples, clip.Channels, sampleRate, bufferFrames, _realtime);
    }

    static float[] Resample(float[] src, int ch, int from, int to)
    {
        var inFrames = src.Length / ch;
        var outFrames = (int)((long)inFrames * to / from);
        var dst = new float[outFrames * ch];
        var step = from / (double)to;
        for (int f = 0; f < outFrames; f++)
        {
            var p = f * step;
            var i0 = Math.Min((int)p, inFrames - 1);
            var i1 = Math.Min(i0 + 1, inFrames - 1);
            var t = (float)(p - i0);
            for (int c = 0; c < ch; c++) dst[f * ch + c] = src[i0 * ch + c] + (src[i1 * ch + c] - src[i0 * ch + c]) * t;
        }
        return dst;
    }

    sealed class Stream(float[] samples, int channels, int rate, int bufferFrames, Func<double> realtime) : ICaptureStream
    {
        readonly double _start = realtime();
        long _delivered;

        public int Channels => channels;

        public bool Read(float[] buffer, CancellationToken ct)
        {
            var due = _start + (_delivered + bufferFrames) / (double)rate;
            while (true)
            {
                if (ct.IsCancellationRequested) return false;
                var left = due - realtime();
                if (left <= 0) break;
                // Short waits: a test clock moves in frame steps, a real one continuously.
                ct.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(Math.Clamp(left * 1000, 1, 5)));
            }
            var total = samples.Length / channels;
            var from = (int)Math.Min(_delivered, total);
            var n = Math.Min(bufferFrames, total - from);
            samples.AsSpan(from * channels, n * channels).CopyTo(buffer);
            buffer.AsSpan(n * channels, (bufferFrames - n) * channels).Clear();
            _delivered += bufferFrames;
            return true;
        }

        public void Dispose() { }
    }
}
