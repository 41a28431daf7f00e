/*
 * Covers AudioManager's lifetime and its direct playback calls: one manager per engine, clip
 * loading, looping and one-shot sounds, random picks, and pausing. Every test builds an AudioRig,
 * and the first read of its Manager creates the manager and loads the clips, so asset files must
 * be in place before that read. The clips have constant levels, which lets a test predict the
 * source's Peak as level times volume, once a few frames have been mixed. PlayClip and
 * PlayOneShotClip share one source, so each test also watches which settings a call resets and
 * which it leaves behind.
 */
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.App.Tests.Voice.Audio;

[Collection("audio manager log")]
public sealed class AudioManagerPlaybackTests
{
    [Fact]
    public void Instance_is_one_persistent_manager_per_engine_with_its_clips_loaded()
    {
        using var rig = new AudioRig();
        rig.Engine.Scenes.Register("First", _ => { });
        rig.Engine.Scenes.Register("Second", _ => { });
        // A scene is loaded first so that the later change to the second one can show the manager
        // and its source surviving it.
        rig.Await(rig.Engine.LoadScene("First"));

        var manager = AudioManager.Instance;
        var source = manager.audioSource;
        Assert.NotNull(source);
        Assert.Equal("AudioManager", manager.Owner.Name);
        Assert.Equal("HeartBeat2", manager.HeartBeatClip?.Name);
        Assert.Equal(["kissing1", "kissing2", "kissing3", "kissing4"], manager.kissingClips!.Select(c => c!.Name));

        rig.Await(rig.Engine.LoadScene("Second"));
        Assert.Same(manager, AudioManager.Instance);
        Assert.Same(source, AudioManager.Instance.audioSource);
        Assert.True(Component.Alive(source));

        // A second component removes its own object and leaves the instance alone.
        var extra = new SceneObject(rig.Engine, "Extra");
        extra.AddComponent<AudioManager>();
        // The surplus component's object is gone only after frames have run, so the check has to
        // wait for them.
        rig.Frames();
        Assert.False(extra.IsAlive);
        Assert.Same(manager, AudioManager.Instance);

        // Another engine has its own manager.
        using var other = new AudioRig();
        // Of names its engine, while Instance takes none. The engines are compared through Of for
        // that reason, and the first one is then bound to this thread again.
        Assert.NotSame(manager, AudioManager.Of(other.Engine));
        rig.Engine.BindToCurrentThread();
    }

    [Fact]
    public void Destroyed_manager_is_replaced_on_the_next_read_and_missing_resources_leave_empty_entries()
    {
        using var rig = new AudioRig(withClips: false);
        // Written before rig.Manager is first read, as the clips are loaded when the manager is
        // created.
        AudioRig.WriteWav(Path.Combine(rig.Assets, "Audio", "kissing3.wav"), 0.2f, 0.1);
        var manager = rig.Manager;
        Assert.Null(manager.HeartBeatClip);
        // The array keeps four slots and a missing file leaves null in its own slot, so an index
        // still matches the number in the file name.
        Assert.Equal([false, false, true, false], manager.kissingClips!.Select(c => c is not null));

        // Missing clips play nothing and still give the source.
        Assert.Same(manager.audioSource, manager.PlayClip(null, 1, true));
        Assert.Same(manager.audioSource, manager.PlayOneShotClip(null, 1, true));
        manager.PlayHeartBeat(true);
        Assert.False(manager.audioSource!.IsPlaying);

        var source = manager.audioSource;
        // The clip loops, so it cannot run out; silence after the destruction shows that the
        // manager stopped its source.
        manager.PlayClip(AudioRig.Constant("c", 0.3f), 1, true);
        manager.Owner.Destroy();
        rig.Frames();
        Assert.False(source.IsPlaying);
        Assert.Null(manager.kissingClips);
        // Reading the manager again builds a new one with a live source, so callers should not
        // hold on to an old reference.
        var next = rig.Manager;
        Assert.NotSame(manager, next);
        Assert.True(Component.Alive(next.audioSource));
    }

    [Fact]
    public void PlayClip_replaces_the_clip_and_heartbeat_volume_setter_changes_only_the_source()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var cue = AudioRig.Constant("cue", 0.3f);
        Assert.Same(m.audioSource, m.PlayClip(cue, 0.7f, false));
        Assert.Same(cue, m.audioSource!.Clip);
        Assert.Equal(0.7f, m.audioSource.Volume);
        Assert.False(m.audioSource.Loop);

        m.PlayHeartBeat(true);
        Assert.Same(m.HeartBeatClip, m.audioSource.Clip);
        Assert.True(m.audioSource.Loop);
        Assert.Equal(1f, m.audioSource.Volume);

        m.SetHeartBeatVolume(0.5f);
        rig.Frames(2);
        Assert.Equal(0.5f, m.audioSource.Volume);
        // The mixed level is 0.4 * 0.5 = 0.2. The frames before it are needed because Peak comes
        // from mixed audio, not from the volume setting.
        Assert.Equal(AudioRig.HeartLevel * 0.5f, m.audioSource.Peak, 2);
        // The setter writes to the source alone, so heartBeatVolume stays 1 and the next
        // PlayHeartBeat starts at that volume.
        Assert.Equal(1f, m.heartBeatVolume);

        // Any sound on the source is lowered, and the next heartbeat plays at its own volume again.
        m.PlayClip(cue, 1, false);
        m.SetHeartBeatVolume(0.5f);
        Assert.Equal(0.5f, m.audioSource.Volume);
        m.PlayHeartBeat(true);
        Assert.Equal(1f, m.audioSource.Volume);

