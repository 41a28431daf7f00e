// One playing thing of the mixer: a main clip plus any overlapping one-shots, with volume, pitch, loop,
// pause and a level tap. The audio source component is a thin shell over it. Every member may be used from
// the frame thread while the mixer mixes on the audio thread: state changes take the mixer's lock.
namespace Tavu.Engine.Media;

public sealed class AudioChannel : IDisposable
{
    internal sealed class Voice(AudioClip clip, double position, float scale, bool oneShot)
    {
        public readonly AudioClip Clip = clip;
        public double Position = position;
        public readonly float Scale = scale;
        public readonly bool OneShot = oneShot;
    }

    readonly AudioMixer _mixer;
    readonly object _gate;
    AudioClip? _clip;
    Voice? _main;
    readonly List<Voice> _oneShots = new();
    float _volume = 1, _pitch = 1;
    bool _loop, _paused, _mute, _disposed;
    double _startPosition;
    AudioMixerGroup? _output;
    float _appliedGain = -1;
    volatile float _rms, _peak;

    internal AudioChannel(AudioMixer mixer)
    {
        _mixer = mixer;
        _gate = mixer.Gate;
    }

    public AudioMixer Mixer => _mixer;

    /// <summary>The main clip. Changing it stops the main clip's playback (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get { lock (_gate) return _clip; }
        set
        {
            lock (_gate)
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                _main = null;
                _startPosition = 0;
            }
        }
    }

    /// <summary>0 to 1; applied live to every voice, ramped over one mixer buffer.</summary>
    public float Volume
    {
        get { lock (_gate) return _volume; }
        set { lock (_gate) _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed factor (0 to 3); 0 holds the position.</summary>
    public float Pitch
    {
        get { lock (_gate) return _pitch; }
        set { lock (_gate) _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f); }
    }

    public bool Loop
    {
        get { lock (_gate) return _loop; }
        set { lock (_gate) _loop = value; }
    }

    public bool Mute
    {
        get { lock (_gate) return _mute; }
        set { lock (_gate) _mute = value; }
    }

    /// <summary>The group the channel is routed to; null is the master group.</summary>
    public AudioMixerGroup? Output
    {
        get { lock (_gate) return _output; }
        set { lock (_gate) _output = value; }
    }

    /// <summary>True while the main clip or any one-shot still sounds; false once the last sample was mixed
    /// and while paused.</summary>
    public bool IsPlaying { get { lock (_gate) return !_paused && (_main is not null || _oneShots.Count > 0); } }

    public bool IsPaused { get { lock (_gate) return _paused; } }

    /// <summary>Main clip position in seconds. Set while stopped, it is where the next Play starts.</summary>
    public double Time
    {
        get
        {
            lock (_gate)
            {
                var pos = _main?.Position ?? _startPosition;
                return _clip is null ? 0 : pos / _clip.Frequency;
            }
        }
        set
        {
            lock (_gate)
            {
                if (_clip is null || double.IsNaN(value)) return;
                SetPositionLocked(value * _clip.Frequency);
            }
        }
    }

    /// <summary>Main clip position in frames.</summary>
    public int TimeSamples
    {
        get { lock (_gate) return (int)(_main?.Position ?? _startPosition); }
        set { lock (_gate) { if (_clip is not null) SetPositionLocked(value); } }
    }

    /// <summary>RMS of the channel's last mixed buffer (after volume); 0 when nothing sounded.</summary>
    public float Rms => _rms;
    /// <summary>Peak absolute sample of the channel's last mixed buffer.</summary>
    public float Peak => _peak;

    /// <summary>Plays the main clip from the start (or from a time set while stopped); unpauses.</summary>
    public void Play()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _paused = false;
            if (_main is null && _oneShots.Count == 0) _appliedGain = -1; // a fresh start takes the volume at once
            if (_clip is null || !_clip.IsAlive) { _main = null; return; }
            _main = new Voice(_clip, _startPosition, 1, oneShot: false);
            _startPosition = 0;
        }
    }

    /// <summary>Adds an overlapping voice of the clip that never loops and leaves the main clip alone.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null || !clip.IsAlive) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (_main is null && _oneShots.Count == 0) _appliedGain = -1;
            _oneShots.Add(new Voice(clip, 0, float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale), oneShot: true));
        }
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _main = null;
            _oneShots.Clear();
            _paused = false;
            _startPosition = 0;
            _rms = _peak = 0;
        }
    }

    public void Pause() { lock (_gate) if (_main is not null || _oneShots.Count > 0) _paused = true; }

    public void UnPause() { lock (_gate) _paused = false; }

    /// <summary>Silences and removes the channel from the mixer for good.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _main = null;
            _oneShots.Clear();
            _rms = _peak = 0;
        }
        _mixer.Remove(this);
    }

    public bool IsDisposed { get { lock (_gate) return _disposed; } }

    void SetPositionLocked(double frames)
    {
        var len = _clip!.Samples;
        var pos = len <= 0 ? 0 : Math.Clamp(frames, 0, Math.Max(0, len - 1));
        if (_main is not null) _main.Position = pos;
        else _startPosition = pos;
    }

    /// <summary>Mixes this channel into the stereo output (called under the mixer lock).</summary>
    internal void MixLocked(Span<float> output, Span<float> scratch, int outRate)
    {
        var frames = output.Length / 2;
        if (_paused || (_main is null && _oneShots.Count == 0))
        {
            _rms = _peak = 0;
            return;
        }
        var group = _output ?? _mixer.Master;
        var target = _mute ? 0f : _volume * group.EffectiveGain;
        var start = _appliedGain < 0 ? target : _appliedGain;
        _appliedGain = target;

        var buf = scratch[..(frames * 2)];
        buf.Clear();
        if (_main is not null && !MixVoice(_main, buf, outRate, _loop)) _main = null;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!MixVoice(_oneShots[i], buf, outRate, loop: false)) _oneShots.RemoveAt(i);

        // Volume ramps from the last buffer's gain to the current one over this buffer, so a write never clicks.
        double sum = 0;
        float peak = 0;
        var step = (target - start) / frames;
        for (int f = 0; f < frames; f++)
        {
            var g = start + step * (f + 1);
            var l = buf[2 * f] * g;
            var r = buf[2 * f + 1] * g;
            buf[2 * f] = l;
            buf[2 * f + 1] = r;
            sum += l * l + r * r;
            var a = Math.Max(Math.Abs(l), Math.Abs(r));
            if (a > peak) peak = a;
        }
        _rms = frames == 0 ? 0 : (float)Math.Sqrt(sum / (frames * 2));
        _peak = peak;
        if (!group.ReachesOutput) return;
        for (int i = 0; i < buf.Length; i++) output[i] += buf[i];
    }

    /// <summary>Adds one voice into buf; false when the voice has ended.</summary>
    bool MixVoice(Voice v, Span<float> buf, int outRate, bool loop)
    {
        var clip = v.Clip;
        var pcm = clip.Pcm;
        var loading = clip.IsLoading && clip.IsAlive;
        var n = pcm.Frames;
        if (n == 0) return loading;
        var ch = clip.Channels;
        var s = pcm.Samples;
        var step = clip.Frequency / (double)outRate * _pitch;
        var pos = v.Position;
        var scale = v.Scale;
        var frames = buf.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (loading) break; // underrun while streaming: hold the position until more is decoded
                if (!loop) { v.Position = pos; return false; }
                pos %= n;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1 < n ? i0 + 1 : (loop && !loading ? 0 : i0);
            float l, r;
            if (ch == 1)
            {
                l = r = s[i0] + (s[i1] - s[i0]) * frac;
            }
            else
            {
                int a = i0 * ch, b = i1 * ch;
                l = s[a] + (s[b] - s[a]) * frac;
                r = s[a + 1] + (s[b + 1] - s[a + 1]) * frac;
            }
            buf[2 * f] += l * scale;
            buf[2 * f + 1] += r * scale;
            pos += step;
        }
        if (!loading && !loop && pos >= n) { v.Position = pos; return false; }
        if (loop && pos >= n && n > 0 && !loading) pos %= n;
        v.Position = pos;
        return true;
    }
}
