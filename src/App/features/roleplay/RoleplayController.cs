// The root of the roleplay stack: a "Create your play" tile and one card per scenario the backend offers for the
// active companion, in a two-column grid. Both taps pass the feature gate first.
using Tavu.App.Account;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using TavuUI.Roleplay;

namespace Tavu.App.Features;

/// <summary>
/// SetupUI builds the grid with the create tile and starts the list load; when the reply arrives,
/// FetchRoleplayList stores the items and PopulateRoleplayCards appends a card for each. The grid
/// exists only after SetupUI, so that must run before cards are added. The static helpers also
/// serve the creation form, which shares the column layout and the companion id text.
/// </summary>
public class RoleplayController : BlurredBackgroundViewController
{
    public const string RoleplayListEndpoint = "/api/tavu_app/roleplay_list";
    public const string StyleSheetPath = "UI/Roleplay";

    readonly GamePlay _gamePlay;
    Element _gridContainer = null!;
    List<RoleplayItemData> _roleplayItems;
    /// <summary>
    /// May be null, and then neither tap is gated.
    /// </summary>
    readonly LevelManager? _levelManager;

    public RoleplayController(GamePlay gamePlay, LevelManager? levelManager)
    {
        _gamePlay = gamePlay;
        _levelManager = levelManager;
        _roleplayItems = new List<RoleplayItemData>();
        Title = "Roleplay";
    }

    public GamePlay GamePlay => _gamePlay;
    public LevelManager? LevelManager => _levelManager;
    public IReadOnlyList<RoleplayItemData> Items => _roleplayItems;
    public Element Grid => _gridContainer;
    /// <summary>The list load started by the screen's set-up; nothing awaits it.</summary>
    public Task? ListLoad { get; private set; }

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "roleplay-screen";
        var column = BuildRoleplayColumn(this);
        _gridContainer = new Element("roleplay-grid");
        _gridContainer.AddClass("roleplay-grid");
        column.Add(_gridContainer);

        // The tile goes in before the load starts, so it is the first cell and is there even when
        // the list never arrives.
        var cell = CreateCardWrapper();
        cell.Add(new UIRoleplayCreateButton(OnCreateRoleplayClicked) { Name = "roleplay-create-button" });
        _gridContainer.Add(cell);

        // Started without waiting, so set-up returns while the request is still running. The task
        // is kept in ListLoad.
        ListLoad = FetchRoleplayList();
        ListLoad.Forget("[RoleplayController] roleplay list");
    }

    /// <summary>The stacked screens' padded column in a scroll view, with this feature's stylesheet.</summary>
    internal static Element BuildRoleplayColumn(BlurredBackgroundViewController screen)
    {
        var column = ProfileStackLayout.BuildColumn(screen);
        AttachStyleSheet(screen.View);
        return column;
    }

    internal static void AttachStyleSheet(Element view)
    {
        // Does nothing when there is no engine or the sheet cannot be found. The Contains test
        // keeps a view from getting the same sheet twice.
        if (EngineRuntime.CurrentOrNull?.Resources.Load<StyleSheet>(StyleSheetPath) is { } sheet && !view.StyleSheets.Contains(sheet))
            view.StyleSheets.Add(sheet);
    }

    /// <summary>
    /// A failed request, an empty body, unreadable JSON or a reply without a list all end quietly,
    /// leaving the items and the grid as they were.
    /// </summary>
    public async Task FetchRoleplayList()
    {
        var query = new Dictionary<string, string> { ["tavu_id"] = ActiveCompanionIdText() };
        var (ok, text) = await HTTPRequest.Get(RoleplayListEndpoint, query);
        if (!ok || string.IsNullOrEmpty(text)) return;
        GetRoleplayListResponse? reply;
        try { reply = WireJson.Read<GetRoleplayListResponse>(text); }
        catch (System.Text.Json.JsonException) { return; }
        if (reply?.Roleplays is not { } list) return;
        // Null entries are dropped because the cards read each item's fields: a list of A, null, B
        // gives two cards.
        _roleplayItems = list.Where(i => i is not null).ToList();
        PopulateRoleplayCards();
    }

    /// <summary>
    /// Gives "0" when there is no character manager. The list query and the creation request both
    /// use it, so they name the companion in the same way.
    /// </summary>
    internal static string ActiveCompanionIdText() =>
        (CharacterManager.Instance?.GetActiveCharacterId() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void PopulateRoleplayCards()
    {
        foreach (var item in _roleplayItems)
        {
            var cell = CreateCardWrapper();
            // Each pass of the loop has its own item, so each card's tap opens its own scenario. A
            // missing title or picture becomes an empty string.
            cell.Add(new UIRoleplayCard(item.title ?? "", item.image_url ?? "", () => OnRoleplayCardClicked(item)));
            _gridContainer.Add(cell);
        }
    }

    public Element CreateCardWrapper()
    {
        var cell = new Element("roleplay-grid-cell");
        cell.AddClass("roleplay-grid-cell");
        return cell;
    }

    public void OnCreateRoleplayClicked()
    {
        // A blocked tap shows the level manager's dialog and returns before the push and the log
        // entry, so only opened forms are logged.
        if (_levelManager is not null && !_levelManager.IsFeatureEnabled(FeatureName.CreateRoleplay))
        {
            _levelManager.ShowBlockedFeatureModal(FeatureName.CreateRoleplay);
            return;
        }
        NavigationController?.PushViewController(new CreateRoleplayController(_gamePlay), true);
        Logger.Instance.LogStr(LoggerEvent.roleplay_creation_clicked, null);
    }

    public void OnRoleplayCardClicked(RoleplayItemData item)
    {
        // Checks a different feature from the create tile, so one tap can be blocked while the
        // other is open.
        if (_levelManager is not null && !_levelManager.IsFeatureEnabled(FeatureName.Roleplay))
        {
            _levelManager.ShowBlockedFeatureModal(FeatureName.Roleplay);
            return;
        }
        // The detail screen receives the item already loaded for the card.
        NavigationController?.PushViewController(new RoleplayDetailController(item, _gamePlay), true);
        Logger.Instance.Log(LoggerEvent.roleplay_card_clicked, Payload(item));
    }

    /// <summary>The analytics payload of a scenario: its id's text and its title.</summary>
    internal static Dictionary<string, string> Payload(RoleplayItemData item) => new()
    {
        ["roleplay_id"] = item.IdText,
        ["roleplay_title"] = item.title ?? "",
    };
}
