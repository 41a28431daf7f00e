// The photos of one chat thread as a grid of portrait thumbnails, twelve a page, extended while the user scrolls
// towards the end; a tap opens the viewer on that photo with every photo loaded so far.
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using Tavu.App.Foundation;

namespace Tavu.App.Chat;

/// <summary>
/// ViewWillAppear starts the first page and OnScrollChanged the later ones; _isFetching is shared
/// by both loaders, so only one request runs at a time. Each successful page goes into _items, and
/// RenderGallery rebuilds the grid from that list. SetupUI has to run first, because the grid, the
/// state views and the pagination row all hang on the column it builds. Tiles carry their index in
/// _items, which OpenViewer translates into a position among the photos that have a URL.
/// </summary>
public class AlbumController : BlurredBackgroundViewController
{
    public static int TileColumns = MediaScreens.TileColumns;
    public static int TileGap = MediaScreens.TileGap;
    /// <summary>
    /// Sent as the limit of the first and of every later request.
    /// </summary>
    public static int PageSize = 12;

    readonly string _threadId;
    Element? _scrollContent;
    ScrollView? _scrollView;
    Element? _galleryContainer;
    Element? _spinnerOverlay;
    Element? _emptyState;
    Element? _errorState;
    Element? _paginationTile;
    readonly List<AlbumMediaItemData> _items;
    /// <summary>
    /// Where the next page begins, taken from the last page that loaded; a failed load leaves it
    /// alone.
    /// </summary>
    string? _nextCursor;
    bool _hasMore;
    bool _isFetching;
    /// <summary>
    /// Set only by a successful load, so after a failure the next ViewWillAppear tries again.
    /// </summary>
    bool _hasLoadedFirstPage;
    bool _isOpeningViewer;

    public AlbumController(string threadId)
    {
        _threadId = threadId;
        Title = "Album";
        _items = new List<AlbumMediaItemData>();
    }

    public string ThreadId => _threadId;
    /// <summary>
    /// A live view of the list, which grows as pages arrive.
    /// </summary>
    public IReadOnlyList<AlbumMediaItemData> Items => _items;
    public Element? Gallery => _galleryContainer;
    public ScrollView? Scroll => _scrollView;
    public bool IsFetching => _isFetching;
    public bool HasLoadedFirstPage => _hasLoadedFirstPage;
    public Element? EmptyState => _emptyState;
    public Element? ErrorState => _errorState;

    public override void SetupUI()
    {
        base.SetupUI();
        var (scroll, column) = MediaScreens.BuildColumn(this, "album");
        _scrollView = scroll;
        _scrollContent = column;
        scroll.VerticalScroller.ValueChanged += OnScrollChanged;
        // The grid goes into the column first, so the empty, error and pagination elements added
        // later follow it.
        _galleryContainer = MediaScreens.CreateGrid("album-gallery");
        column.Add(_galleryContainer);
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        if (!_hasLoadedFirstPage) LoadFirstPageAsync().Forget("[Album] first page");
    }

    /// <summary>
    /// Starts over from a null cursor. The old items are cleared only once a new page has arrived,
    /// so a failed load does not lose them.
    /// </summary>
    public async Task LoadFirstPageAsync()
    {
        if (_isFetching) return;
        _isFetching = true;
        try
        {
            // On a retry this takes away the earlier message and resets its field, without which
            // ShowErrorState would refuse to build a new one.
            ClearStateViews();
            ShowSpinner();
            var page = await AlbumService.Instance.FetchPage(_threadId, null, PageSize);
            HideSpinner();
            if (page is null) { ShowErrorState(); return; }
            _items.Clear();
            _items.AddRange(page.Items);
            _nextCursor = page.NextCursor;
            _hasLoadedFirstPage = true;
            _hasMore = page.HasMore;
            if (_items.Count == 0) ShowEmptyState();
            else RenderGallery();
        }
        finally { _isFetching = false; }
    }

    /// <summary>
    /// Loads ahead when less than one viewport is left to scroll. With HighValue 2000 and a
    /// viewport of 800, value 1100 leaves 900 and does nothing, while 1300 leaves 700 and starts a
    /// load.
    /// </summary>
    void OnScrollChanged(float value)
    {
        if (!_hasLoadedFirstPage || !_hasMore || _isFetching || _scrollView is not { } scroll) return;
        float viewport = scroll.ContentViewport.LayoutRect.Height;
        if (scroll.VerticalScroller.HighValue - value < viewport) LoadNextPageAsync().Forget("[Album] next page");
    }

    /// <summary>
    /// The guards are repeated here because the method can also be called directly. After a failure
    /// the cursor and _hasMore are unchanged, so further scrolling asks for the same page again.
    /// </summary>
    public async Task LoadNextPageAsync()
    {
        if (_isFetching || !_hasMore) return;
        _isFetching = true;
        try
        {
            AddInlinePaginationTile();
            var page = await AlbumService.Instance.FetchPage(_threadId, _nextCursor, PageSize);
            RemoveInlinePaginationTile();
            if (page is not null)
            {
                // A page without items still moves the cursor and _hasMore forward.
                if (page.Items.Count > 0) _items.AddRange(page.Items);
                _nextCursor = page.NextCursor;
                _hasMore = page.HasMore;
                RenderGallery();
            }
            else ToastPresenter.Instance?.Show("Failed to load more", 3);
        }
        finally
        {
            _isFetching = false;
            // Does nothing after a normal load; it matters when the fetch throws before the
            // removal above.
            RemoveInlinePaginationTile();
        }
    }

