// The outfit switcher: a bottom sheet with the active companion's outfits as a horizontal strip of cards. The
// card of the outfit worn is framed; a tap dresses the loaded character in the outfit under a full-screen
// spinner. The sheet's look is in MainScreen.css; only the selection frame and the strip's empty state are
// written here.
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Character;

/// <summary>
/// Each Show takes the active companion's id, builds a new sheet and starts
/// PopulateOutfitItemsAsync, whose cards lead to OnOutfitClicked. The id kept in _characterIdAtShow
/// ties these together: a catalog or a tap is dropped once another companion is active. The two
/// spinners track separate waits, one for the catalog and one for dressing.
/// </summary>
public sealed class SwitchOutfitUIController
{
    public const string EmptyText = "No outfits available";
    public const string NoneMark = "✕";
    public const string SpinnerOverlayName = "outfit-spinner-overlay";
    public static readonly Color HighlightBorderColor = new(1, 0.839f, 1, 1);
    public const float HighlightBorderWidth = 3;

    readonly GamePlay _gamePlay;
    readonly Element _root;
    /// <summary>
    /// Ids are matched case-sensitively. An outfit without an id is filed under the empty string,
    /// and a repeated id keeps the last card created.
    /// </summary>
    readonly Dictionary<string, Button> _outfitCards = new(StringComparer.Ordinal);
    string _selectedOutfitId = OutfitItemResponse.NoneId;
    List<OutfitItemResponse> _outfits = [];
    Element? _itemsContainer;
    Element? _spinnerOverlay;
    Spinner? _spinner;
    bool _isLoading;
    Element? _fullScreenSpinnerOverlay;
    /// <summary>
    /// Companion id taken when the sheet opened. If the sheet was opened for 7 and 9 is active when
    /// the catalog arrives, the ids differ and the strip gets no cards.
    /// </summary>
    long _characterIdAtShow;

    public SwitchOutfitUIController(GamePlay gamePlay, Element root)
    {
        _gamePlay = gamePlay;
        _root = root;
    }

    /// <summary>The sheet of the last opening, for tests and the scene's own checks.</summary>
    public BottomSheet? Sheet { get; private set; }
    /// <summary>The cards of the current sheet by outfit id.</summary>
    public IReadOnlyDictionary<string, Button> OutfitCards => _outfitCards;
    public Element? ItemsContainer => _itemsContainer;
    public string SelectedOutfitId => _selectedOutfitId;
    public bool IsLoading => _isLoading;
    /// <summary>
    /// The overlay's presence is the state itself, so HideFullScreenSpinner has to null the field
    /// as well as detach the element.
    /// </summary>
    public bool IsChangingOutfit => _fullScreenSpinnerOverlay is not null;
    /// <summary>The last filling of the strip, for awaiting.</summary>
    public Task? Populating { get; private set; }

    static long ActiveCompanion => CharacterManager.Instance?.GetActiveCharacterId() ?? 0;

    /// <summary>
    /// A missing clothing manager, a null id and an empty id all fail the length pattern and give
    /// NoneId, so with nothing stored the "none" card is the one framed.
    /// </summary>
    string StoredOutfitId() => _gamePlay.clothingManager?.GetSelectedOutfitId() is { Length: > 0 } id ? id : OutfitItemResponse.NoneId;

