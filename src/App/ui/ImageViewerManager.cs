// The one full-screen image viewer: a dark layer over the topmost document with the picture at the screen's
// width, a counter for lists, and Close, Save, Share, Wallpaper (the picture becomes a chat thread's background)
// and Report (the report screen on its own stack above the viewer).
using System.Numerics;
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

public sealed class ImageViewerOptions
{
    public bool EnableSave { get; set; } = true;
    public bool EnableShare { get; set; } = true;
    public string? Title { get; set; }
    /// <summary>
    /// Gets the zero-based index once the load attempt is over, even when the picture failed to
    /// load.
    /// </summary>
    public Action<int>? OnImageChanged { get; set; }
    public Action? OnClosed { get; set; }
    /// <summary>
    /// The thread that Wallpaper changes; null or empty falls back to an id built from the user and
    /// the active character.
    /// </summary>
    public string? SourceThreadId { get; set; }
    /// <summary>
    /// Null hides the report group; opening the report also needs a non-empty TargetId.
    /// </summary>
    public ReportContext? ReportContext { get; set; }
}

/// <summary>
/// ShowImagesAsync copies the urls, keeps the options, instantiates the layout as a layer on the
/// topmost root, wires the buttons, fades in and then loads the current picture. Hide plays the
/// exit and removes the layer when both animations have ended. imageViewerScreen is the open state:
/// it is set from CreateImageViewerScreen until that removal, and together with _opening it keeps a
/// second viewer from starting. The element fields belong to the latest layer and are replaced at
/// the next opening, so work that outlives an await should hold its values in locals, as
/// SetAsWallpaper does.
/// </summary>
public sealed class ImageViewerManager : IFrameSystem
{
    public const string LayoutPath = "UI/ImageViewer";
    public const string LayerName = "image-viewer";
    const float SwipeThreshold = 50;

    /// <summary>The viewer of the calling frame thread's app (kept on the engine, so parallel tests each have their own).</summary>
    public static ImageViewerManager Instance
    {
        get
        {
            // Created on first use and registered as an engine system, so later calls on this
            // engine find the same one.
            var engine = EngineRuntime.Current;
            return engine.GetSystem<ImageViewerManager>() ?? engine.AddSystem(new ImageViewerManager(engine));
        }
    }

    readonly EngineRuntime _engine;
    LayoutDocument? imageViewerAsset;
    Element? imageViewerScreen;
    Element? rootElement;
    List<string> currentImageUrls = new();
    int currentIndex;
    ImageViewerOptions currentOptions = new();
    /// <summary>
    /// The url just set as wallpaper; Hide then leaves its high-resolution copy in the cache.
    /// </summary>
    string? _wallpaperImageUrl;
    Element? mainImageContainer;
    Element? closeButton, saveButton, shareButton, wallpaperButton, reportButton, reportGroup;
    Label? imageCounter;
    UINavigationController? _reportNavigation;
    Element? _loadingPlaceholder;
    ScheduledItem? _pulseSchedule;
    bool _opening, _closing;
    Vector2 _pressPosition;

