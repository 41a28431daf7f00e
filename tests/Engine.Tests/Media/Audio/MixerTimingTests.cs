/*
 * Pins down when sounds start, end and change level in the mixer, measured in engine frames and
 * samples. An AudioRig supplies a mixer and a test clock: a test sets up a channel, calls Frame to
 * mix, and inspects channel state or, once Record is on, the interleaved stereo buffers. Constant
 * clips make a gain readable straight from the sample values. The second class covers the choice
 * of output and the starting volume of a new sound.
 */
using Tavu.Engine.Media;
using static Tavu.Engine.Tests.Media.Audio.AudioFixtures;

using Tavu.Engine.Core;
namespace Tavu.Engine.Tests.Media.Audio;

// The test clock steps 1/64 s, so at 48 kHz every frame mixes exactly 750 samples.
public class MixerTimingTests
{
    [Theory]
    [InlineData(48000, 1.0, 1f, 64)]   // 1.0 s clip stops after 1.0 s of clock
    [InlineData(24000, 1.0, 1f, 64)]   // resampled clip keeps its length
    [InlineData(48000, 1.0, 2f, 32)]   // pitch 2 halves it
    [InlineData(44100, 0.5, 1f, 32)]
    public void Clip_plays_for_its_length_on_the_engine_clock(int clipRate, double seconds, float pitch, int framesToEnd)
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        ch.Clip = Constant(0.5f, seconds, clipRate);
        ch.Pitch = pitch;
        ch.Play();
        Assert.True(ch.IsPlaying);
        // Stopping one frame short catches a clip that ends early, and the single frame after it
        // catches one that ends late.
        rig.Frame(framesToEnd - 1);
        Assert.True(ch.IsPlaying, "still sounding one frame before the end");
        rig.Frame();
        Assert.False(ch.IsPlaying);
        // Exact equality works because 1/64 and its multiples have no rounding error in binary.
        Assert.Equal(framesToEnd / 64.0, rig.Clock.Time);
    }

    [Fact]
    public void Playing_is_false_in_the_frame_the_last_sample_was_mixed_and_while_paused()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        ch.Clip = Constant(0.5f, 1000 / 48000.0); // 1000 samples: ends inside the second frame's 750
        ch.Play();
        rig.Frame();
        Assert.True(ch.IsPlaying);
        ch.Pause();
        Assert.False(ch.IsPlaying);
        rig.Frame(10);
        Assert.Equal(750, ch.TimeSamples); // paused time does not advance
        ch.UnPause();
        Assert.True(ch.IsPlaying);
        // The 250 samples left over fit inside this frame, so IsPlaying drops in the same frame
        // and not one later.
        rig.Frame();
        Assert.False(ch.IsPlaying);
    }

    /// <summary>
    /// A clip of 0.25 s is 12000 samples, or 16 frames. It starts after the poll of frame 0, polls
    /// true for frames 1 to 15, and polls false in frame 16, where its last sample is mixed and the
    /// next clip is started. Code that polls once per frame therefore sees a gap of one frame
    /// between clips.
    /// </summary>
    [Fact]
    public void Queued_clips_show_a_silent_frame_between_them_to_a_per_frame_poll()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        var queue = new Queue<AudioClip>([Constant(0.5f, 0.25), Constant(0.5f, 0.25)]);
        var polled = new List<bool>();
        for (int f = 0; f < 40; f++)
        {
            rig.Frame();
            polled.Add(ch.IsPlaying);           // the voice session's poll
            if (!ch.IsPlaying && queue.Count > 0) { ch.Clip = queue.Dequeue(); ch.Play(); } // the reply player, later in the frame
        }
        var text = string.Concat(polled.Select(p => p ? '1' : '0'));
        // 1 + 15 + 1 + 15 + 8 gives the 40 polled frames; the final eight begin with the frame in
        // which the second clip ends.
        Assert.Equal("0" + new string('1', 15) + "0" + new string('1', 15) + new string('0', 8), text);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_stop_with_it()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        var main = Constant(0.25f, 1);
        ch.Clip = main;
        ch.Play();
        ch.PlayOneShot(Constant(0.25f, 0.5), 1);
        ch.PlayOneShot(Constant(0.25f, 0.25), 0.5f);
        rig.Record = true;
        rig.Frame();
        // The three voices add up, each with its own scale: 0.25 + 0.25 * 1 + 0.25 * 0.5 = 0.625.
        Assert.All(rig.Left(), s => Assert.Equal(0.625f, s, 5));
        Assert.Same(main, ch.Clip);

        ch.Stop();
        Assert.False(ch.IsPlaying);
        // Drops the buffers mixed before Stop, so that the silence check sees just the next frame.
        rig.Buffers.Clear();
        rig.Frame();
        Assert.All(rig.Left(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_one_shot_alone_keeps_the_channel_playing_until_it_ends_and_never_loops()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        // Loop is set to show that it does not apply to one-shots: the 0.25 s sound still ends at
        // frame 16.
        ch.Loop = true;
        ch.PlayOneShot(Constant(0.5f, 0.25));
        Assert.True(ch.IsPlaying);
        rig.Frame(15);
        Assert.True(ch.IsPlaying);
        rig.Frame();
        Assert.False(ch.IsPlaying);
    }

    [Fact]
    public void Volume_write_ramps_over_one_buffer_and_then_holds()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        ch.Clip = Constant(1f, 1);
        ch.Play();
        // One frame at full volume comes first, because a volume set before a sound's first buffer
        // is taken at once and would not ramp.
        rig.Frame();
        ch.Volume = 0;
        rig.Record = true;
        rig.Frame(2);
        var left = rig.Left();
        Assert.Equal(1500, left.Length);
        // The ramp is linear and takes its first step on the first sample: sample i has gain 1 -
        // (i + 1) / 750, so index 374 gives 0.5 and index 749 reaches 0.
        Assert.Equal(1f - 1f / 750, left[0], 4);
        Assert.Equal(0.5f, left[374], 2);
        Assert.Equal(0f, left[749], 5);
        Assert.All(left[750..], s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void Frame_driven_fades_reach_their_targets(float from, float to)
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        ch.Clip = Constant(1f, 2);
        ch.Volume = from;
        ch.Play();
        // Half a second is 32 frames of 1/64 s, summed without rounding error, so the last pass
        // writes exactly the target volume.
        double elapsed = 0, duration = 0.5;
        while (elapsed < duration)
        {
            rig.Frame();
            elapsed += rig.Clock.DeltaTime;
            ch.Volume = from + (to - from) * (float)Math.Clamp(elapsed / duration, 0, 1);
        }
        rig.Record = true;
        // The final volume was written after its frame was mixed, so the first frame here still
        // ramps and the second holds the target. Index ^2 is the left sample of the last stereo
        // pair.
        rig.Frame(2);
        Assert.Equal(to, rig.Buffers[^1][^2], 5);
        Assert.Equal(to, ch.Peak, 5);
    }

    [Fact]
    public void Time_follows_playback_wraps_when_looping_and_can_be_set()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        ch.Clip = Constant(0.5f, 0.5);
        ch.Loop = true;
        ch.Time = 0.125;                 // set while stopped: the next Play starts there
        ch.Play();
        rig.Frame(8);
        Assert.Equal(0.25, ch.Time, 6);
        // 24 frames add 0.375 s to 0.25 s, giving 0.625 s, which wraps at the clip's 0.5 s to
        // 0.125 s.
        rig.Frame(24);                   // 0.125 + 0.5 s: wrapped once
        Assert.True(ch.IsPlaying);
        Assert.Equal(0.125, ch.Time, 6);
        ch.TimeSamples = 12000;
        Assert.Equal(0.25, ch.Time, 6);
        ch.Loop = false;
        // With looping off, the 0.25 s from sample 12000 to the end takes these 16 frames.
        rig.Frame(16);
        Assert.False(ch.IsPlaying);
    }

    [Fact]
    public void Destroying_or_replacing_the_clip_ends_its_voice()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        var clip = Constant(0.5f, 1);
        ch.Clip = clip;
        ch.Play();
        rig.Frame();
        clip.Destroy();
        Assert.Equal(0, clip.Samples);
        // A destroyed clip is checked after another mix, whereas replacing the clip, further down,
        // must stop the channel with no frame in between.
        rig.Frame();
        Assert.False(ch.IsPlaying);

        ch.Clip = Constant(0.5f, 1);
        ch.Play();
        ch.Clip = Constant(0.5f, 1);
        Assert.False(ch.IsPlaying);
    }

    [Fact]
    public void Groups_scale_nest_and_inaudible_groups_never_reach_the_output()
    {
        using var rig = new AudioRig();
        var music = rig.Mixer.GetOrCreateGroup("Music");
        var quiet = rig.Mixer.GetOrCreateGroup("Quiet", music);
        music.Volume = 0.5f;
        quiet.Volume = 0.5f;
        var mute = rig.Mixer.GetOrCreateGroup("MuteMicrophone", audible: false);
        // The search text matches part of a group's name, while GetOrCreateGroup returns the
        // existing group when the name is already taken.
        Assert.Same(mute, Assert.Single(rig.Mixer.FindGroups("MuteMic")));
        Assert.Same(music, rig.Mixer.GetOrCreateGroup("Music"));

        var a = rig.Mixer.CreateChannel();
        a.Output = quiet;
        a.Clip = Constant(1f, 1);
        a.Play();
        var capture = rig.Mixer.CreateChannel();
        capture.Output = mute;
        capture.Clip = Constant(0.5f, 1);
        capture.Play();

        rig.Frame();
        rig.Record = true;
        rig.Frame();
        // Gains multiply up the chain of groups: 1 * 0.5 * 0.5 = 0.25. If the inaudible group
        // leaked into the output, the sum would be 0.75.
        Assert.All(rig.Left(), s => Assert.Equal(0.25f, s, 5));
        Assert.Equal(0.5f, capture.Rms, 4); // its tap still reads the level
    }

    [Fact]
    public void Level_tap_reports_rms_and_peak_of_the_last_buffer()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        // 640 Hz: exactly ten periods per 750-sample buffer
        ch.Clip = AudioClip.Create("sine", Sine(640, 1, 48000, amplitude: 0.8f), 1, 48000);
        ch.Play();
        rig.Frame();
        // Whole periods per buffer make the reading independent of phase, so the RMS is the
        // textbook amplitude / sqrt(2), about 0.566.
        Assert.Equal(0.8 / Math.Sqrt(2), ch.Rms, 3);
        Assert.Equal(0.8f, ch.Peak, 2);
        ch.Pause();
        rig.Frame();
        Assert.Equal(0f, ch.Rms);
        Assert.Equal(0f, ch.Peak);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_a_disposed_channel_leaves_the_mix()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        var lr = new float[48000 * 2];
        for (int i = 0; i < 48000; i++) { lr[2 * i] = 0.5f; lr[2 * i + 1] = -0.25f; }
        ch.Clip = AudioClip.Create("lr", lr, 2, 48000);
        ch.Play();
        rig.Record = true;
        rig.Frame();
        // Samples are interleaved left then right, so indices 10 and 11 are the two sides of the
        // sixth sample pair.
        Assert.Equal(0.5f, rig.Buffers[0][10], 5);
        Assert.Equal(-0.25f, rig.Buffers[0][11], 5);
        ch.Dispose();
        Assert.Equal(0, rig.Mixer.ChannelCount);
        Assert.False(ch.IsPlaying);
        ch.Play();
        Assert.False(ch.IsPlaying);
    }

    [Fact]
    public void Output_reports_its_rate_and_buffer_size()
    {
        using var rig = new AudioRig(new AudioSettings { SampleRate = 44100, BufferFrames = 512 });
        Assert.Equal(44100, rig.Mixer.SampleRate);
        Assert.Equal(512, rig.Mixer.BufferFrames);
        Assert.False(rig.Mixer.Output.IsDevice);
        rig.Record = true;
        rig.Frame(64);
        // One frame of 1/64 s is 689.0625 samples at 44100 Hz. The total comes out at exactly
        // 44100 after 64 frames only if the fraction is carried over from frame to frame.
        Assert.Equal(44100, rig.Mixer.MixedFrames);
        // 512 sample pairs are 1024 floats, so a frame of about 689 pairs has to reach the output
        // in more than one buffer.
        Assert.All(rig.Buffers, b => Assert.True(b.Length <= 1024));
    }
}