    public int ComputeTileWidth() => MediaScreens.ComputeTileWidth(_scrollContent);

    /// <summary>
    /// Every tile is rebuilt, not just the new ones, with a width computed afresh from the column.
    /// </summary>
    void RenderGallery()
    {
        if (_galleryContainer is not { } grid) return;
        grid.Clear();
        int width = ComputeTileWidth();
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var tile = MediaScreens.CreateTile(width, false);
            if (string.IsNullOrEmpty(item.PrimaryThumbnailUrl)) tile.Style.BackgroundColor = MediaScreens.FlatTileColor;
            else
            {
                tile.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
                ImageCache.LoadImage(item.PrimaryThumbnailUrl, tile, 0, useLowResolution: true, useFallback: true, shouldSaveToDisk: false).Forget("[Album] tile");
            }
            // The lambda needs its own copy, since a for loop has a single i. With twelve items
            // every handler would otherwise pass 12, which OpenViewer rejects as out of range.
            int index = i;
            tile.RegisterCallback<ClickEvent>(_ => OnTileClicked(index));
            grid.Add(tile);
        }
    }

    public void OnTileClicked(int index) => OpenViewer(index).Forget("[Album] viewer");

    /// <summary>
    /// Items without a media URL are left out, so positions shift: with URLs on items 0 and 2 only,
    /// a tap on 2 gives two URLs and start 1.
    /// </summary>
    async Task OpenViewer(int index)
    {
        if (index < 0 || index >= _items.Count || _isOpeningViewer) return;
        var tapped = _items[index].PrimaryMediaUrl;
        // Having a URL here guarantees that the loop reaches the tapped item and sets start.
        if (string.IsNullOrEmpty(tapped)) return;
        var urls = new List<string>();
        int start = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            if (string.IsNullOrEmpty(_items[i].PrimaryMediaUrl)) continue;
            // The count is read before the URL is added, so it equals the index that URL is about
            // to get.
            if (i == index) start = urls.Count;
            urls.Add(_items[i].PrimaryMediaUrl!);
        }
        // Nothing is awaited between the check at the top and this line, so a second tap on the
        // same thread finds the flag set until the viewer call ends.
        _isOpeningViewer = true;
        try
        {
            var options = new ImageViewerOptions { EnableSave = false, EnableShare = false, SourceThreadId = _threadId, OnClosed = () => { } };
            await ImageViewerManager.Instance.ShowImagesAsync(urls, start, options);
        }
        finally { _isOpeningViewer = false; }
    }

    void ShowSpinner()
    {
        if (_spinnerOverlay is null) _spinnerOverlay = MediaScreens.ShowOverlay(ContentView);
    }

    void HideSpinner()
    {
        _spinnerOverlay?.RemoveFromParent();
        _spinnerOverlay = null;
    }

    void ShowEmptyState()
    {
        if (_emptyState is not null || _scrollContent is null) return;
        _emptyState = new Element("album-empty");
        _emptyState.AddClass("media-state");
        var text = new UIText("No photos yet.\nPhotos you receive will appear here.", UITextStyle.Caption, new Color(1, 1, 1, 0.7f));
        text.AddClass("media-state-text");
        _emptyState.Add(text);
        _scrollContent.Add(_emptyState);
    }

    /// <summary>
    /// The retry handler keeps its own reference to the element, so it removes the message it
    /// belongs to even if the field has changed since.
    /// </summary>
    void ShowErrorState()
    {
        if (_errorState is not null || _scrollContent is null) return;
        var state = new Element("album-error");
        state.AddClass("media-state");
        var text = new UIText("Couldn't load album.", UITextStyle.Caption, new Color(1, 1, 1, 0.8f));
        text.AddClass("media-error-text");
        state.Add(text);
        var retry = new Button(() =>
        {
            state.RemoveFromParent();
            if (_errorState == state) _errorState = null;
            LoadFirstPageAsync().Forget("[Album] retry");
        }) { Name = "album-retry" };
        retry.AddClass("media-retry-button");
        // The label ignores picking so that the tap lands on the button beneath it.
        retry.Add(new UIText("Retry", UITextStyle.ButtonLabel3Bold, Color.White) { PickingMode = PickingMode.Ignore });
        state.Add(retry);
        _errorState = state;
        _scrollContent.Add(state);
    }

    /// <summary>
    /// Setting the fields to null matters as much as removing the elements, because the Show
    /// methods build nothing while their field is set.
    /// </summary>
    void ClearStateViews()
    {
        HideSpinner();
        _emptyState?.RemoveFromParent();
        _emptyState = null;
        _errorState?.RemoveFromParent();
        _errorState = null;
    }

    void AddInlinePaginationTile()
    {
        // Allows one pagination row at a time.
        if (_paginationTile is not null || _scrollContent is null) return;
        _paginationTile = new Element("album-pagination");
        _paginationTile.AddClass("media-pagination-row");
        _paginationTile.Add(new Spinner(24, Color.White));
        _scrollContent.Add(_paginationTile);
    }

    void RemoveInlinePaginationTile()
    {
        _paginationTile?.RemoveFromParent();
        _paginationTile = null;
    }
}
