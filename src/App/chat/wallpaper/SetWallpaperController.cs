// Choosing one chat thread's background: the backend's wallpapers for the thread as portrait tiles (the
// "default" entry stands for the default background), or a gallery photo uploaded, registered and applied.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

/// <summary>
/// Shows the thread's wallpaper catalog as a grid and applies the tapped entry or a picked photo
/// through ThreadConfigService. LoadDataAsync, started at each appearance, fills the item list and
/// the selected URL, and RenderGallery rebuilds the whole grid from those fields and the pending
/// upload. A tap marks its tile before the server answers and falls back to the cached config when
/// refused. A picked photo is uploaded, registered and applied in that order, then the catalog is
/// loaded again.
/// </summary>
public class SetWallpaperController : BlurredBackgroundViewController
{
    public static int TileColumns = MediaScreens.TileColumns;
    public static int TileGap = MediaScreens.TileGap;

    readonly string _threadId;
    Element? _galleryContainer;
    Element? _scrollContent;
    Element? _spinnerOverlay;
    /// <summary>
    /// Lets one tile tap through at a time; further taps are ignored until the running update ends.
    /// </summary>
    bool _isApplying;
    /// <summary>
    /// Blocks the photo picker during an upload and tells LoadDataAsync to leave out the full
    /// overlay.
    /// </summary>
    bool _isUploading;
    /// <summary>
    /// Null or empty means the default background. It can run ahead of the server while a tapped
    /// choice is being applied.
    /// </summary>
    string? _selectedUrl;
    /// <summary>
    /// Non-null while a picked photo is on its way; RenderGallery shows a placeholder tile as long
    /// as it is set.
    /// </summary>
    Texture? _uploadingTexture;
    List<ThreadBackgroundCatalogItemData> _items;

    public SetWallpaperController(string threadId)
    {
        _threadId = threadId;
        Title = "Set Wallpaper";
        _items = new List<ThreadBackgroundCatalogItemData>();
    }

    public Element? Gallery => _galleryContainer;
    public string? SelectedUrl => _selectedUrl;
    public bool IsLoading => _spinnerOverlay is not null;

    public override void SetupUI()
    {
        base.SetupUI();
        var (_, column) = MediaScreens.BuildColumn(this, "wallpaper");
        _scrollContent = column;
        var group = new UISettingListGroup();
        group.AddItem(new UISettingListItem("Choose from Photos", OnChooseFromPhotosClicked) { Name = "wallpaper-choose-photos" });
        group.Build();
        column.Add(group);
        var header = new UIText("Wallpapers", UITextStyle.ButtonLabel2Bold, Color.White) { Name = "wallpaper-header" };
        header.AddClass("media-section-header");
        column.Add(header);
        _galleryContainer = MediaScreens.CreateGrid("wallpaper-gallery");
        column.Add(_galleryContainer);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        LoadDataAsync().Forget("[Wallpaper] load");
    }

    public async Task LoadDataAsync()
    {
        if (string.IsNullOrEmpty(_threadId)) return;
        // During an upload the placeholder tile already shows progress, so no overlay is added.
        // The decision is kept in a local because _isUploading may change during the awaits, and a
        // load that added no overlay must not remove one.
        bool overlay = !_isUploading;
        if (overlay) ShowSpinner();
        try
        {
            var service = ThreadConfigService.Instance;
            // The config is awaited first because SyncSelectedUrl reads it from the cache;
            // rendering comes last, when both the items and the selection are known.
            await service.FetchAndCacheThreadConfig(_threadId, false);
            _items = await service.FetchBackgroundCatalog(_threadId);
            SyncSelectedUrl();
            RenderGallery();
        }
        finally { if (overlay) HideSpinner(); }
    }

    /// <summary>
    /// Takes the selection from the cached config; a missing config or background gives null, which
    /// marks the default tile.
    /// </summary>
    void SyncSelectedUrl() => _selectedUrl = ThreadConfigService.Instance.GetCachedThreadConfig(_threadId)?.Background?.MediaUrl;

    public int ComputeTileWidth() => MediaScreens.ComputeTileWidth(_scrollContent);

