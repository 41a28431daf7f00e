/*
 * Checks video playback against a fake source whose frame index can be read back from a texture's
 * pixels. VideoRig ties a test clock, an engine, the source and the video system together, and its
 * players write their events into one shared list. Tests set up a player, call Prepare, Play or a
 * seek, then step the rig with Frame, since preparation, playback and seeks advance as frames run.
 * At 1/64 s a step and 32 fps, two steps make one video frame.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Video;

/// <summary>An engine on a test clock with the fake frame source; one Frame() is one 1/64 s frame.</summary>
internal sealed class VideoRig : IDisposable
{
    public readonly TestClock Clock = new();
    public readonly EngineRuntime Engine;
    public readonly FakeVideoFrameSource Source;
    public readonly VideoSystem Video;
    public readonly List<string> Events = new();

    public VideoRig(double fps = 32, long frames = 64)
    {
        Engine = new EngineRuntime(Clock);
        Source = new FakeVideoFrameSource(fps, frames, 16, 16);
        Video = VideoSystem.Install(Engine, Source, path => path == "Videos/loop" ? "/videos/loop.mp4" : null);
    }

    /// <summary>
    /// The handlers are attached before the caller can prepare or play, so no event is missed. Two
    /// players from one rig log into the same list, with nothing to tell them apart.
    /// </summary>
    public VideoPlayback Player(RenderTexture? target = null, string clip = "Videos/loop")
    {
        var p = Video.CreatePlayer();
        p.Clip = clip;
        p.TargetTexture = target;
        p.PrepareCompleted += _ => Events.Add($"prepared@{Clock.Time}");
        p.LoopPointReached += _ => Events.Add($"loop@{Clock.Time}");
        p.SeekCompleted += v => Events.Add($"seek@{Clock.Time}:{v.Frame}");
        p.ErrorReceived += (_, e) => Events.Add("error:" + e);
        return p;
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // The clock moves first so that the systems updated in this step see the new time; the
            // first step therefore reports 0.015625, not 0.
            Clock.BeginFrame();
            Engine.RunSystems(FramePhase.Update);
        }
    }

    public void Dispose() => Engine.ShutdownSystems();
}

public class VideoPlayerFakeSourceTests
{
    /// <summary>
    /// Reads the index out of the pixels, so it shows which frame reached the texture, whatever the
    /// player reports as Frame.
    /// </summary>
    static long ShownFrame(RenderTexture t) => FakeVideoFrameSource.FrameIndexOf(t.GetRgbaBytes());

    [Fact]
    public void Prepare_completes_on_a_later_frame_with_the_first_frame_in_the_target()
    {
        using var rig = new VideoRig();
        using var target = new RenderTexture(8, 8, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.Prepare();
        Assert.False(p.IsPrepared);
        Assert.Empty(rig.Events);
        rig.Frame();
        Assert.Equal(["prepared@0.015625"], rig.Events);
        Assert.True(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal(32, p.FrameRate);
        Assert.Equal(64, p.FrameCount);
        Assert.Equal(0, ShownFrame(target));
        rig.Frame(10);
        Assert.Equal(0, p.Frame); // prepared, not playing
    }

    [Fact]
    public void Playback_is_paced_by_the_engine_clock_and_pause_holds_it()
    {
        using var rig = new VideoRig(fps: 32);
        using var target = new RenderTexture(8, 8, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.Play(); // prepares first
        rig.Frame();
        Assert.True(p.IsPlaying);
        rig.Frame(32); // 0.5 s at 32 fps
        Assert.Equal(16, p.Frame);
        Assert.Equal(0.5, p.Time, 9);
        Assert.Equal(16, ShownFrame(target));
        p.Pause();
        rig.Frame(10);
        Assert.Equal(16, p.Frame);
        Assert.True(p.IsPaused);
        p.Play();
        // Two steps add one video frame, 16 to 17. Had the ten paused steps counted, the player
        // would now be at 22.
        rig.Frame(2);
        Assert.Equal(17, p.Frame);
    }

    [Fact]
    public void The_end_raises_the_loop_point_once_and_stops_without_looping()
    {
        using var rig = new VideoRig(fps: 32, frames: 32);
        var p = rig.Player();
        p.Play();
        // 80 steps are 1.25 s, past the end of a 1 s clip. Playback starts when preparation ends
        // at 0.015625, so the end comes at 1.015625; the player then stays prepared on the last
        // frame, 31.
        rig.Frame(80);
        Assert.Equal(["prepared@0.015625", "loop@1.015625"], rig.Events);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsPrepared);
        Assert.Equal(31, p.Frame);
    }

    [Fact]
    public void Looping_restarts_from_the_first_frame_at_each_end()
    {
        using var rig = new VideoRig(fps: 32, frames: 16);
        using var target = new RenderTexture(8, 8, TextureFormat.RGBA32);
        var p = rig.Player(target);
        p.IsLooping = true;
        p.Play();
        rig.Frame(1 + 32 * 2 + 4); // two loops of 0.5 s, then 4 frames
        Assert.Equal(2, rig.Events.Count(e => e.StartsWith("loop@")));
        Assert.True(p.IsPlaying);
        Assert.Equal(2, p.Frame);
        Assert.Equal(p.Frame, ShownFrame(target));
        Assert.Equal(1, rig.Source.OpenDecoders);
        Assert.All(rig.Source.Opened, o => Assert.Equal(0, o.StartFrame));
    }

    /// <summary>
    /// A frame of -1 tells the test to seek by time instead, so the negative-frame case uses -3. By
    /// time, 1.5 s at 32 fps is frame 48; by frame, 500 is clamped to 63 and -3 to 0.
    /// </summary>
    [Theory]
    [InlineData(45, -1, 45)]
    [InlineData(-1, 1.5, 48)]
    [InlineData(500, -1, 63)]   // past the end: the last frame
    [InlineData(-3, -1, 0)]
    public void Seeking_by_frame_or_time_completes_on_the_next_frame(long frame, double time, long expected)
    {
        using var rig = new VideoRig(fps: 32, frames: 64);
        var p = rig.Player();
        p.Prepare();
        rig.Frame();
        if (frame != -1) p.Frame = frame; else p.Time = time;
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("seek"));
        rig.Frame();
        Assert.Equal($"seek@0.03125:{expected}", rig.Events[^1]);
        Assert.Equal(expected, p.Frame);
        Assert.Equal(expected, rig.Source.Opened[^1].StartFrame);
    }

    [Fact]
    public void A_loop_start_other_than_zero_pauses_seeks_and_plays_on_seek_completed()
    {
        using var rig = new VideoRig(fps: 32, frames: 64); // 2 s
        using var target = new RenderTexture(8, 8, TextureFormat.RGBA32);
        var p = rig.Player(target);
        var loopStart = 1.5;
        var pending = false;
        // The handler builds the loop by hand: pause at the end, seek to 1.5 s (frame 48), and
        // play again once the seek completes. The pending flag limits that Play to seeks begun at
        // the loop point.
        p.LoopPointReached += v =>
        {
            pending = true;
            v.Pause();
            if (v.FrameRate > 0) v.Frame = (long)(loopStart * v.FrameRate); else v.Time = loopStart;
        };
        p.SeekCompleted += v => { if (pending) { pending = false; v.Play(); } };
        p.Play();
        rig.Frame(1 + 128); // to the end at 2 s
        rig.Frame(2);       // seek completes, play resumes
        // These 16 steps add 8 video frames to 48, giving 56. A step left over from the line above
        // adds half a video frame at most, which does not change the index.
        rig.Frame(16);      // 0.25 s more
        Assert.Contains("seek@2.03125:48", rig.Events);
        Assert.True(p.IsPlaying);
        Assert.Equal(56, p.Frame);
        Assert.Equal(56, ShownFrame(target));
    }

    [Fact]
    public void Stop_and_dispose_release_the_decoder_and_shutdown_disposes_every_player()
    {
        using var rig = new VideoRig();
        var a = rig.Player();
        var b = rig.Player();
        a.Play();
        b.Play();
        rig.Frame(3);
        Assert.Equal(2, rig.Source.OpenDecoders);
        a.Stop();
        Assert.Equal(1, rig.Source.OpenDecoders);
        Assert.False(a.IsPrepared);
        Assert.Equal(0, a.Time);
        a.Play(); // prepares again from 0
        rig.Frame();
        Assert.Equal(0, rig.Source.Opened[^1].StartFrame);
        a.Dispose();
        Assert.DoesNotContain(a, rig.Video.Players);
        // The test never stops or disposes b, so its closed decoder and IsDisposed come from the
        // shutdown. The rig's Dispose then shuts the systems down a second time, so a repeated
        // shutdown has to be harmless.
        rig.Engine.ShutdownSystems();
        Assert.Equal(0, rig.Source.OpenDecoders);
        Assert.True(b.IsDisposed);
    }

    [Theory]
    [InlineData("probe", null, null, "unreachable host")]
    [InlineData("clip", "Videos/missing", null, "video resource not found: Videos/missing")]
    [InlineData("url", null, "ftp://127.0.0.1/x.mp4", "only http and https video URLs are played")]
    [InlineData("url", null, "", "no video URL set")]
    public void Preparation_errors_are_raised_and_nothing_is_prepared(string kind, string? clip, string? url, string message)
    {
        using var rig = new VideoRig();
        if (kind == "probe") rig.Source.ProbeError = "unreachable host";
        var p = rig.Player(clip: clip ?? "Videos/loop");
        if (kind == "url") { p.Source = VideoSourceMode.Url; p.Url = url; }
        using var log = DevLog.Capture();
        p.Prepare();
        // Three steps run after Prepare, yet the list holds one entry: a failed preparation is
        // reported once and not again on later frames.
        rig.Frame(3);
        Assert.Equal(["error:" + message], rig.Events);
        Assert.False(p.IsPrepared);
        Assert.Equal(message, p.LastError);
        Assert.True(log.Contains(message));
        Assert.Equal(0, rig.Source.OpenDecoders);
    }
}

public class VideoPlayerEdgeTests
{
    [Fact]
    public void A_seek_set_before_preparation_ends_is_where_playback_starts_and_a_swapped_target_still_gets_frames()
    {
        using var rig = new VideoRig(fps: 32, frames: 64);
        using var small = new RenderTexture(8, 8, TextureFormat.RGBA32);
        var p = rig.Player(small);
        // Set while nothing is prepared, the position is kept and the decoder opens at frame 20.
        // The four playing steps further down add two frames, giving 22.
        p.Frame = 20;
        p.Prepare();
        rig.Frame();
        Assert.Equal(20, p.Frame);
        Assert.Equal(20, rig.Source.Opened[^1].StartFrame);

        using var big = new RenderTexture(16, 12, TextureFormat.RGBA32);
        p.TargetTexture = big;
        p.Play();
        rig.Frame(4);
        Assert.Equal(22, p.Frame);
        Assert.Equal(22, FakeVideoFrameSource.FrameIndexOf(big.GetRgbaBytes()));
    }
}
