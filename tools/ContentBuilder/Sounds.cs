// The scene's sounds, synthesised: a loopable heartbeat at 120 beats a minute (the kinship heart icon's rate)
// and four short kisses of different lengths and pitch.
namespace Tavu.ContentBuilder;

public static class Sounds
{
    public const int SampleRate = 48000;
    /// <summary>One lub-dub at 120 bpm, so the loop keeps the kinship rate.</summary>
    public const double HeartBeatSeconds = 0.5;
    public static readonly double[] KissSeconds = [0.34, 0.40, 0.30, 0.44];

    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("HeartBeat2", HeartBeat());
        for (int i = 0; i < KissSeconds.Length; i++) yield return ($"kissing{i + 1}", Kiss(i));
    }

    public static float[] HeartBeat()
    {
        int n = (int)Math.Round(HeartBeatSeconds * SampleRate);
        var s = new float[n];
        Thump(s, 0.004, 62, 44, 1.0, 0.045);
        Thump(s, 0.170, 74, 52, 0.72, 0.038);
        Normalise(s, 0.85f);
        // The last few milliseconds fade to exact silence so the loop seam does not click.
        FadeEdges(s, fadeIn: 0.002, fadeOut: 0.03);
        return s;
    }

    /// <summary>A low sine thump with a falling pitch and a quick decay, plus a soft second harmonic.</summary>
    static void Thump(float[] s, double at, double f0, double f1, double gain, double tau)
    {
        int start = (int)(at * SampleRate);
        double phase = 0;
        for (int i = start; i < s.Length; i++)
        {
            double t = (i - start) / (double)SampleRate;
            double env = (1 - Math.Exp(-t / 0.004)) * Math.Exp(-t / tau);
            if (t > 12 * tau) break;
            double f = f1 + (f0 - f1) * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * f / SampleRate;
            s[i] += (float)(gain * env * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)));
        }
    }

    public static float[] Kiss(int variant)
    {
        int n = (int)Math.Round(KissSeconds[variant] * SampleRate);
        var s = new float[n];
        var rng = new XorShift(0x9E3779B9u + (uint)variant * 7919u);
        double pitch = 1 + 0.09 * variant;
        // Lip release: a band-passed noise burst of a few milliseconds...
        var bp = new BandPass(2600 * pitch, 2.5, SampleRate);
        int burst = (int)(0.018 * SampleRate);
        for (int i = 0; i < burst && i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = (1 - Math.Exp(-t / 0.0008)) * Math.Exp(-t / 0.005);
            s[i] += (float)(bp.Next(rng.NextSigned()) * env * 3.0);
        }
        // ...then a short voiced "mw" whose pitch falls, with a breathy tail.
        double phase = 0;
        int vStart = (int)(0.006 * SampleRate);
        var breath = new BandPass(1400 * pitch, 1.2, SampleRate);
        for (int i = vStart; i < n; i++)
        {
            double t = (i - vStart) / (double)SampleRate;
            double env = (1 - Math.Exp(-t / 0.006)) * Math.Exp(-t / (0.05 + 0.01 * variant));
            double f = (320 + 260 * Math.Exp(-t / 0.04)) * pitch;
            phase += 2 * Math.PI * f / SampleRate;
            double voice = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase + 0.3) + 0.2 * Math.Sin(3 * phase + 0.7);
            s[i] += (float)(0.35 * env * voice + 0.25 * env * breath.Next(rng.NextSigned()));
        }
        Normalise(s, 0.8f);
        FadeEdges(s, fadeIn: 0.0005, fadeOut: 0.04);
        return s;
    }

    static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
    }

    static void FadeEdges(float[] s, double fadeIn, double fadeOut)
    {
        int a = (int)(fadeIn * SampleRate), b = (int)(fadeOut * SampleRate);
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    sealed class BandPass(double freq, double q, int rate)
    {
        readonly double _b0 = Math.Sin(2 * Math.PI * freq / rate) / (2 * q) / (1 + Math.Sin(2 * Math.PI * freq / rate) / (2 * q)),
            _a1 = -2 * Math.Cos(2 * Math.PI * freq / rate) / (1 + Math.Sin(2 * Math.PI * freq / rate) / (2 * q)),
            _a2 = (1 - Math.Sin(2 * Math.PI * freq / rate) / (2 * q)) / (1 + Math.Sin(2 * Math.PI * freq / rate) / (2 * q));
        double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            double y = _b0 * x - _b0 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}

/// <summary>A small fixed-seed generator so every run makes the same bytes.</summary>
public sealed class XorShift(uint seed)
{
    uint _s = seed == 0 ? 1u : seed;
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    public double NextDouble() => Next() / 4294967296.0;
    public double NextSigned() => NextDouble() * 2 - 1;
}