        m.Stop();
        Assert.False(m.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void PlayOneShotClip_plays_at_the_clamped_scale_with_the_source_at_full_volume(float volume, float scale)
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // A lowered volume and a loop flag are left on the source on purpose, to show that the
        // one-shot resets both.
        m.SetHeartBeatVolume(0.3f);
        m.audioSource!.Loop = true;
        var clip = AudioRig.Constant("kiss", 0.5f);

        var source = m.PlayOneShotClip(clip, volume, stopCurrent: false);
        rig.Frames(2);

        Assert.Same(m.audioSource, source);
        Assert.Equal(1f, source!.Volume);
        Assert.False(source.Loop);
        Assert.Equal(0f, source.SpatialBlend);
        // The volume argument scales the one-shot and not the source: 1.7 is clamped to 1 and
        // gives 0.5, while 0.4 gives 0.5 * 0.4 = 0.2.
        Assert.Equal(0.5f * scale, source.Peak, 3);
    }

    [Fact]
    public void PlayOneShotClip_stops_the_current_sound_only_when_asked()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var loud = AudioRig.Constant("loud", 0.6f);
        var kiss = AudioRig.Constant("kiss", 0.2f);

        m.PlayClip(loud, 1, true);
        m.PlayOneShotClip(kiss, 1, stopCurrent: false);
        rig.Frames(2);
        // A one-shot is added to what is playing: 0.6 + 0.2 = 0.8.
        Assert.Equal(0.8f, m.audioSource!.Peak, 3); // both voices mix

        m.PlayClip(loud, 1, true);
        m.PlayOneShotClip(kiss, 1, stopCurrent: true);
        rig.Frames(2);
        // With the loud clip stopped first, the kiss is left alone at 0.2.
        Assert.Equal(0.2f, m.audioSource.Peak, 3);
    }

    [Theory]
    // picks, last clip before, expected clip index
    [InlineData(new[] { 0 }, -1, 0)]
    [InlineData(new[] { 1 }, 1, 2)]   // repeat moves to the next index
    [InlineData(new[] { 3 }, 3, 0)]   // wrapping from the last entry to the first
    [InlineData(new[] { 2 }, 1, 2)]   // no repeat, no change
    public void PlayRandomClip_avoids_an_immediate_repeat_once(int[] picks, int lastIndex, int expected)
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var clips = m.kissingClips!;
        if (lastIndex >= 0)
        {
            // Plays a known clip first so that the manager remembers it as the last one. Repeat
            // avoidance is off here, and an index of -1 skips the step so there is no earlier
            // clip.
            m.Random = new ScriptedRandom(lastIndex);
            m.PlayRandomClip(clips, false, false);
        }
        // The script holds a single pick and its queue throws when empty, so this also shows that
        // a repeat is resolved by stepping on and not by drawing again. A pick of 3 after 3 gives
        // (3 + 1) % 4 = 0.
        m.Random = new ScriptedRandom(picks);
        m.SetHeartBeatVolume(0.9f);
        m.PlayRandomClip(clips, avoidImmediateRepeat: true, loopThisTrack: false);
        Assert.Same(clips[expected], m.LastPlayed);
        // The source goes to 0.5 whatever it held before; the 0.9 set above would show if it were
        // left alone.
        Assert.Equal(0.5f, m.audioSource!.Volume);
        Assert.True(m.audioSource.IsPlaying);
    }

    [Fact]
    public void PlayRandomClip_with_one_candidate_repeats_it_and_with_none_does_nothing()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var only = AudioRig.Constant("only", 0.1f);
        using var log = DevLog.Capture(rig.Engine);

        m.Random = new ScriptedRandom(0, 0);
        // Avoiding a repeat is requested, but a lone clip has no alternative and must still play
        // the second time.
        m.PlayRandomClip([only], true, true);
        m.PlayRandomClip([only], true, true);
        Assert.Same(only, m.LastPlayed);

        // Sets a volume that a random play would overwrite with 0.5, so finding 0.8 afterwards
        // proves that the empty and null lists returned early.
        m.SetHeartBeatVolume(0.8f);
        m.PlayRandomClip([], true, false);
        m.PlayRandomClip(null, true, false);
        Assert.Same(only, m.LastPlayed);
        Assert.Equal(0.8f, m.audioSource!.Volume);

        // A one-shot never loops: the flag is only logged.
        Assert.False(m.audioSource.Loop);
        Assert.Equal(2, log.Lines.Count(l => l.Text == "Playing clip: only loopThisTrack: True"));
    }

    [Fact]
    public void PlayKissing_plays_one_of_the_kiss_clips_at_half_volume()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        m.PlayKissing(true);
        rig.Frames(2);
        Assert.Contains(m.LastPlayed, m.kissingClips!);
        // The pick is truly random here, but all four clips have the same level, so the peak is
        // 0.5 * 0.5 = 0.25 for any of them.
        Assert.Equal(AudioRig.KissLevel * 0.5f, m.audioSource!.Peak, 2);
    }

    [Fact]
    public void Pause_and_resume_hold_and_continue_the_source()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        m.PlayHeartBeat(false);
        rig.Frames(4);
        m.Pause();
        // The position is read after Pause and must stay the same over four frames, then move on
        // after Resume. The heartbeat lasts 2 s, so it does not end within the test.
        var at = m.audioSource!.Time;
        rig.Frames(4);
        Assert.False(m.audioSource.IsPlaying);
        Assert.Equal(at, m.audioSource.Time, 6);
        m.Resume();
        rig.Frames(4);
        Assert.True(m.audioSource.IsPlaying);
        Assert.True(m.audioSource.Time > at);
    }
}
