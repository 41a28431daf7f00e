// The full-screen character selector of the main scene: the directory's companions as picture cards, the
// highlighted one named in the disclaimer, "Chat Now" to make it the active companion and hand over to the
// main scene controller, and a back button when the selector may be left. The cards are built from the cached
// list at once and again when the refreshed list differs (compared by a signature of ids, pictures and names).
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Character;

public sealed partial class CharacterSelectorController : Component
{
    public const string SelectorLayout = "UI/CharacterSelector", LoadingLayout = "UI/LoadingScreen";
    public const string BackButtonName = "character-selector-back-button", ContainerName = "characters-container",
        FooterName = "character-selector-footer", DisclaimerName = "character-disclaimer-label", BlurName = "blur-background";
    public const string ItemClass = "character-selector-item", SelectedClass = "character-selector-item-selected";
    public const string CardPrefix = "character-";
    public const string ChatNowText = "Chat Now", ChatNowClass = "character-selector-chat-now";
    public const string ListSpinnerText = "Loading characters…";
    const float ChatNowWidth = 300, ListSpinnerSize = 36, ListSpinnerTopMargin = 80;

    /// <summary>The layout documents of the selector and of the loading screen (set by the scene).</summary>
    public LayoutDocument? selectorAsset, LoadingAsset;

    UIDocument? _document;
    Element? rootElement;

    Element? selectorScreen;
    Element? charactersContainer, backButton;
    UIButton? chatNowButton;
    Label? disclaimerLabel;
    /// <summary>
    /// The latest slide-out. It stays set after it ends, so code asks IsRunning and does not test
    /// for null alone.
    /// </summary>
    UITransition? _closing;

    /// <summary>The companion whose card is highlighted; 0 for none.</summary>
    public long selected_character_id;
    /// <summary>Written by the main scene controller before it opens the selector; "Chat Now" calls back through it.</summary>
    public GamePlay? gamePlayDelegate;
    Element? listSpinner;
    /// <summary>
    /// Signature of the list the present cards were built from. Empty means no cards are up, which
    /// makes RefreshListAsync show its spinner and BuildCards build without comparing.
    /// </summary>
    string lastRenderedListSignature = "";

    /// <summary>
    /// Kept in fields because unregistering needs the same delegate that was registered; a new
    /// lambda at each place would not match.
    /// </summary>
    readonly EventCallback<ClickEvent> _onBackClicked, _onContainerClicked;

    public CharacterSelectorController()
    {
        _onBackClicked = _ => HideSelectorScreen(animated: true);
        _onContainerClicked = OnContainerClicked;
    }

    /// <summary>Adds the selector to the main scene object, with its two layout documents.</summary>
    public static CharacterSelectorController AddTo(SceneObject main, Resources resources)
    {
        var selector = main.AddComponent<CharacterSelectorController>();
        // Without a layout loader both documents stay null, and the screens fall back to plain
        // elements.
        if (resources.HasLoader<LayoutDocument>())
        {
            selector.selectorAsset = resources.Load<LayoutDocument>(SelectorLayout);
            selector.LoadingAsset = resources.Load<LayoutDocument>(LoadingLayout);
        }
        return selector;
    }

    public bool IsSelectorOpen => selectorScreen is not null;
    public Element? SelectorScreen => selectorScreen;
    public UIButton? ChatNowButton => chatNowButton;
    public string LastRenderedListSignature => lastRenderedListSignature;

    protected override void OnEnable()
    {
        _document = Owner.Get<DocumentHost>()?.Document;
        rootElement = _document?.Root;
    }

    protected override void OnDisable()
    {
        // The screen goes without a slide because the document and root are dropped further down.
        // The main scene controller reference is dropped too and OnEnable does not restore it, so
        // it must be set again before the selector is next used.
        HideSelectorScreen(animated: false);
        _closing?.Finish();
        HideLoadingScreen();
        backButton?.UnregisterCallback(_onBackClicked);
        charactersContainer?.UnregisterCallback(_onContainerClicked);
        gamePlayDelegate = null;
        _document = null;
        rootElement = null;
    }

