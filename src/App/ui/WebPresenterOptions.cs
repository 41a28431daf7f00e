using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>Per-page choices of <see cref="WebPresenter.OpenUrl(string, WebPresenterOptions?)"/>; all off by default.</summary>
public sealed record WebPresenterOptions
{
    public bool HideEmbeddedToolbar { get; init; }
    public bool AllowAutoPlay { get; init; }
    public bool FitToNativeScreen { get; init; }
    public Color? BackgroundColor { get; init; }
    /// <summary>Every message the opened page sends, with the view. Messages of other origins never arrive.</summary>
    public Action<WebView, PageMessage>? OnMessage { get; init; }
    /// <summary>Microphone and camera for the opened page's origin (the call page).</summary>
    public bool GrantMediaCapture { get; init; }
}
