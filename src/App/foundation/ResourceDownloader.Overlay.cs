// The download overlay: one at a time, on the front-most shown UI document.
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
namespace Tavu.App.Foundation;

public static partial class ResourceDownloader
{
    /// <summary>The overlay shown now, or null.</summary>
    public static DownloadProgressView? ActiveView(EngineRuntime engine) => AppLinks.Of(engine).ActiveDownloadView;

    internal static DownloadProgressView? ShowOverlay(EngineRuntime engine)
    {
        DismissOverlay(engine);
        if (FindActiveDocumentRoot(engine) is not { } root)
        {
            DevLog.Warn("[ResourceDownloader] no UI to show the download on; it runs without progress display");
            return null;
        }
        var view = new DownloadProgressView();
        AppLinks.Of(engine).ActiveDownloadView = view;
        root.Add(view);
        view.BringToFront();
        return view;
    }

    internal static void DismissOverlay(EngineRuntime engine)
    {
        var links = AppLinks.Of(engine);
        if (links.ActiveDownloadView is { Parent: { } parent } view) parent.Remove(view);
        links.ActiveDownloadView = null;
    }

    /// <summary>The root of the shown, active document with the highest sorting order (the later one on a tie).</summary>
    internal static Element? FindActiveDocumentRoot(EngineRuntime engine)
    {
        UIDocument? best = null;
        foreach (var d in UISystem.Of(engine).Documents)
            if (d.Active && d.Root is not null && (best is null || d.SortingOrder >= best.SortingOrder)) best = d;
        return best?.Root;
    }
}
