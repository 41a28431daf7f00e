// Media/Audio: sound in the engine. One managed mixer (AudioMixer) mixes every channel into one stereo
// stream: a raylib audio stream when there is a device, else a silent output that advances on the engine
// clock so tests see the same playback times. Clips hold float PCM (WAV, MP3 through NLayer); the
// microphone captures on its own thread into a looping clip and hands each buffer to a callback there.
namespace Tavu.Engine.Media;

public enum AudioClipLoadState { Loading, Loaded, Failed }

/// <summary>Decoded PCM: interleaved floats, <see cref="Frames"/> frames of the clip's channel count.
/// Published as a whole so the mixing thread never sees a frame count that outruns its array.</summary>
internal sealed class PcmData(float[] samples, int frames)
{
    public static readonly PcmData Empty = new([], 0);
    public readonly float[] Samples = samples;
    public readonly int Frames = frames;
}

/// <summary>A sound: interleaved float samples with channel count and frequency. A clip being streamed
/// grows while it loads; a destroyed clip frees its samples and plays as silence that ends at once.</summary>
public sealed class AudioClip
{
    PcmData _pcm;
    volatile AudioClipLoadState _state;
    volatile bool _destroyed;
    int _lengthFrames;
    TaskCompletionSource? _loaded;

    internal AudioClip(string name, int channels, int frequency, PcmData pcm, AudioClipLoadState state, int lengthFrames)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _pcm = pcm;
        _state = state;
        _lengthFrames = lengthFrames;
    }

    /// <summary>A clip over the given interleaved samples (the array is used as is, not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        var frames = interleaved.Length / channels;
        return new AudioClip(name, channels, frequency, new PcmData(interleaved, frames), AudioClipLoadState.Loaded, frames);
    }

    /// <summary>A silent clip of the given length, for buffers that are written while they play (capture).</summary>
    public static AudioClip CreateEmpty(string name, int frames, int channels, int frequency) =>
        Create(name, new float[checked(frames * channels)], channels, frequency);

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Frames per channel decoded so far (the whole clip once loaded); 0 once destroyed.</summary>
    public int Samples => _destroyed ? 0 : Volatile.Read(ref _lengthFrames);
    public double Length => Samples / (double)Frequency;

    public AudioClipLoadState LoadState => _state;
    public bool IsLoading => _state == AudioClipLoadState.Loading;
    /// <summary>Why loading failed, for the caller's error text.</summary>
    public string? Error { get; private set; }

    public bool IsAlive => !_destroyed;

    /// <summary>Completes when loading ended, loaded or failed (at once for a clip not loading); continuations
    /// run on the awaiting context, never on the decoder's thread.</summary>
    public Task Loaded
    {
        get
        {
            if (_state != AudioClipLoadState.Loading) return Task.CompletedTask;
            var tcs = LazyInitializer.EnsureInitialized(ref _loaded, () => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            // Finish may have run between the state check and the creation.
            if (_state != AudioClipLoadState.Loading) tcs.TrySetResult();
            return tcs.Task;
        }
    }

    internal PcmData Pcm => Volatile.Read(ref _pcm);

    /// <summary>Copies samples from the start frame into the span (interleaved). Returns frames copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        var pcm = Pcm;
        if (offsetFrames < 0 || offsetFrames >= pcm.Frames) return 0;
        var n = Math.Min(destination.Length / Channels, pcm.Frames - offsetFrames);
        pcm.Samples.AsSpan(offsetFrames * Channels, n * Channels).CopyTo(destination);
        return n;
    }

    /// <summary>Frees the samples. Voices still playing the clip end on their next mix.</summary>
    public void Destroy()
    {
        _destroyed = true;
        Volatile.Write(ref _pcm, PcmData.Empty);
        Volatile.Write(ref _lengthFrames, 0);
    }

    internal void Publish(PcmData pcm)
    {
        if (_destroyed) return;
        Volatile.Write(ref _pcm, pcm);
        Volatile.Write(ref _lengthFrames, pcm.Frames);
    }

    internal void Finish(string? error)
    {
        Error = error;
        _state = error is null ? AudioClipLoadState.Loaded : AudioClipLoadState.Failed;
        Volatile.Read(ref _loaded)?.TrySetResult();
    }

    public override string ToString() => $"AudioClip({Name}, {Channels} ch, {Frequency} Hz, {Samples} frames, {LoadState})";
}
