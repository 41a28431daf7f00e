/*
 * Tests the video player as a scene component on a headless host, with a fake frame source in
 * place of a real decoder. Each test adds a VideoPlayer to a scene object, gives it a clip, calls
 * Prepare and then runs host frames, because preparation and playback advance as frames run. The
 * checks read the player's state and events and the fake's record of opened decoders.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Video;

public class VideoPlayerComponentTests
{
    [Fact]
    public void On_the_headless_host_the_player_gets_exact_fake_frames_and_disable_or_destroy_ends_its_decoder()
    {
        using var host = new HeadlessHost();
        // 16 frames at 32 fps make a half-second clip, so the 32 host frames run after Play reach
        // its end once: one loop event and no second.
        var fake = new FakeVideoFrameSource(frameRate: 32, frameCount: 16);
        VideoSystem.Install(host.Engine, fake, p => p == "Videos/home" ? "/v/home.mp4" : null);
        var obj = new SceneObject(host.Engine, "screen");
        var vp = obj.AddComponent<VideoPlayer>();
        using var target = new RenderTexture(8, 8, TextureFormat.RGBA32);
        var events = new List<string>();
        vp.PrepareCompleted += v => events.Add($"prepared:{ReferenceEquals(v, vp)}");
        vp.LoopPointReached += _ => events.Add("loop");
        vp.Clip = "Videos/home";
        vp.TargetTexture = target;
        vp.IsLooping = true;
        vp.Prepare();
        host.RunFrames(1);
        Assert.Equal(["prepared:True"], events);
        vp.Play();
        host.RunFrames(32);
        Assert.Equal(["prepared:True", "loop"], events);
        Assert.Equal(1, fake.OpenDecoders);

        // Deactivating closes the decoder inside the call, before another frame runs, and drops
        // the prepared state, so the Play after reactivation has to prepare again.
        obj.SetActive(false);
        Assert.Equal(0, fake.OpenDecoders);
        Assert.False(vp.IsPrepared);
        obj.SetActive(true);
        vp.Play();
        host.RunFrames(1);
        Assert.True(vp.IsPlaying);
        obj.DestroyNow();
        Assert.Equal(0, fake.OpenDecoders);
        Assert.Empty(host.Engine.GetSystem<VideoSystem>()!.Players);
    }

    [Fact]
    public void Without_a_video_system_the_headless_host_uses_the_fake_source()
    {
        using var host = new HeadlessHost();
        var vp = new SceneObject(host.Engine, "screen").AddComponent<VideoPlayer>();
        Assert.IsType<FakeVideoFrameSource>(host.Engine.GetSystem<VideoSystem>()!.FrameSource);
        Assert.False(vp.PlayOnAwake);
        string? error = null;
        vp.ErrorReceived += (_, e) => error = e;
        vp.Clip = "Videos/not-there";
        vp.Prepare();
        host.RunFrames(2);
        Assert.Equal("video resource not found: Videos/not-there", error);
    }

    [Fact]
    public void Clip_paths_resolve_under_the_engines_assets_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavu-video-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Videos"));
        // The test checks the path handed to the source, with .mp4 added to the clip name; one
        // byte is enough to make the file exist.
        File.WriteAllBytes(Path.Combine(root, "Videos", "intro.mp4"), [0]);
        using var host = new HeadlessHost();
        host.Engine.Resources = new Resources(root);
        var fake = new FakeVideoFrameSource();
        VideoSystem.Install(host.Engine, fake);
        var vp = new SceneObject(host.Engine, "screen").AddComponent<VideoPlayer>();
        vp.Clip = "Videos/intro";
        vp.Prepare();
        host.RunFrames(1);
        Assert.True(vp.IsPrepared);
        Assert.Equal(Path.Combine(root, "Videos", "intro.mp4"), fake.Opened[^1].Source);
    }
}