    /// <summary>
    /// The back button choice counts only when a screen is built. A call while the selector is open
    /// keeps that screen and its back button, and runs the slide-in again.
    /// </summary>
    public void ShowSelectorScreen(bool disableBackButton = false)
    {
        if (rootElement is not { } root)
        {
            DevLog.Warn($"[CharacterSelector] {DisplayName} has no UI document; the selector is not shown");
            return;
        }
        // A screen still sliding out is removed first, so this opening gets a fresh one.
        if (_closing is { IsRunning: true } closing) closing.Finish();
        // Relies on the finished slide having run RemoveScreen, which sets selectorScreen to null;
        // otherwise the departing screen would be reused with its handlers already taken off.
        if (selectorScreen is null) BuildSelectorScreen(root, disableBackButton);
        var screen = selectorScreen!;
        var s = screen.Style;
        s.Display = DisplayStyle.Flex;
        s.Position = Position.Absolute;
        s.Left = s.Top = s.Right = s.Bottom = 0;
        s.Width = s.Height = Length.Percent(100);
        TavuUIComponentHelper.SlideRightScreen(screen, root, () =>
        {
            // The root is read when the callback runs, not captured, since OnDisable may have
            // cleared it by then.
            if (rootElement?.Q<BlurElement>(BlurName) is { } blur) blur.RequestRepaint();
        });
    }

    /// <summary>
    /// Builds the screen once per opening. Each named part may be missing from the layout: without
    /// a container no cards are built, and without a footer the chat button is created but not
    /// placed.
    /// </summary>
    void BuildSelectorScreen(Element root, bool disableBackButton)
    {
        if (selectorAsset is null)
        {
            DevLog.Error($"[CharacterSelector] no selector layout on {DisplayName}");
            selectorScreen = new Element("character-selector-screen");
        }
        else selectorScreen = selectorAsset.Instantiate(UISystem.Of(Engine).Factories);
        root.Add(selectorScreen);

        backButton = selectorScreen.Q(BackButtonName);
        if (backButton is not null)
        {
            if (disableBackButton) backButton.Style.Display = DisplayStyle.None;
            else backButton.RegisterCallback(_onBackClicked);
        }

        charactersContainer = selectorScreen.Q(ContainerName);
        // One handler on the container serves the cards, so BuildCards can replace them without
        // registering anything again.
        charactersContainer?.RegisterCallback(_onContainerClicked);

        chatNowButton = new UIButton(ChatNowText, () => OnChatNowClicked().Forget("[CharacterSelector] Chat Now"))
        {
            Name = "character-selector-chat-now",
        };
        chatNowButton.AddClass(ChatNowClass);
        chatNowButton.SetTextStyle(UITextStyle.ButtonLabel1Bold);
        chatNowButton.Style.Width = ChatNowWidth;
        // The button's spinner shows over the pale pink while the detail loads.
        chatNowButton.Spinner.SpinnerColor = new Color(123 / 255f, 101 / 255f, 190 / 255f, 1);
        chatNowButton.Spinner.TrackColor = new Color(123 / 255f, 101 / 255f, 190 / 255f, 0.25f);
        chatNowButton.Spinner.BuildSpinner();
        selectorScreen.Q(FooterName)?.Insert(0, chatNowButton);

        disclaimerLabel = selectorScreen.Q<Label>(DisclaimerName);
        // Starts from the active companion; 0 leaves the choice to BuildCards, which takes the
        // first card.
        selected_character_id = CharacterManager.Instance?.GetActiveCharacterId() ?? 0;

        // The order matters: building from the cached list sets the signature by which
        // RefreshListAsync then decides whether a spinner is needed.
        BuildCards(TavuDirectoryService.Instance.GetCachedList());
        RefreshListAsync().Forget("[CharacterSelector] list refresh");
    }

