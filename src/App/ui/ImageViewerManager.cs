// The shared full-screen image viewer as the moments screen reaches it: a dark layer over the topmost document
// with the picture at full resolution, closed by a tap. The full viewer (counter, save, share, wallpaper,
// report) arrives with the chat's media and replaces this body.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

public sealed class ImageViewerOptions
{
    public bool EnableSave { get; set; } = true;
    public bool EnableShare { get; set; } = true;
    public string? Title { get; set; }
    public Action<int>? OnImageChanged { get; set; }
    public Action? OnClosed { get; set; }
    public string? SourceThreadId { get; set; }
    public ReportContext? ReportContext { get; set; }
}

public sealed class ImageViewerManager : IFrameSystem
{
    public const string LayerName = "image-viewer";

    /// <summary>The viewer of the calling frame thread's app (kept on the engine, so parallel tests each have their own).</summary>
    public static ImageViewerManager Instance
    {
        get
        {
            var engine = EngineRuntime.Current;
            return engine.GetSystem<ImageViewerManager>() ?? engine.AddSystem(new ImageViewerManager());
        }
    }

    Element? _layer;

    public IReadOnlyList<string> CurrentImageUrls { get; private set; } = [];
    public ImageViewerOptions? CurrentOptions { get; private set; }
    public bool IsOpen => _layer is not null;

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }

    public Task ShowImageAsync(string imageUrl, ImageViewerOptions? options) => ShowImagesAsync([imageUrl], 0, options);

    public async Task ShowImagesAsync(IReadOnlyList<string> imageUrls, int startIndex, ImageViewerOptions? options)
    {
        if (imageUrls.Count == 0) return;
        Hide();
        CurrentImageUrls = imageUrls.ToList();
        CurrentOptions = options;
        var root = UISystem.Of(EngineRuntime.Current).TopmostActive?.Root;
        if (root is null) return;
        var layer = new Element(LayerName);
        layer.AddClass("image-viewer-layer");
        var image = new Element("main-image") { PickingMode = PickingMode.Ignore };
        image.AddClass("image-viewer-image");
        layer.Add(image);
        layer.RegisterCallback<ClickEvent>(_ => Hide());
        root.Add(layer);
        _layer = layer;
        await ImageCache.LoadImage(imageUrls[Math.Clamp(startIndex, 0, imageUrls.Count - 1)], image, 0, useLowResolution: false);
    }

    public void Hide()
    {
        if (_layer is not { } layer) return;
        _layer = null;
        layer.RemoveFromParent();
        CurrentOptions?.OnClosed?.Invoke();
    }
}