    public void Show()
    {
        _outfits = [];
        _outfitCards.Clear();
        _characterIdAtShow = ActiveCompanion;
        _selectedOutfitId = StoredOutfitId();

        var column = new Element("outfit-sheet");
        column.AddClass("outfit-sheet");
        var area = new Element("outfit-sheet-area");
        area.AddClass("outfit-sheet-area");
        column.Add(area);
        var scroll = new ScrollView(ScrollViewMode.Horizontal) { Name = "outfit-scroll" };
        scroll.AddClass("outfit-scroll");
        HorizontalScrollMaker.AddHorizontalScroll(scroll);
        _itemsContainer = new Element("outfit-items");
        _itemsContainer.AddClass("outfit-items");
        scroll.ContentContainer.Add(_itemsContainer);
        area.Add(scroll);
        area.Add(CreateSpinnerOverlay());

        var sheet = new BottomSheet { Content = column };
        // Assigned before the sheet is shown, so that a dismissal hands interaction back; the flag
        // is raised below for the time the sheet is open.
        sheet.OnDismissed = () => _gamePlay.disableInteraction = false;
        Sheet = sheet;
        sheet.Show(_root);
        _gamePlay.disableInteraction = true;
        // Not awaited, so the sheet is on screen while the cards load. The method runs
        // synchronously up to its first pending await, which means the spinner is on before Show
        // returns.
        Populating = PopulateOutfitItemsAsync();
    }

    Element CreateSpinnerOverlay()
    {
        var overlay = new Element(SpinnerOverlayName);
        overlay.AddClass(SpinnerOverlayName);
        overlay.Style.Display = DisplayStyle.None;
        _spinner = new Spinner(40) { AutoStart = false };
        overlay.Add(_spinner);
        _spinnerOverlay = overlay;
        return overlay;
    }

    void ShowSpinner()
    {
        _isLoading = true;
        if (_spinnerOverlay is not null) _spinnerOverlay.Style.Display = DisplayStyle.Flex;
        _spinner?.StartAnimation();
    }

    void HideSpinner()
    {
        _isLoading = false;
        _spinner?.StopAnimation();
        if (_spinnerOverlay is not null) _spinnerOverlay.Style.Display = DisplayStyle.None;
    }

    async Task PopulateOutfitItemsAsync()
    {
        var row = _itemsContainer!;
        row.Clear();
        _outfitCards.Clear();
        _selectedOutfitId = StoredOutfitId();
        ShowSpinner();
        // GetOutfits already turns its own failures into an empty list; the catch covers whatever
        // still gets through. The finally clears _isLoading before the companion check below can
        // return early, otherwise later taps would stay blocked.
        try { _outfits = await OutfitCatalog.GetOutfits(_characterIdAtShow); }
        catch (Exception e)
        {
            DevLog.Warn("[SwitchOutfitUIController] catalog not read: " + e.Message);
            _outfits = [];
        }
        finally { HideSpinner(); }
        // Another companion's outfits are never offered for the character on screen.
        if (ActiveCompanion != _characterIdAtShow) return;

        // A failed fetch and a companion with no outfits look the same here, since both arrive as
        // an empty list. The row grows to fill the strip so that centering has room to act on the
        // text.
        if (_outfits.Count == 0)
        {
            row.Style.FlexGrow = 1;
            row.Style.JustifyContent = Justify.Center;
            row.Style.AlignItems = Align.Center;
            var empty = new UIText(EmptyText, UITextStyle.ButtonLabel3) { Name = "outfit-empty-text" };
            empty.AddClass("outfit-empty-text");
            row.Add(empty);
            return;
        }
        row.Style.FlexGrow = 0;
        row.Style.JustifyContent = Justify.FlexStart;
        row.Style.AlignItems = Align.Center;
        foreach (var outfit in _outfits)
        {
            var card = CreateOutfitCard(outfit);
            _outfitCards[outfit.id ?? ""] = card;
            // An outfit with a null id never matches, as _selectedOutfitId is not null. If the
            // stored id is missing from the catalog, no card is framed.
            if (outfit.id == _selectedOutfitId) ApplyHighlight(card);
            row.Add(card);
        }
    }