    async Task RefreshListAsync()
    {
        // Remembered before the wait, so that the result can be matched to the screen that asked
        // for it.
        var screen = selectorScreen;
        if (lastRenderedListSignature.Length == 0) ShowListSpinner();
        var list = await TavuDirectoryService.Instance.FetchListAsync();
        // A refresh that ends after the selector closed (or was opened anew) changes nothing.
        if (selectorScreen is not null && selectorScreen == screen) BuildCards(list);
    }

    /// <summary>Ids, pictures and names of the list in order; "" for an absent or empty list.</summary>
    public static string ListSignature(IReadOnlyList<TavuListItem?>? list)
    {
        if (list is null || list.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var item in list)
        {
            if (item is null) continue;
            sb.Append(item.id.ToString(CultureInfo.InvariantCulture)).Append('|')
              .Append(item.profile_image ?? "").Append('|')
              .Append(item.name ?? "").Append(';');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the container's content with one card per item, or leaves it alone when the list
    /// equals the one shown. Called with the cached list and then with the fetched one.
    /// </summary>
    internal void BuildCards(List<TavuListItem>? list)
    {
        if (charactersContainer is not { } container) return;
        var signature = ListSignature(list);
        // An empty signature must not return here: when the fetch brings no items, the spinner
        // still has to be removed.
        if (signature.Length > 0 && signature == lastRenderedListSignature) return;
        RemoveListSpinner();
        container.Clear();
        if (list is null || list.Count == 0)
        {
            lastRenderedListSignature = "";
            return;
        }
        long first = 0;
        foreach (var item in list)
        {
            if (item is null) continue;
            // Ends up as the first id that is not 0, because 0 stands for no selection.
            if (first == 0) first = item.id;
            var card = new Button { Name = CardPrefix + item.id.ToString(CultureInfo.InvariantCulture) };
            card.AddClass(ItemClass);
            container.Add(card);
            // Pictures load on their own and the loop does not wait for them; an item without a
            // picture address still gets its card.
            if (!string.IsNullOrEmpty(item.profile_image))
                ImageCache.LoadImage(item.profile_image, card, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: true)
                    .Forget("[CharacterSelector] card picture");
        }
        lastRenderedListSignature = signature;
        // Only an empty selection is replaced, so a card picked before the refreshed list arrived
        // stays picked. The new cards carry no highlight yet, hence the SelectCard call in either
        // case.
        if (selected_character_id == 0) selected_character_id = first;
        SelectCard(selected_character_id);
    }

    /// <summary>
    /// Moves the highlight to the card named after the id and rewrites the disclaimer. The name
    /// comes from the directory's cached records through the manager, and is empty when neither has
    /// one.
    /// </summary>
    void SelectCard(long id)
    {
        selected_character_id = id;
        if (charactersContainer is not { } container) return;
        var name = CardPrefix + id.ToString(CultureInfo.InvariantCulture);
        foreach (var child in container.Children) child.RemoveClass(SelectedClass);
        foreach (var child in container.Children)
            if (child.Name == name) { child.AddClass(SelectedClass); break; }
        if (disclaimerLabel is not null)
            disclaimerLabel.Text = "Disclaimer: " + (CharacterManager.Instance?.GetDisplayNameForId(id) ?? "")
                + " is a companion chatbot.\nIt is artificially generated and not human.";
    }

    /// <summary>
    /// Digits only after the prefix: "character-12" yields 12, while the list spinner, whose name
    /// also starts with "character-", does not match.
    /// </summary>
    [GeneratedRegex("^character-([0-9]+)$", RegexOptions.CultureInvariant)]
    private static partial Regex CardName();

    void OnContainerClicked(ClickEvent e)
    {
        // Only the event's own target is examined, its parents are not, so the click must land on
        // the card element itself.
        if (e.Target is not { } target || target.Name is not { } name || !name.StartsWith(CardPrefix, StringComparison.Ordinal)) return;
        var match = CardName().Match(name);
        if (!match.Success) return;
        // A number too large for a long fails to parse and is ignored, as is 0, which would mean
        // no selection.
        if (long.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != 0) SelectCard(id);
    }

    void ShowListSpinner()
    {
        if (charactersContainer is not { } container) return;
        // A spinner already in this container is kept; one that belongs to another container does
        // not count.
        if (listSpinner is not null && listSpinner.Parent == container) return;
        container.Clear();
        listSpinner = Spinner.CreateSpinnerWithLabel(ListSpinnerText, ListSpinnerSize);
        listSpinner.Name = "character-selector-list-spinner";
        listSpinner.Style.Width = Length.Percent(100);
        listSpinner.Style.MarginTop = ListSpinnerTopMargin;
        container.Add(listSpinner);
    }

    void RemoveListSpinner()
    {
        listSpinner?.RemoveFromParent();
        listSpinner = null;
    }

    /// <summary>
    /// Loads the detail if it is not cached, closes the selector, stores the companion as active
    /// and starts the chat. Screen and id are taken at the click, so picking another card during
    /// the wait does not change who is opened.
    /// </summary>
    async Task OnChatNowClicked()
    {
        var screen = selectorScreen;
        var id = selected_character_id;
        Logger.Instance.LogStr(LoggerEvent.character_selected, id.ToString(CultureInfo.InvariantCulture));
        var directory = TavuDirectoryService.Instance;
        // The asset name passed on at the end is read from cached records, so the detail is
        // fetched first. If that fails, the exception leaves the method here, with the selector
        // still open and the button usable again.
        if (directory.GetCachedDetail(id) is null)
        {
            // Held locally because RemoveScreen clears the field if the selector closes during the
            // wait.
            var button = chatNowButton;
            button?.SetLoading(true);
            try { await directory.EnsureDetailAsync(id); }
            finally { button?.SetLoading(false); }
            if (selectorScreen is null || selectorScreen != screen) return;
        }
        HideSelectorScreen(animated: false);
        var manager = CharacterManager.Instance ?? throw new InvalidOperationException("no character manager in the scene");
        // Must come before the chat starts: it stores the id that is read back below and releases
        // the previously loaded 3D character.
        await manager.setActiveCharacter(id);
        var game = gamePlayDelegate ?? throw new InvalidOperationException("the selector was opened without a main scene controller");
        await game.StartChatFromCharacterSelector(manager.GetCharacterAssetNameFromID(manager.GetActiveCharacterId()));
    }

    /// <summary>
    /// During a running slide-out an animated call changes nothing, and one without animation ends
    /// the slide at once.
    /// </summary>
    public void HideSelectorScreen(bool animated = true)
    {
        if (selectorScreen is not { } screen) return;
        if (_closing is { IsRunning: true } closing)
        {
            if (!animated) closing.Finish();
            return;
        }
        // Handlers come off before the slide begins, so clicks on the departing screen no longer
        // act.
        backButton?.UnregisterCallback(_onBackClicked);
        charactersContainer?.UnregisterCallback(_onContainerClicked);
        chatNowButton?.SetOnClick(null);
        // The next screen starts with an empty container; a signature left over from this one
        // would make BuildCards skip filling it.
        lastRenderedListSignature = "";
        listSpinner = null;
        if (animated) _closing = TavuUIComponentHelper.SlideLeftScreen(screen, () => RemoveScreen(screen));
        else RemoveScreen(screen);
    }

    void RemoveScreen(Element screen)
    {
        screen.RemoveFromParent();
        // The fields are cleared only if they still belong to the removed screen; a newer screen
        // keeps its own.
        if (selectorScreen != screen) return;
        selectorScreen = null;
        backButton = null;
        charactersContainer = null;
        chatNowButton = null;
        disclaimerLabel = null;
    }
}
