/*
 * Checks how AudioManager fades its single audio source in and out, by starting a fade, running a
 * counted number of frames and reading the source's volume and play state. Frame counts translate
 * directly into volumes, since a frame is 1/64 s: a 0.5 s fade spans 32 frames. A fade-out ends by
 * stopping the source and putting back the volume the sound was started with, so the next sound is
 * not left silent. The fade belongs to the manager and not to a clip, which is why it outlives
 * Stop and a change of clip.
 */
using Tavu.Engine.Core;

namespace Tavu.App.Tests.Voice.Audio;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests do not overlap with the
/// other audio manager classes.
/// </summary>
[Collection("audio manager log")]
public sealed class AudioManagerFadeTests
{
    // The test clock moves 1/64 s a frame.

    [Fact]
    public void FadeOutStop_with_no_duration_stops_in_the_frame_of_the_call_at_the_target_volume()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        m.PlayHeartBeat(true);
        m.SetHeartBeatVolume(0.5f);
        m.FadeOutStop(0);
        Assert.False(m.audioSource!.IsPlaying);
        // The volume returns to the heartbeat's own 1 and not to the 0.5 set just before:
        // SetHeartBeatVolume does not change the volume that a fade-out restores.
        Assert.Equal(1f, m.audioSource.Volume);
        Assert.False(m.IsFading);
    }

    [Fact]
    public void FadeOutStop_lowers_linearly_stops_at_its_end_and_restarts_from_the_current_volume()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        m.PlayHeartBeat(true);
        m.SetHeartBeatVolume(0.5f);
        m.FadeOutStop(0.5f);
        rig.Frames(16); // 0.25 s
        // Half of the 0.5 s has passed, so the starting volume 0.5 is halved.
        Assert.Equal(0.25f, m.audioSource!.Volume, 3);
        Assert.True(m.audioSource.IsPlaying);

        // Calling again restarts from 0.25 over a fresh 0.5 s; its first step already counts the call's frame.
        m.FadeOutStop(0.5f);
        rig.Frames(16);
        // 17 of 32 steps are counted, which gives 0.25 * 15/32, about 0.117.
        Assert.Equal(0.25f * (1 - 17f / 32), m.audioSource.Volume, 4);
        rig.Frames(15);
        // All 32 steps are now counted, yet the source is stopped only on the following frame.
        Assert.True(m.audioSource.IsPlaying);
        rig.Frames(1);
        Assert.False(m.audioSource.IsPlaying);
        Assert.Equal(1f, m.audioSource.Volume);
        Assert.False(m.IsFading);
    }

    [Fact]
    public void A_fade_out_under_way_also_stops_a_clip_started_during_it()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        m.PlayHeartBeat(true);
        m.FadeOutStop(0.5f);
        rig.Frames(8);
        // Stop silences the source but leaves the fade running, so the new clip inherits it.
        m.Stop();
        m.PlayClip(AudioRig.Constant("greeting", 0.3f, 5), 1, false);
        Assert.True(m.IsFading);
        // 8 + 26 = 34 frames exceed the fade's 32. The greeting lasts 5 s, so it cannot have ended
        // by itself.
        rig.Frames(26);
        Assert.False(m.audioSource!.IsPlaying);
    }

    [Fact]
    public void FadeInPlay_rises_to_its_target_which_a_later_fade_out_restores()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var clip = AudioRig.Constant("pad", 0.3f, 5);
        m.FadeInPlay(clip, 0.8f, 0.25f, loop: true);
        Assert.Equal(0f, m.audioSource!.Volume);
        Assert.Same(clip, m.audioSource.Clip);
        Assert.True(m.audioSource.Loop);
        // The 0.25 s fade spans 16 frames, so 8 of them reach half of 0.8.
        rig.Frames(8);
        Assert.Equal(0.4f, m.audioSource.Volume, 3);
        rig.Frames(8);
        Assert.Equal(0.8f, m.audioSource.Volume, 3);
        // The target is reached on frame 16, but the fade reports its end one frame later.
        rig.Frames(1);
        Assert.False(m.IsFading);

        m.FadeOutStop(0);
        Assert.False(m.audioSource.IsPlaying);
        Assert.Equal(0.8f, m.audioSource.Volume);
    }

    [Fact]
    public void FadeInPlay_without_a_clip_warns_and_leaves_a_running_fade()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        m.PlayHeartBeat(true);
        m.FadeOutStop(1);
        using var log = DevLog.Capture();
        m.FadeInPlay(null, 1, 1, false);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warn && l.Text == "AudioManager: clip is null");
        // The missing clip is refused before the current fade is touched.
        Assert.True(m.IsFading);
    }

    [Fact]
    public void Destroying_the_manager_ends_its_fade()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        // Taken before the destruction so the source can still be examined afterwards.
        var source = m.audioSource!;
        m.PlayHeartBeat(true);
        m.FadeOutStop(1);
        m.Owner.Destroy();
        // Two frames are far short of the 64 the fade needs, so the end must come from the
        // destruction.
        rig.Frames(2);
        Assert.False(m.IsFading);
        Assert.False(source.IsPlaying);
    }
}
