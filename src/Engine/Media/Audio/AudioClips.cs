// Loading clips: WAV and MP3 (NLayer) from files or bytes, completely (sync or off the frame thread) or
// streamed (the clip plays while it still decodes). A bad input gives a clip-less result with an error text,
// never an exception to the caller.
using NLayer;

namespace Tavu.Engine.Media;

public readonly record struct AudioClipResult(AudioClip? Clip, string? Error)
{
    public bool Succeeded => Clip is not null;
}

public static class AudioClips
{
    /// <summary>Decodes a whole file on the calling thread.</summary>
    public static AudioClipResult LoadFile(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(StripFileScheme(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, $"cannot read {path}: {e.Message}");
        }
        return FromBytes(bytes, name);
    }

    /// <summary>Decodes bytes (WAV by its header, otherwise MP3) on the calling thread.</summary>
    public static AudioClipResult FromBytes(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.IsEmpty) return new(null, "no audio data");
        if (WavFormat.LooksLikeWav(bytes))
        {
            return WavFormat.TryDecode(bytes, out var s, out var ch, out var rate, out var err)
                ? s.Length == 0 ? new(null, "WAV holds no samples") : new(AudioClip.Create(name, s, ch, rate), null)
                : new(null, "WAV: " + err);
        }
        return DecodeMp3(new MemoryStream(bytes.ToArray(), writable: false), name);
    }

    /// <summary>Decodes a file off the calling thread; the await resumes on the caller's context (the frame thread).</summary>
    public static Task<AudioClipResult> LoadFileAsync(string path, CancellationToken ct = default) =>
        Task.Run(() => LoadFile(path), ct);

    /// <summary>Decodes bytes off the calling thread (the bytes are copied first, so the caller may reuse them).</summary>
    public static Task<AudioClipResult> FromBytesAsync(byte[] bytes, string name, CancellationToken ct = default)
    {
        var copy = bytes.ToArray();
        return Task.Run(() => FromBytes(copy, name), ct);
    }

    /// <summary>A clip that is returned at once in the loading state and grows while a worker decodes the MP3
    /// file. The file is read into memory at the start, so it may be deleted while the clip plays.</summary>
    public static AudioClip LoadFileStreaming(string path, int frequencyHint = 48000)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try { return FromBytesStreaming(File.ReadAllBytes(StripFileScheme(path)), name, frequencyHint); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed(name, frequencyHint, $"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>A clip returned at once in the loading state, decoded from the bytes by a worker (the bytes are
    /// used as given: do not change them afterwards). WAV bytes are decoded at once.</summary>
    public static AudioClip FromBytesStreaming(byte[] bytes, string name, int frequencyHint = 48000)
    {
        if (bytes.Length == 0) return Failed(name, frequencyHint, "no audio data");
        if (WavFormat.LooksLikeWav(bytes))
        {
            var r = FromBytes(bytes, name);
            return r.Clip ?? Failed(name, frequencyHint, r.Error);
        }
        MpegFile mp;
        try { mp = new MpegFile(new MemoryStream(bytes, writable: false)); _ = mp.SampleRate; }
        catch (Exception e) { return Failed(name, frequencyHint, "MP3: " + e.Message); }
        AudioClip clip;
        try { clip = new AudioClip(name, mp.Channels, mp.SampleRate, PcmData.Empty, AudioClipLoadState.Loading, 0); }
        catch (Exception e) { mp.Dispose(); return Failed(name, frequencyHint, "MP3: " + e.Message); }
        // The first frames are decoded here, so the clip can be heard at once even when the workers are busy.
        var start = DecodeStart(mp, clip);
        _ = Task.Run(() => DecodeInto(mp, clip, publishEvery: mp.SampleRate / 10, start));
        return clip;
    }

    static AudioClip Failed(string name, int frequency, string? error)
    {
        var c = new AudioClip(name, 1, frequency, PcmData.Empty, AudioClipLoadState.Loading, 0);
        c.Finish(error ?? "no audio data");
        return c;
    }

    static AudioClipResult DecodeMp3(Stream stream, string name)
    {
        MpegFile mp;
        try { mp = new MpegFile(stream); }
        catch (Exception e) { return new(null, "MP3: " + e.Message); }
        AudioClip clip;
        try { clip = new AudioClip(name, mp.Channels, mp.SampleRate, PcmData.Empty, AudioClipLoadState.Loading, 0); }
        catch (Exception e) { mp.Dispose(); return new(null, "MP3: " + e.Message); }
        DecodeInto(mp, clip, publishEvery: int.MaxValue);
        return clip.LoadState == AudioClipLoadState.Loaded ? new(clip, null) : new(null, clip.Error);
    }

    sealed class Decoded(float[] data, int frames, Exception? error)
    {
        public float[] Data = data;
        public int Frames = frames;
        public Exception? Error = error;
    }

    static float[] NewBuffer(MpegFile mp, int ch)
    {
        long expected = 0;
        try { expected = mp.Length / sizeof(float); } catch (Exception) { } // a size guess only; the stream may lie
        return new float[(int)Math.Clamp(expected + ch * 4608L, Math.Max(ch * 4096, 1 << 16), 1 << 26)];
    }

    /// <summary>Decodes the first two MP3 frames on the calling thread and publishes them.</summary>
    static Decoded DecodeStart(MpegFile mp, AudioClip clip)
    {
        var ch = clip.Channels;
        var data = NewBuffer(mp, ch);
        int frames = 0;
        try
        {
            var chunk = new float[1152 * 2 * ch];
            while (frames < 2304)
            {
                var n = mp.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0) break;
                var f = n / ch;
                if ((frames + f) * ch > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, (frames + f) * ch));
                Array.Copy(chunk, 0, data, frames * ch, f * ch);
                frames += f;
            }
        }
        catch (Exception e) { return new(data, frames, e); }
        if (frames > 0) clip.Publish(new PcmData(data, frames));
        return new(data, frames, null);
    }

    /// <summary>Decodes to the end, publishing what is decoded every publishEvery frames.</summary>
    static void DecodeInto(MpegFile mp, AudioClip clip, int publishEvery, Decoded? start = null)
    {
        var ch = clip.Channels;
        var data = start?.Data ?? NewBuffer(mp, ch);
        int frames = start?.Frames ?? 0, lastPublished = frames;
        var chunk = new float[1152 * 2 * ch];
        try
        {
            using (mp)
            {
                if (start?.Error is { } early) throw early;
                while (true)
                {
                    var n = mp.ReadSamples(chunk, 0, chunk.Length);
                    if (n <= 0) break;
                    var f = n / ch;
                    if ((frames + f) * ch > data.Length) Array.Resize(ref data, Math.Max(data.Length * 2, (frames + f) * ch));
                    Array.Copy(chunk, 0, data, frames * ch, f * ch);
                    frames += f;
                    // The first couple of MP3 frames go out at once so playback can start early.
                    if (frames - lastPublished >= (lastPublished == 0 ? Math.Min(publishEvery, 2304) : publishEvery))
                    {
                        // Sharing the array is safe: readers stop at the published frame count, later writes go
                        // past it, and growing the array copies into a new one.
                        clip.Publish(new PcmData(data, frames));
                        lastPublished = frames;
                    }
                }
            }
        }
        catch (Exception e)
        {
            if (frames == 0) { clip.Finish("MP3: " + e.Message); return; }
            // Keep what decoded before a broken tail frame.
        }
        if (frames == 0) { clip.Finish("MP3: no audio frames found"); return; }
        if (data.Length != frames * ch) Array.Resize(ref data, frames * ch);
        clip.Publish(new PcmData(data, frames));
        clip.Finish(null);
    }

    static string StripFileScheme(string path) =>
        path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(path).LocalPath : path;
}
