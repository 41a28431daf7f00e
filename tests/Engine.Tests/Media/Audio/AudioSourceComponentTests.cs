/*
 * Exercises audio at scene level, with a HeadlessHost whose frames drive the mixer. A source is
 * added to a SceneObject, given a clip and then observed through IsPlaying while RunFrames
 * advances the engine clock, so the expected end of a sound is a frame count and not a wait. The
 * last test needs no host: it writes wave files to a temporary directory and loads them both
 * directly and through a Resources registry.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using static Tavu.Engine.Tests.Media.Audio.AudioFixtures;

namespace Tavu.Engine.Tests.Media.Audio;

public class AudioSourceComponentTests
{
    [Fact]
    public void A_source_on_the_headless_host_plays_on_the_engine_clock_at_the_configured_rate()
    {
        using var host = new HeadlessHost(new EngineSettings { AudioSampleRate = 44100, AudioBufferLength = 512 });
        var src = new SceneObject(host.Engine, "speaker").AddComponent<AudioSource>();
        var mixer = AudioSource.MixerOf(host.Engine);
        Assert.Same(mixer, host.Engine.GetSystem<AudioMixer>());
        Assert.Equal((44100, 512), (mixer.SampleRate, mixer.BufferFrames));
        Assert.False(src.PlayOnAwake);

        // The clip's 22050 samples must be resampled to the 44100 Hz mix and still last 1.0 s,
        // which is 64 host frames: playing after 63, finished after one more.
        src.Clip = Constant(0.5f, 1.0, 22050);
        src.Play();
        host.RunFrames(63);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Rms, 3);
        host.RunFrames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Deactivating_stops_destroying_frees_and_a_disabled_source_refuses_to_play()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "speaker");
        var src = obj.AddComponent<AudioSource>();
        var mixer = AudioSource.MixerOf(host.Engine);
        src.Clip = Constant(0.5f, 2);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Constant(0.5f, 1));
        host.RunFrames(2);
        // The looping clip and the one-shot are both sounding here, so deactivation has to silence
        // both for IsPlaying to turn false.
        obj.SetActive(false);
        Assert.False(src.IsPlaying);

        using var log = DevLog.Capture();
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.True(log.Contains("Can not play a disabled audio source"));

        obj.SetActive(true);
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(1, mixer.ChannelCount);
        obj.DestroyNow();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, mixer.ChannelCount);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_is_enabled()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject(host.Engine, "speaker");
        // Inactive before the component is added, so that PlayOnAwake and the clip are both in
        // place when SetActive(true) enables the source.
        obj.SetActive(false);
        var src = obj.AddComponent<AudioSource>();
        src.PlayOnAwake = true;
        src.Clip = Constant(0.5f, 1);
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    [Theory]
    [InlineData("Audio/beep", true)]
    [InlineData("Audio/beep.wav", true)]
    [InlineData("Audio/missing", false)]
    [InlineData("../outside", false)]
    [InlineData("/etc/passwd", false)]
    public void Clips_load_by_resource_path_and_missing_ones_give_nothing(string path, bool found)
    {
        var root = TempDir();
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        File.WriteAllBytes(Path.Combine(root, "Audio", "beep.wav"), Wav16(Sine(440, 0.1, 8000), 1, 8000));
        // Sits beside root, where "../outside" would resolve, so the null expected for that path
        // shows a refusal and not merely an absent file.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(root)!, "outside.wav"), Wav16(Sine(440, 0.1, 8000), 1, 8000));
        var clip = AudioResources.Load(root, path);
        Assert.Equal(found, clip is not null);
        var registry = new Resources(root);
        AudioResources.Register(registry);
        var viaRegistry = registry.Load<AudioClip>(path);
        Assert.Equal(found, viaRegistry is not null);
        // A second load must hand back the same clip instance, not decode another.
        if (found) Assert.Same(viaRegistry, registry.Load<AudioClip>(path));
        if (clip is not null)
        {
            Assert.Equal(800, clip.Samples);
            Assert.Equal(0.1, clip.Length, 6);
        }
    }
}
