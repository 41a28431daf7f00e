// The audio source component: a mixer channel on a scene object. Disabling or destroying the object
// silences and frees its voices. Only 2D sound is rendered; spatial blend is kept but has no effect.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public sealed class AudioSource : Component
{
    AudioChannel? _channel;
    float _spatialBlend;

    /// <summary>The engine's mixer. When the host set none up, one is installed: on the audio device when
    /// there is a window and a device, else silent on the engine clock.</summary>
    public static AudioMixer MixerOf(EngineRuntime engine) =>
        engine.GetSystem<AudioMixer>() ?? AudioMixer.Install(engine, AudioSettings.From(engine.Settings), useDevice: engine.Screen.HasWindow);

    AudioChannel Channel => _channel ??= MixerOf(Engine).CreateChannel();

    /// <summary>Plays the clip when the source is enabled. Off for sources added in code.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioClip? Clip { get => Channel.Clip; set => Channel.Clip = value; }
    public float Volume { get => Channel.Volume; set => Channel.Volume = value; }
    public float Pitch { get => Channel.Pitch; set => Channel.Pitch = value; }
    public bool Loop { get => Channel.Loop; set => Channel.Loop = value; }
    public bool Mute { get => Channel.Mute; set => Channel.Mute = value; }
    public AudioMixerGroup? Output { get => Channel.Output; set => Channel.Output = value; }

    /// <summary>Accepted and kept; every source is rendered as plain 2D sound.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    public bool IsPlaying => _channel?.IsPlaying == true;
    public double Time { get => Channel.Time; set => Channel.Time = value; }
    public int TimeSamples { get => Channel.TimeSamples; set => Channel.TimeSamples = value; }

    /// <summary>RMS of the source's last mixed buffer, for lip-sync.</summary>
    public float Rms => _channel?.Rms ?? 0;
    public float Peak => _channel?.Peak ?? 0;

    public void Play()
    {
        if (!IsActiveAndEnabled) { DevLog.Warn($"Can not play a disabled audio source ({DisplayName})."); return; }
        Channel.Play();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (!IsActiveAndEnabled) { DevLog.Warn($"Can not play a disabled audio source ({DisplayName})."); return; }
        Channel.PlayOneShot(clip, volumeScale);
    }

    public void Stop() => _channel?.Stop();
    public void Pause() => _channel?.Pause();
    public void UnPause() => _channel?.UnPause();

    protected override void OnCreate() => _ = Channel;

    protected override void OnEnable()
    {
        if (PlayOnAwake && Channel.Clip is not null) Channel.Play();
    }

    protected override void OnDisable() => _channel?.Stop();

    // The disposed channel stays: a destroyed source answers "not playing" and ignores play calls.
    protected override void OnDestroy() => _channel?.Dispose();
}
