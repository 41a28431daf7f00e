/*
 * Plays a video into a render texture that serves as the background of a UI element. Both setup
 * methods create the texture and a player component, hook up the player's events and then call
 * Prepare; playback starts only when PrepareCompleted reaches ShowVideo, which puts the texture in
 * the place of the fallback picture. The caller receives the player and texture as a pair and must
 * keep both, because CleanupVideoBackground needs them to stop playback and free the texture.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace TavuUI;

public static partial class TavuUIComponentHelper
{
    /// <summary>
    /// The texture has this portrait size whatever the video's own size; ScaleAndCrop then fits it
    /// to the element.
    /// </summary>
    public const int VideoTextureWidth = 704;
    public const int VideoTextureHeight = 1248;

    /// <summary>The entry scenes' looping resource video over its resource fallback picture. The picture shows
    /// until the first frame is decoded; a video that fails to prepare leaves it.</summary>
    public static (VideoPlayer Player, RenderTexture Texture) SetupVideoBackground(SceneObject owner, Element root,
        string fallbackImageUrl, string videoUrl)
    {
        root.Style.BackgroundImage = owner.Engine.Resources.Load<Texture>(fallbackImageUrl);
        var texture = CreateVideoTexture();
        var player = owner.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.TargetTexture = texture;
        player.Source = VideoSourceMode.Clip;
        player.Clip = videoUrl;
        // Subscribed before Prepare is called, so the completion can't be missed.
        player.PrepareCompleted += p => ShowVideo(p, root, texture);
        player.Prepare();
        return (player, texture);
    }

    /// <summary>A looping streamed video; with a loop start other than 0 each end seeks back to it.</summary>
    public static (VideoPlayer Player, RenderTexture Texture) SetupVideoBackgroundFromUrl(SceneObject owner, Element root,
        string videoUrl, string? fallbackImageUrl = null, double loopStartingSecond = 0)
    {
        if (!string.IsNullOrEmpty(fallbackImageUrl))
        {
            root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
            // Not awaited, so the video is prepared while the picture loads; LoadFallback catches
            // its own exceptions, so none is lost with the discarded task.
            _ = LoadFallback(fallbackImageUrl, root);
        }
        var texture = CreateVideoTexture();
        var player = owner.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = false;
        if (loopStartingSecond != 0)
        {
            // Shared by the two handlers below to tell the loop's own seek from a seek made by
            // other code, which must not start playback.
            bool loopSeekPending = false;
            player.LoopPointReached += p =>
            {
                loopSeekPending = true;
                p.Pause();
                // A start of 2.5 s at 30 frames per second seeks to frame 75; the cast drops any
                // fraction. Without a known frame rate the seek goes by time.
                if (p.FrameRate > 0) p.Frame = (long)(loopStartingSecond * p.FrameRate);
                else p.Time = loopStartingSecond;
            };
            player.SeekCompleted += p =>
            {
                if (!loopSeekPending) return;
                loopSeekPending = false;
                p.Play();
            };
        }
        else player.IsLooping = true;
        player.TargetTexture = texture;
        player.Source = VideoSourceMode.Url;
        player.Url = videoUrl;
        player.PrepareCompleted += p => ShowVideo(p, root, texture);
        player.Prepare();
        return (player, texture);
    }

    static async Task LoadFallback(string url, Element root)
    {
        try { await ImageCache.LoadImage(url, root, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false); }
        catch (Exception e) { DevLog.Warn($"[VideoBackground] fallback picture failed: {e.Message}"); }
    }

    static RenderTexture CreateVideoTexture() => new(VideoTextureWidth, VideoTextureHeight, TextureFormat.RGB24, depthBits: 0)
    {
        WrapMode = WrapMode.Clamp,
        FilterMode = FilterMode.Bilinear,
        Name = "video-background",
    };

    static void ShowVideo(VideoPlayer player, Element root, RenderTexture texture)
    {
        // Preparation can finish after CleanupVideoBackground has destroyed the texture; there is
        // then nothing to show.
        if (!texture.IsAlive) return;
        // A fallback picture still loading must not cover the video once it shows.
        if (AppServices.Of(player.Engine) is not null) ImageCache.SupersedeLoads(root);
        root.Style.BackgroundImage = null;
        root.Style.BackgroundImage = texture;
        root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        player.Play();
    }

    /// <summary>Stops and removes the player and releases the texture; either may be absent or already gone.</summary>
    public static void CleanupVideoBackground(VideoPlayer? player, RenderTexture? texture)
    {
        if (Component.Alive(player))
        {
            player!.Stop();
            // The player lets go of the texture before it is destroyed below, so it never holds a
            // dead target.
            player.TargetTexture = null;
            player.Clip = null;
            player.Url = null;
            player.Source = VideoSourceMode.Clip;
            player.Enabled = false;
            player.DestroyNow();
        }
        if (texture is { IsAlive: true })
        {
            texture.DiscardContents();
            texture.Destroy();
        }
    }
}
