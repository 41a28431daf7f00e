using Tavu.Engine.Core;
using Tavu.Engine.Platform.WebViews;

namespace TavuUI;

/// <summary>The scene object's hold on an open web view: destroying it closes the view.</summary>
public sealed class WebViewObject : Component
{
    public WebView? View { get; internal set; }

    protected override void OnDestroy() => View?.Close();
}