    Button CreateOutfitCard(OutfitItemResponse outfit)
    {
        var card = new Button { Name = "outfit-card" };
        card.AddClass("outfit-card");
        var thumbnail = new Element("outfit-card-thumbnail");
        thumbnail.AddClass("outfit-card-thumbnail");
        card.Add(thumbnail);
        // Three cases: the "none" outfit shows the mark even if it has a preview URL, an outfit
        // with a URL loads its picture, and one without leaves the thumbnail empty.
        if (outfit.id == OutfitItemResponse.NoneId)
        {
            var mark = new Label(NoneMark) { Name = "outfit-card-none" };
            mark.AddClass("outfit-card-none");
            thumbnail.Add(mark);
        }
        else if (!string.IsNullOrEmpty(outfit.preview_image_url))
            _ = LoadPreview(outfit.preview_image_url, thumbnail);
        var name = new Label(outfit.name ?? "") { Name = "outfit-card-name" };
        name.AddClass("outfit-card-name");
        card.Add(name);
        card.Clicked += () => OnOutfitClicked(outfit).Forget("[SwitchOutfitUIController] outfit change");
        return card;
    }

    /// <summary>
    /// The caller discards this task, so failures have to be caught here or they would go
    /// unobserved. The card does not wait for its picture.
    /// </summary>
    static async Task LoadPreview(string url, Element thumbnail)
    {
        try { await ImageCache.LoadImage(url, thumbnail, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false); }
        catch (Exception e) { DevLog.Warn("[SwitchOutfitUIController] preview not loaded: " + e.Message); }
    }

    static void ApplyHighlight(Element card)
    {
        card.Style.SetBorderWidth(HighlightBorderWidth);
        card.Style.BorderTopColor = HighlightBorderColor;
        card.Style.BorderRightColor = HighlightBorderColor;
        card.Style.BorderBottomColor = HighlightBorderColor;
        card.Style.BorderLeftColor = HighlightBorderColor;
    }

    static void RemoveHighlight(Element card) => card.Style.SetBorderWidth(0);

    /// <summary>
    /// Moves the frame from the old card to the new one, so the old id must be looked up before
    /// _selectedOutfitId is overwritten. An id with no card frames nothing but is still stored, and
    /// null is stored as the empty string.
    /// </summary>
    void UpdateSelection(string? newOutfitId)
    {
        if (_outfitCards.TryGetValue(_selectedOutfitId, out var old)) RemoveHighlight(old);
        if (newOutfitId is not null && _outfitCards.TryGetValue(newOutfitId, out var card)) ApplyHighlight(card);
        _selectedOutfitId = newOutfitId ?? "";
    }

    public async Task OnOutfitClicked(OutfitItemResponse outfit)
    {
        // Logged ahead of the guards, so a tap that is ignored below is recorded too.
        Logger.Instance.Log(LoggerEvent.scene_change_cloth_start, new SceneChangePayload { scene_id = outfit.id, scene_name = outfit.name });
        if (_isLoading) return;
        if (ActiveCompanion != _characterIdAtShow) return;
        // The sheet outlives a call that ended meanwhile; its character and clothing are gone then.
        if (_gamePlay.character is not { IsAlive: true } character || _gamePlay.clothingManager is not { IsAlive: true } clothing)
        {
            DevLog.Info("[SwitchOutfitUIController] no character on screen; the outfit is not changed");
            return;
        }
        UpdateSelection(outfit.id);
        ShowFullScreenSpinner();
        try { await clothing.ChangeSceneAsync(character, outfit); }
        catch (Exception e) { DevLog.Warn("[SwitchOutfitUIController] outfit change failed: " + e.Message); }
        finally { HideFullScreenSpinner(); }
    }

    void ShowFullScreenSpinner()
    {
        // An overlay that is already up is reused, so the single field is enough to remove it. It
        // shares the root with the sheet and is brought to the front to cover the cards while
        // dressing runs.
        if (_fullScreenSpinnerOverlay is null)
        {
            _fullScreenSpinnerOverlay = Spinner.CreateSpinnerOverlay(50, Color.Black.WithAlpha(0.5f));
            _fullScreenSpinnerOverlay.Name = "outfit-full-screen-spinner";
            _root.Add(_fullScreenSpinnerOverlay);
        }
        _fullScreenSpinnerOverlay.BringToFront();
    }

    void HideFullScreenSpinner()
    {
        _fullScreenSpinnerOverlay?.RemoveFromParent();
        _fullScreenSpinnerOverlay = null;
    }
}
