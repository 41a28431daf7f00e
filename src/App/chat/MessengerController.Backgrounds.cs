// The chat's backgrounds: a roleplay theme's picture or video, the thread's own wallpaper (which wins over the
// theme), and the blurred main screen when neither is set.
using Tavu.App.Foundation;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

public partial class MessengerController
{
    /// <summary>The element that paints the chat's backdrop: the layout's screen element, whose own colour would
    /// cover a picture put on the document container around it.</summary>
    Element? Backdrop => messengerScreen?.Q("messenger-screen") ?? messengerScreen;

    /// <summary>
    /// Paints the theme's own media: a video address wins, with the theme's picture as its
    /// fallback, then the picture alone. A theme with neither address returns before the blur is
    /// hidden, so the backdrop stays as it was.
    /// </summary>
    void ApplyThemeConfigBackground(ThemeConfig? theme)
    {
        if (theme is null || messengerScreen is null) return;
        if (!string.IsNullOrEmpty(theme.background_video_url))
            SetupVideoBackground(theme.background_video_url, theme.background_image_url);
        else if (!string.IsNullOrEmpty(theme.background_image_url))
        {
            // A video left from an earlier background has to go before the picture is loaded onto
            // the same backdrop.
            CleanupVideoBackground();
            LoadScreenBackground(theme.background_image_url);
        }
        else return;
        HideBlurBackgroundForMedia();
    }

    void ApplyThreadBackgroundFromCache(string threadId) =>
        ApplyThreadBackgroundConfig(ThreadConfigService.Of(Engine).GetCachedThreadConfig(threadId));

    /// <summary>
    /// Paints nothing itself: the fetched config reaches the screen through
    /// HandleThreadConfigUpdated, which OnStart subscribes.
    /// </summary>
    async Task RefreshThreadBackgroundFromServer(string threadId)
    {
        if (string.IsNullOrEmpty(threadId)) return;
        await ThreadConfigService.Of(Engine).FetchAndCacheThreadConfig(threadId, true);
    }

    void HandleThreadConfigUpdated(string threadId, ThreadConfigData config)
    {
        // The event can name a thread other than the open one, for example when a fetch ends after
        // the user has switched threads.
        if (threadId == _threadId) ApplyThreadBackgroundConfig(config);
    }

    /// <summary>
    /// Paints the thread's wallpaper when it has a non-empty address, and otherwise clears the
    /// backdrop and falls back to the stored theme. It runs for the cached config and again for
    /// each update of the open thread.
    /// </summary>
    void ApplyThreadBackgroundConfig(ThreadConfigData? config)
    {
        if (messengerScreen is null) return;
        if (config?.Background is { MediaUrl: { Length: > 0 } url } background)
        {
            if (background.MediaType == "video") SetupVideoBackground(url, null);
            else
            {
                CleanupVideoBackground();
                LoadScreenBackground(url);
            }
            HideBlurBackgroundForMedia();
            return;
        }
        // The order matters: old media is removed and the blur brought back first, so that a theme
        // with media can hide the blur again and a theme without any leaves it showing.
        CleanupVideoBackground();
        Backdrop!.Style.BackgroundImage = BackgroundImage.None;
        RestoreBlurBackground();
        ApplyThemeConfigBackground(_currentThemeConfig);
    }

    void LoadScreenBackground(string url)
    {
        var screen = Backdrop!;
        screen.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        // The task is not awaited, so the picture appears on the backdrop some time after this
        // method returns.
        _ = ImageCache.LoadImage(url, screen, 0, useLowResolution: false, useFallback: true, shouldSaveToDisk: false);
    }

    void SetupVideoBackground(string videoUrl, string? fallbackImageUrl)
    {
        // The two fields hold one player and one texture, so the earlier pair is released before
        // they are overwritten.
        CleanupVideoBackground();
        (_videoPlayer, _videoRenderTexture) = TavuUIComponentHelper.SetupVideoBackgroundFromUrl(Owner, Backdrop!, videoUrl, fallbackImageUrl, 0);
    }

    void CleanupVideoBackground()
    {
        // Both fields are set to null below, which makes repeated calls harmless; closing the chat
        // and destroying the component both end up here.
        if (_videoPlayer is null && _videoRenderTexture is null) return;
        TavuUIComponentHelper.CleanupVideoBackground(_videoPlayer, _videoRenderTexture);
        _videoPlayer = null;
        _videoRenderTexture = null;
    }

    /// <summary>
    /// Lays a 60% black tint over the picture or video in place of the blur. RestoreBlurBackground
    /// is the counterpart and must undo both settings.
    /// </summary>
    void HideBlurBackgroundForMedia()
    {
        if (rootElement?.Q("blur-background") is { } blur) blur.Style.Display = DisplayStyle.None;
        if (rootElement?.Q("blur-background-container") is { } tint) tint.Style.BackgroundColor = new Color(0, 0, 0, 0.6f);
    }

    void RestoreBlurBackground()
    {
        if (rootElement?.Q("blur-background") is { } blur) blur.Style.Display = DisplayStyle.Flex;
        // Float components as the look was tuned; the blue clamps to 1.
        if (rootElement?.Q("blur-background-container") is { } tint) tint.Style.BackgroundColor = new Color(0, 1, 4, 0.23f);
    }
}