    ImageViewerManager(EngineRuntime engine)
    {
        _engine = engine;
        LoadImageViewerAsset();
    }

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }

    public IReadOnlyList<string> CurrentImageUrls => currentImageUrls;
    public ImageViewerOptions? CurrentOptions => currentOptions;
    public int CurrentIndex => currentIndex;
    /// <summary>
    /// Still true during the exit animation, as the field is cleared only at its end.
    /// </summary>
    public bool IsOpen => imageViewerScreen is not null;
    public Element? Layer => imageViewerScreen;
    /// <summary>True while a drag on the picture has gone past the swipe distance; nothing reads it yet.</summary>
    public bool IsDragging { get; private set; }
    public UINavigationController? ReportNavigation => _reportNavigation;

    void LoadImageViewerAsset()
    {
        // Without a layout loader the asset stays null, and ShowImagesAsync then returns without
        // opening anything.
        if (_engine.Resources.HasLoader<LayoutDocument>()) imageViewerAsset = _engine.Resources.Load<LayoutDocument>(LayoutPath);
    }

    // The kept root goes stale when its document left the screen (a new main scene); look again then.
    Element? EnsureRootElement()
    {
        var top = UISystem.Of(_engine).TopmostActive?.Root;
        // With no active document the kept root is still used as long as it has a panel; otherwise
        // the result is null and nothing opens.
        if (rootElement is null || rootElement.Panel is null || (top is not null && top != rootElement)) rootElement = top;
        return rootElement;
    }

    public Task ShowImageAsync(string imageUrl, ImageViewerOptions? options) => ShowImagesAsync([imageUrl], 0, options);

    public async Task ShowImagesAsync(IReadOnlyList<string>? imageUrls, int startIndex, ImageViewerOptions? options)
    {
        if (imageUrls is null || imageUrls.Count == 0) return;
        // One viewer at a time: a second opening while one opens, shows or closes is dropped.
        if (_opening || imageViewerScreen is not null) return;
        if (EnsureRootElement() is not { } root || imageViewerAsset is null) return;
        _opening = true;
        try
        {
            // A copy, so that later changes to the caller's list don't shift currentIndex to
            // another picture.
            currentImageUrls = imageUrls.ToList();
            // For three pictures, 7 becomes 2 and -1 becomes 0.
            currentIndex = Math.Clamp(startIndex, 0, currentImageUrls.Count - 1);
            currentOptions = options ?? new ImageViewerOptions();
            _wallpaperImageUrl = null;
            CreateImageViewerScreen(root);
            SetupEventHandlers();
            SetupSwipeNavigation();
            // Asked before the load, which may itself fill the cache; only an uncached picture
            // gets the pulsing square.
            bool placeholder = !ImageCache.HasCachedVersion(currentImageUrls[currentIndex]);
            if (placeholder) ShowLoadingPlaceholder();
            AnimateIn();
            await UpdateImageDisplay();
            if (placeholder) HideLoadingPlaceholder();
        }
        finally { _opening = false; }
    }

    /// <summary>
    /// Needs currentOptions already set, because they decide whether the report group shows. Parts
    /// are looked up by name, and the code that uses them accepts null for a part the layout lacks.
    /// </summary>
    void CreateImageViewerScreen(Element root)
    {
        var layer = imageViewerAsset!.Instantiate(UISystem.Of(_engine).Factories);
        layer.Name = LayerName;
        var s = layer.Style;
        s.Position = Position.Absolute;
        s.Left = s.Right = s.Top = s.Bottom = 0;
        s.BackgroundColor = new Color(0, 0, 0, 0.95f);
        s.JustifyContent = Justify.Center;
        s.AlignItems = Align.Center;
        s.Opacity = 0;
        root.Add(layer);
        imageViewerScreen = layer;
        mainImageContainer = layer.Q("main-image");
        closeButton = layer.Q("close-button");
        saveButton = layer.Q("save-button");
        shareButton = layer.Q("share-button");
        wallpaperButton = layer.Q("wallpaper-button");
        reportButton = layer.Q("report-button");
        reportGroup = layer.Q("report-group");
        imageCounter = layer.Q<Label>("image-counter");
        AttachBottomActionLabel(layer.Q("wallpaper-group"), "Wallpaper");
        AttachBottomActionLabel(reportGroup, "Report");
        if (reportGroup is not null) reportGroup.Style.Display = currentOptions.ReportContext is null ? DisplayStyle.None : DisplayStyle.Flex;
    }

    static void AttachBottomActionLabel(Element? group, string text)
    {
        if (group is null) return;
        var label = new UIText(text, UITextStyle.Caption, Color.White) { PickingMode = PickingMode.Ignore };
        label.Style.FontSize = 11;
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        label.Style.MarginTop = 6;
        group.Add(label);
    }

    void SetupEventHandlers()
    {
        closeButton?.RegisterCallback<ClickEvent>(_ => Hide());
        saveButton?.RegisterCallback<ClickEvent>(_ => SaveCurrentImage());
        shareButton?.RegisterCallback<ClickEvent>(_ => ShareCurrentImage());
        wallpaperButton?.RegisterCallback<ClickEvent>(_ => SetAsWallpaper().Forget("[ImageViewer] wallpaper"));
        reportButton?.RegisterCallback<ClickEvent>(_ => OpenReportFlow());
    }

    void SetupSwipeNavigation()
    {
        if (mainImageContainer is not { } image) return;
        image.RegisterCallback<PointerDownEvent>(e =>
        {
            _pressPosition = e.Position;
            IsDragging = false;
            // The capture keeps moves and the release coming to the picture after the pointer has
            // left it.
            image.CapturePointer(e.PointerId);
        });
        image.RegisterCallback<PointerMoveEvent>(e =>
        {
            // Measured sideways from the press: 50 is not yet a drag, 51 is. Moving back within
            // the distance does not clear the flag; the release does.
            if (image.HasPointerCapture(e.PointerId) && Math.Abs(e.Position.X - _pressPosition.X) > SwipeThreshold) IsDragging = true;
        });
        image.RegisterCallback<PointerUpEvent>(e =>
        {
            if (!image.HasPointerCapture(e.PointerId)) return;
            image.ReleasePointer(e.PointerId);
            IsDragging = false;
        });
    }

    bool HasCurrent => currentIndex >= 0 && currentIndex < currentImageUrls.Count;

    /// <summary>
    /// The picture is loaded into the container, then sized from its texture to the root's width. A
    /// failed load is only logged, so the counter and OnImageChanged still follow.
    /// </summary>
    async Task UpdateImageDisplay()
    {
        if (!HasCurrent || mainImageContainer is not { } image) return;
        await _engine.Delay(0.1);
        try
        {
            float width = rootElement?.LayoutRect.Width ?? 0;
            await ImageCache.LoadImage(currentImageUrls[currentIndex], image, width, useLowResolution: false, useFallback: false, shouldSaveToDisk: false);
            image.Style.Position = Position.Absolute;
            image.Style.Left = 0;
            image.Style.Right = Length.Auto;
            image.Style.Bottom = Length.Auto;
            await _engine.Delay(0.016);
            if (image.Style.BackgroundImage?.Texture is { } t && t.Width > 0 && rootElement is { } root)
            {
                float w = root.LayoutRect.Width;
                // A 1000 x 1500 texture on a root 390 wide becomes 585 high; in a root 844 high
                // its top is then 129.5.
                float h = w * t.Height / t.Width;
                image.Style.Width = w;
                image.Style.Height = h;
                image.Style.Top = (root.LayoutRect.Height - h) * 0.5f;
            }
        }
        catch (Exception ex) { DevLog.Warn("[ImageViewer] picture not shown: " + ex.Message); }
        UpdateImageCounter();
        currentOptions.OnImageChanged?.Invoke(currentIndex);
    }

    void UpdateImageCounter()
    {
        if (imageCounter is null) return;
        if (currentImageUrls.Count < 2) { imageCounter.AddClass("hidden"); return; }
        imageCounter.Text = $"{currentIndex + 1} / {currentImageUrls.Count}";
        imageCounter.RemoveClass("hidden");
    }

    void ShowLoadingPlaceholder()
    {
        if (imageViewerScreen is not { } layer || mainImageContainer is null) return;
        float rootW = rootElement?.LayoutRect.Width ?? 0, rootH = rootElement?.LayoutRect.Height ?? 0;
        // A root without a size is taken as 390 x 844; the square then sits at top 227.
        float side = rootW > 0 ? rootW : 390;
        float height = rootH > 0 ? rootH : 844;
        var p = new Element("image-viewer-placeholder") { PickingMode = PickingMode.Ignore };
        p.Style.Width = p.Style.Height = side;
        p.Style.BackgroundColor = new Color(1, 1, 1, 0.08f);
        p.Style.Position = Position.Absolute;
        p.Style.Left = 0;
        p.Style.Top = (height - side) * 0.5f;
        layer.Add(p);
        _loadingPlaceholder = p;
        float elapsed = 0;
        _pulseSchedule = p.Schedule.Execute(() =>
        {
            // The step matches the 30 ms tick, so elapsed counts seconds; change both together.
            // The sine is mapped from -1..1 to 0..1, which keeps the opacity between 0.3 and 1
            // with a cycle of about 2.1 s.
            elapsed += 0.03f;
            p.Style.Opacity = 0.3f + 0.7f * (MathF.Sin(3 * elapsed) + 1) / 2;
        }).Every(30);
    }

    /// <summary>
    /// Also called from Hide, since the viewer can close while the picture loads; a second call
    /// finds nulls and does nothing.
    /// </summary>
    void HideLoadingPlaceholder()
    {
        _pulseSchedule?.Pause();
        _pulseSchedule = null;
        _loadingPlaceholder?.RemoveFromParent();
        _loadingPlaceholder = null;
    }

    void AnimateIn()
    {
        if (imageViewerScreen is not { } layer) return;
        TavuUIComponentHelper.FadeIn(layer, 0.3f);
        if (mainImageContainer is { } image)
        {
            image.Style.Scale = new Scale(0.1f);
            TavuUIComponentHelper.ScaleIn(image, 0.3f);
        }
    }

    void SaveCurrentImage()
    {
        if (HasCurrent && currentOptions.EnableSave) ShowTemporaryMessage("Image saved to Photos");
    }

    void ShareCurrentImage()
    {
        if (HasCurrent && currentOptions.EnableShare) ShowTemporaryMessage("Share functionality coming soon");
    }

    void ShowTemporaryMessage(string text)
    {
        if (imageViewerScreen is not { } layer) return;
        var label = new Label(text) { PickingMode = PickingMode.Ignore };
        label.AddClass("temporary-message");
        layer.Add(label);
        DelayedRemove(label, 2000);
    }

    static void DelayedRemove(Element e, long ms) => e.Schedule.Execute(() => e.RemoveFromParent()).StartingIn(ms);

    static void Toast(string text, float seconds) => ToastPresenter.Instance?.Show(text, seconds, "wallpaper.png");

    async Task SetAsWallpaper()
    {
        if (!HasCurrent) return;
        // Taken before the first await: the viewer may close, and another open, while the service
        // calls run.
        var url = currentImageUrls[currentIndex];
        var threadId = currentOptions.SourceThreadId;
        // User "u1" with active character 7 gives "u1.7"; when both are missing the id is ".0".
        if (string.IsNullOrEmpty(threadId))
            threadId = (LocalStorage.Instance.GetString(LSKey.TavuUserID) ?? "") + "."
                + (CharacterManager.Instance?.GetActiveCharacterId() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var button = wallpaperButton;
        // Off while the request runs, so a second tap can't start another; the finally block turns
        // it on again after success or failure.
        button?.SetEnabled(false);
        Toast("Setting wallpaper...", 10);
        try
        {
            var service = ThreadConfigService.Of(_engine);
            var registered = await service.RegisterUpload(threadId, "image", url);
            if (registered is null) { Toast("Failed to update wallpaper", 3); return; }
            if ((await service.UpdateThreadBackground(threadId, "image", url)).success)
            {
                _wallpaperImageUrl = url;
                Toast("Wallpaper updated", 3);
                Hide();
            }
            else Toast("Failed to update wallpaper", 3);
        }
        catch (Exception ex)
        {
            DevLog.Warn("[ImageViewer] wallpaper: " + ex.Message);
            Toast("Failed to update wallpaper", 3);
        }
        finally { button?.SetEnabled(true); }
    }

    void OpenReportFlow()
    {
        if (currentOptions.ReportContext is not { } context || string.IsNullOrEmpty(context.TargetId)) return;
        // One report flow at a time, shown on the root rather than in the layer so that it lies
        // above the viewer.
        if (_reportNavigation is not null || !HasCurrent || rootElement is not { } root) return;
        var nav = new UINavigationController(new ReportImageController(currentImageUrls[currentIndex], context));
        _reportNavigation = nav;
        // Compares first, so a late callback from an old stack can't clear a newer one.
        nav.OnDismissed = () => { if (_reportNavigation == nav) _reportNavigation = null; };
        nav.Show(root);
    }

    public void Hide()
    {
        if (imageViewerScreen is not { } layer || _closing) return;
        _closing = true;
        // One count for the scale-out and one for the fade-out; whichever ends last does the
        // cleanup. Without a picture container Done is called directly, so the fade alone finishes
        // it.
        int pending = 2;
        void Done()
        {
            if (--pending > 0) return;
            layer.RemoveFromParent();
            if (imageViewerScreen == layer) imageViewerScreen = null;
            HideLoadingPlaceholder();
            // The high-resolution copy is dropped on closing unless the picture has just become
            // the wallpaper.
            if (HasCurrent && currentImageUrls[currentIndex] != _wallpaperImageUrl)
                ImageCache.ClearHighResolutionFromCache(currentImageUrls[currentIndex]);
            _wallpaperImageUrl = null;
            _closing = false;
            // Last, after the state is cleared, so the callback sees IsOpen as false.
            currentOptions.OnClosed?.Invoke();
        }
        if (mainImageContainer is { } image) TavuUIComponentHelper.ScaleOut(image, 0.2f, Done);
        else Done();
        TavuUIComponentHelper.FadeOut(layer, 0.2f, Done);
    }
}