public class AudioOutputChoiceTests
{
    [Fact]
    public void Asking_for_the_device_falls_back_to_the_silent_output_with_a_warning_when_there_is_none()
    {
        var engine = new EngineRuntime(new Tavu.Engine.Core.TestClock());
        using var log = Tavu.Engine.Core.DevLog.Capture();
        var mixer = AudioMixer.Install(engine, new AudioSettings(), useDevice: true);
        try
        {
            // On a machine with a real output device there is no fallback and so no warning to
            // look for; the rate and buffer size must hold either way.
            if (!mixer.Output.IsDevice) Assert.True(log.Contains("no output device"));
            Assert.Equal(48000, mixer.SampleRate);
            Assert.Equal(1024, mixer.BufferFrames);
        }
        finally { engine.ShutdownSystems(); }
    }

    [Fact]
    public void A_fresh_play_takes_the_volume_at_once_instead_of_ramping_from_the_last_sound()
    {
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        ch.Clip = Constant(1f, 0.25);
        ch.Play();
        // The clip lasts 16 frames, so it has ended by frame 20 and the volume change below
        // happens while nothing sounds.
        rig.Frame(20);
        ch.Volume = 0.5f;
        ch.Play();
        rig.Record = true;
        rig.Frame();
        // Ramping from the old volume would make this first sample about 0.999 instead of 0.5.
        Assert.Equal(0.5f, rig.Buffers[0][0], 5);
    }
}
