// The app-wide player of short sounds: heartbeat, kiss sounds, kiss cues and the companion's greeting. One
// audio source on one persistent object plays them all, so they share its volume and its stop. One manager
// per engine: a second component removes its own object.
using System.Collections;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
namespace Tavu.App.Voice;

public sealed class AudioManager : Component
{
    public const string HeartBeatPath = "Audio/HeartBeat2";
    const int WriteChunk = 65536;
    const float TempFileLifetime = 30f;

    /// <summary>The one source; callers stop it and set its volume directly.</summary>
    public AudioSource? audioSource;
    AudioClip? heartBeatClip;
    /// <summary>The volume the heartbeat plays at.</summary>
    public float heartBeatVolume = 1;
    /// <summary>One entry per name of <see cref="kissingClipNames"/>; a missing resource leaves its entry null.</summary>
    public AudioClip?[]? kissingClips;
    readonly string[] kissingClipNames = ["Audio/kissing1", "Audio/kissing2", "Audio/kissing3", "Audio/kissing4"];
    AudioClip? _lastPlayed;
    Routine? _fadeRoutine;
    float _targetVolume = 1;

    /// <summary>Draws the clip index of <see cref="PlayRandomClip"/>; replaceable by tests.</summary>
    internal Random Random { get; set; } = new();

    internal AudioClip? HeartBeatClip => heartBeatClip;
    internal AudioClip? LastPlayed => _lastPlayed;
    internal float TargetVolume => _targetVolume;
    internal bool IsFading => _fadeRoutine is { IsRunning: true };

    /// <summary>The live manager of the frame thread's engine, created on first use.</summary>
    public static AudioManager Instance => Of(EngineRuntime.Current);

    public static AudioManager Of(EngineRuntime engine)
    {
        var slot = Slot.Of(engine);
        if (Alive(slot.Manager)) return slot.Manager!;
        var created = new SceneObject(engine, "AudioManager").AddComponent<AudioManager>();
        slot.Manager = created;
        created.Owner.KeepAcrossSceneLoads = true;
        return created;
    }

    protected override void OnCreate()
    {
        var slot = Slot.Of(Engine);
        if (Alive(slot.Manager) && !ReferenceEquals(slot.Manager, this))
        {
            Owner.Destroy();
            return;
        }
        slot.Manager = this;
        audioSource = Owner.AddComponent<AudioSource>();
        Owner.KeepAcrossSceneLoads = true;

        heartBeatClip = Engine.Resources.Load<AudioClip>(HeartBeatPath);
        kissingClips = new AudioClip?[kissingClipNames.Length];
        for (int i = 0; i < kissingClipNames.Length; i++)
            kissingClips[i] = Engine.Resources.Load<AudioClip>(kissingClipNames[i]);
    }

    /// <summary>Stops the source; a running fade goes on.</summary>
    public void Stop() => audioSource?.Stop();

    /// <summary>Sets the source's volume (every sound on it), not <see cref="heartBeatVolume"/>.</summary>
    public void SetHeartBeatVolume(float volume)
    {
        if (audioSource is not null) audioSource.Volume = volume;
    }

    public void PlayHeartBeat(bool loop) => PlayClip(heartBeatClip, heartBeatVolume, loop);

    /// <summary>A one-shot of a random candidate at source volume 0.5. A one-shot never loops, so the loop flag
    /// is only logged.</summary>
    public void PlayRandomClip(AudioClip?[]? candidates, bool avoidImmediateRepeat, bool loopThisTrack)
    {
        if (candidates is null || candidates.Length == 0) return;
        var n = candidates.Length;
        var index = Random.Next(n);
        if (avoidImmediateRepeat && n >= 2 && ReferenceEquals(candidates[index], _lastPlayed))
            index = (index + 1) % n;
        var clip = candidates[index];
        _lastPlayed = clip;
        DevLog.Info("Playing clip: " + (clip?.Name ?? "null") + " loopThisTrack: " + (loopThisTrack ? "True" : "False"));
        if (audioSource is null) return;
        audioSource.Volume = 0.5f;
        audioSource.PlayOneShot(clip, 1);
    }

    public void PlayKissing(bool loop) => PlayRandomClip(kissingClips, true, loop);

    /// <summary>A plain 2D one-shot at clamp(volume, 0, 1) with the source's volume at 1.</summary>
    public AudioSource? PlayOneShotClip(AudioClip? clip, float volume, bool stopCurrent)
    {
        if (clip is null) return audioSource;
        if (!Alive(audioSource)) audioSource = Owner.GetOrAdd<AudioSource>();
        var source = audioSource!;
        source.PlayOnAwake = false;
        source.SpatialBlend = 0;
        source.Loop = false;
        if (stopCurrent && source.IsPlaying) source.Stop();
        source.Volume = 1;
        source.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
        return source;
    }

    /// <summary>Makes the clip the source's clip and plays it from the start; without a clip nothing changes.</summary>
    public AudioSource? PlayClip(AudioClip? clip, float volume, bool loop)
    {
        if (clip is null || audioSource is null) return audioSource;
        audioSource.Volume = volume;
        audioSource.Clip = clip;
        audioSource.Loop = loop;
        audioSource.Play();
        return audioSource;
    }

    /// <summary>Fades linearly to silence over the duration, then stops the source and restores the target volume.</summary>
    public void FadeOutStop(float duration)
    {
        StopFade();
        _fadeRoutine = StartRoutine(FadeOutRoutine(duration));
    }