    /// <summary>
    /// Clears and rebuilds all tiles, so call it after any change to the items, the selection or
    /// the uploading texture. Before SetupUI there is no grid and it does nothing.
    /// </summary>
    void RenderGallery()
    {
        if (_galleryContainer is not { } grid) return;
        grid.Clear();
        int width = ComputeTileWidth();
        bool uploadingPlaced = false;
        foreach (var item in _items)
        {
            bool isDefault = item.Source == "default";
            // The placeholder goes in front of the first entry that isn't the default. With
            // default, A, B in the catalog the order becomes default, placeholder, A, B.
            if (!isDefault && !uploadingPlaced && _uploadingTexture is not null)
            {
                grid.Add(CreateUploadingTile(width));
                uploadingPlaced = true;
            }
            // The default tile is selected when no URL is set; other tiles need an exact,
            // case-sensitive match with the selected URL.
            bool selected = isDefault ? string.IsNullOrEmpty(_selectedUrl) : string.Equals(_selectedUrl, item.MediaUrl, StringComparison.Ordinal);
            var tile = MediaScreens.CreateTile(width, selected);
            if (string.IsNullOrEmpty(item.MediaUrl)) tile.Style.BackgroundColor = MediaScreens.FlatTileColor;
            else
            {
                tile.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
                ImageCache.LoadImage(item.MediaUrl, tile, 0, useLowResolution: true, useFallback: true, shouldSaveToDisk: false).Forget("[Wallpaper] tile");
            }
            if (isDefault)
            {
                var caption = new UIText("Default", UITextStyle.Caption, Color.White) { PickingMode = PickingMode.Ignore };
                caption.AddClass("media-tile-caption");
                caption.Style.Position = Position.Absolute;
                caption.Style.Left = caption.Style.Right = caption.Style.Bottom = 8;
                caption.Style.TextAlign = TextAnchor.MiddleCenter;
                tile.Add(caption);
            }
            // The foreach variable is new in each pass, so each tile's callback keeps its own
            // item.
            tile.RegisterCallback<ClickEvent>(_ => OnTileClicked(item).Forget("[Wallpaper] apply"));
            grid.Add(tile);
        }
        // Covers a catalog that is empty or holds only default entries, where the loop found no
        // place for the placeholder.
        if (!uploadingPlaced && _uploadingTexture is not null) grid.Add(CreateUploadingTile(width));
    }

    Element CreateUploadingTile(int width)
    {
        var tile = MediaScreens.CreateTile(width, false);
        tile.Name = "wallpaper-uploading-tile";
        tile.Style.BackgroundImage = _uploadingTexture;
        tile.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        // Disabled because the photo has no catalog entry yet that a tap could apply.
        tile.SetEnabled(false);
        tile.Style.Opacity = 0.7f;
        var cover = new Element("wallpaper-uploading-cover") { PickingMode = PickingMode.Ignore };
        cover.AddClass("media-uploading-cover");
        cover.Add(new Spinner(24, Color.White));
        tile.Add(cover);
        return tile;
    }

    void ShowSpinner()
    {
        // One overlay at most: a second call while it is shown keeps the existing one, so the
        // reference needed to remove it isn't lost.
        if (_spinnerOverlay is not null) return;
        _spinnerOverlay = MediaScreens.ShowOverlay(ContentView);
    }

    void HideSpinner()
    {
        _spinnerOverlay?.RemoveFromParent();
        _spinnerOverlay = null;
    }

    public async Task OnTileClicked(ThreadBackgroundCatalogItemData item)
    {
        if (_isApplying || string.IsNullOrEmpty(_threadId)) return;
        _isApplying = true;
        try
        {
            // The default background is sent as an empty URL but held locally as null. An entry
            // without a MediaUrl ends up the same way.
            var url = item.Source == "default" ? "" : item.MediaUrl ?? "";
            _selectedUrl = url.Length == 0 ? null : url;
            // Redraws before the request so the tap shows at once.
            RenderGallery();
            var type = string.IsNullOrEmpty(item.MediaType) ? "image" : item.MediaType;
            var (ok, _) = await ThreadConfigService.Instance.UpdateThreadBackground(_threadId, type, url);
            if (ok) ToastPresenter.Instance?.Show("Wallpaper updated", 3, "wallpaper.png");
            else
            {
                // A refused update drops the early choice and returns to what the cached config
                // holds.
                SyncSelectedUrl();
                RenderGallery();
            }
        }
        finally { _isApplying = false; }
    }

    void OnChooseFromPhotosClicked()
    {
        if (_isUploading || string.IsNullOrEmpty(_threadId)) return;
        ImagePickerService.PickImage("Select Wallpaper", 1024, (_, picture) =>
        {
            // No picture means there is nothing to upload, and the screen stays as it was.
            if (picture is null) return;
            UploadAndApply(picture).Forget("[Wallpaper] upload");
        });
    }

    /// <summary>
    /// Each step needs the result of the one before: the upload yields a URL, registering it yields
    /// the media type and URL that are then applied. A step that fails returns early, and the
    /// finally block removes the placeholder.
    /// </summary>
    async Task UploadAndApply(Texture picture)
    {
        _uploadingTexture = picture;
        _isUploading = true;
        RenderGallery();
        bool ok = false;
        try
        {
            var uploaded = await ImagePickerService.UploadImage(picture, null, 75);
            if (uploaded is not { Success: true } || string.IsNullOrEmpty(uploaded.ImageUrl)) return;
            var service = ThreadConfigService.Instance;
            var registered = await service.RegisterUpload(_threadId, "image", uploaded.ImageUrl);
            if (registered is null || string.IsNullOrEmpty(registered.MediaUrl)) return;
            var (applied, _) = await service.UpdateThreadBackground(_threadId, registered.MediaType, registered.MediaUrl);
            if (!applied) return;
            ok = true;
            ToastPresenter.Instance?.Show("Wallpaper updated", 3, "wallpaper.png");
            // Cleared before the reload so the gallery it renders has no placeholder beside the
            // new entry. _isUploading stays true until the finally block, which keeps the overlay
            // away during this load.
            _uploadingTexture = null;
            await LoadDataAsync();
        }
        finally
        {
            _uploadingTexture = null;
            _isUploading = false;
            // After success the reload has already drawn the grid; after a failure this redraw is
            // what takes the placeholder away.
            if (!ok) RenderGallery();
        }
    }
}