    IEnumerator FadeOutRoutine(float duration)
    {
        var source = audioSource;
        if (source is null) { _fadeRoutine = null; yield break; }
        var startVolume = source.Volume;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += (float)Clock.DeltaTime;
            source.Volume = startVolume + (0 - startVolume) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        source.Volume = 0;
        source.Stop();
        source.Volume = _targetVolume;
        _fadeRoutine = null;
    }

    /// <summary>Starts the clip at volume 0 and fades it in to the target volume.</summary>
    public void FadeInPlay(AudioClip? clip, float targetVolume, float duration, bool loop)
    {
        if (clip is null) { DevLog.Warn("AudioManager: clip is null"); return; }
        if (audioSource is null) return;
        StopFade();
        audioSource.Clip = clip;
        audioSource.Loop = loop;
        audioSource.Volume = 0;
        _targetVolume = targetVolume;
        audioSource.Play();
        _fadeRoutine = StartRoutine(FadeInRoutine(targetVolume, duration));
    }

    IEnumerator FadeInRoutine(float targetVolume, float duration)
    {
        var source = audioSource!;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += (float)Clock.DeltaTime;
            source.Volume = targetVolume * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        source.Volume = targetVolume;
        _fadeRoutine = null;
    }

    void StopFade()
    {
        if (_fadeRoutine is not null) StopRoutine(_fadeRoutine);
        _fadeRoutine = null;
    }

    public void Pause() => audioSource?.Pause();
    public void Resume() => audioSource?.UnPause();

    /// <summary>Plays the MP3 bytes as a streamed clip and writes them to a temporary file for a later replay.
    /// Playback starts in the call, as soon as the decoder has its first frames, while the file is still being
    /// written; the task ends when the file is written and the clip decoded, with the playing source, or null
    /// when the bytes hold no sound or the file could not be written (playback then stops). The file is
    /// deleted 30 s later in every case.</summary>
    public async Task<AudioSource?> PlayAudioFromBytesStreaming(byte[] audioBytes, float volume, bool loop,
        Action<AudioClip>? onClipReady = null)
    {
        var engine = Engine;
        var filePath = AudioFileNames.NextPath(engine);
        AudioClip? clip = null;
        try
        {
            var write = WriteAudioBytesAsync(audioBytes, filePath);
            clip = AudioClips.FromBytesStreaming(audioBytes, Path.GetFileNameWithoutExtension(filePath));
            AudioSource? source = null;
            if (clip.LoadState != AudioClipLoadState.Failed)
            {
                onClipReady?.Invoke(clip);
                source = PlayClip(clip, volume, loop);
            }
            await write;
            if (source is null) return null;
            await clip.Loaded;
            // A stream that turned out to hold no sound is no clip.
            if (clip.LoadState == AudioClipLoadState.Failed) { StopIfPlaying(clip); return null; }
            return source;
        }
        catch (Exception e)
        {
            if (clip is not null) StopIfPlaying(clip);
            DevLog.Error("AudioManager: Failed to play streaming audio: " + e.Message);
            return null;
        }
        finally
        {
            _ = CleanupTempFileDelayed(filePath, TempFileLifetime, engine);
        }
    }

    void StopIfPlaying(AudioClip clip)
    {
        if (audioSource is { } source && ReferenceEquals(source.Clip, clip)) source.Stop();
    }

    /// <summary>Writes in 64 KiB pieces with a frame between pieces, so a large sound never blocks a frame.</summary>
    public Task WriteAudioBytesAsync(byte[] audioBytes, string filePath) => WriteAudioBytesAsync(audioBytes, filePath, Engine);

    static async Task WriteAudioBytesAsync(byte[] audioBytes, string filePath, EngineRuntime engine)
    {
        ArgumentNullException.ThrowIfNull(audioBytes);
        await using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, WriteChunk, useAsync: true);
        var offset = 0;
        while (offset < audioBytes.Length)
        {
            var count = Math.Min(WriteChunk, audioBytes.Length - offset);
            await file.WriteAsync(audioBytes.AsMemory(offset, count));
            offset += count;
            if (offset < audioBytes.Length) await engine.NextFrame();
        }
    }

    /// <summary>Deletes the file after the delay (engine clock); a failed deletion is ignored.</summary>
    public Task CleanupTempFileDelayed(string filePath, float delaySeconds) => CleanupTempFileDelayed(filePath, delaySeconds, Engine);

    static async Task CleanupTempFileDelayed(string filePath, float delaySeconds, EngineRuntime engine)
    {
        var ms = (int)(delaySeconds * 1000);
        await engine.DelayRealtime(ms / 1000.0);
        try
        {
            if (File.Exists(filePath)) File.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The whole-file variant: written at once, decoded completely, then played. Null when it failed.</summary>
    public async Task<AudioSource?> PlayAudioFromBytes(byte[] audioBytes, float volume, bool loop)
    {
        var filePath = AudioFileNames.NextPath(Engine);
        File.WriteAllBytes(filePath, audioBytes);
        var result = await AudioClips.LoadFileAsync(filePath);
        return result.Clip is { } clip ? PlayClip(clip, volume, loop) : null;
    }

    protected override void OnDestroy()
    {
        StopFade();
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.Clip = null;
        }
        heartBeatClip = null;
        _lastPlayed = null;
        kissingClips = null;
        var slot = Slot.Of(Engine);
        if (ReferenceEquals(slot.Manager, this)) slot.Manager = null;
    }

    /// <summary>Where the engine keeps its manager: app code has no statics, so parallel apps stay apart.</summary>
    sealed class Slot : IFrameSystem
    {
        public AudioManager? Manager;
        public static Slot Of(EngineRuntime engine) => engine.GetSystem<Slot>() ?? engine.AddSystem(new Slot());
        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
    }
}
