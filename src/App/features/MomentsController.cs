// The companion's moments feed: a full-screen list of cards that slides up over the main screen and down again.
// Showing binds the moments already held, fetches the first page, marks the newest moment seen and clears the
// badge; scrolling near the end fetches the next page. The cards are filled in MomentsController.Cards.cs,
// the photos' drags, taps and viewer in MomentsController.Photos.cs.
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class MomentsController : Component
{
    public const string ScreenLayout = "UI/Moments/MomentsScreen";
    public const string CardLayout = "UI/Moments/MomentsFeedItem";
    public const float PagingMargin = 50;

    public LayoutDocument? momentsAsset;
    public LayoutDocument? feedItemAsset;
    public Element? momentsScreen;
    Label? activeCharacterName;
    Button? closeButton;
    ListView? feedListView;
    Element? rootElement;
    bool isFetching;
    float lastScrollOffset;
    readonly MomentsDataService dataService;

    /// <summary>The address of the teaser picture shown on exclusive cards instead of their photos.</summary>
    public string EXCLUSIVE_PHOTO_URL => AppServices.Current.Settings.BaseUrl + ExclusiveTeaserPath;
    public const string ExclusiveTeaserPath = "/media/exclusive_teaser.png";

    public GamePlay? gamePlay;
    public AffinityManager? affinityManager;
    public LevelManager? levelManager;

    // Once hiding began the card actions are ignored until the next showing, so a double tap sends once.
    bool _hiding;
    // The reading position is restored once per showing, not on every relayout.
    bool _scrollRestored;

    public MomentsController() => dataService = MomentsDataService.Instance;

    /// <summary>True from a showing until the next hiding.</summary>
    public bool IsShown { get; private set; }
    public bool IsFetching => isFetching;
    public float LastScrollOffset => lastScrollOffset;
    public ListView? FeedList => feedListView;

    /// <summary>The layouts the scene assigns, when the resources hold them.</summary>
    public void AssignLayouts(Resources resources)
    {
        if (!resources.HasLoader<LayoutDocument>()) return;
        momentsAsset = resources.Load<LayoutDocument>(ScreenLayout);
        feedItemAsset = resources.Load<LayoutDocument>(CardLayout);
    }

    protected override void OnStart() => rootElement ??= Owner.Get<DocumentHost>()?.Document.Root;

    Element? Root => rootElement ??= Owner.Get<DocumentHost>()?.Document.Root ?? gamePlay?.Root;

    public async Task ShowMomentsScreen()
    {
        IsShown = true;
        _hiding = false;
        _scrollRestored = false;
        var root = Root;
        if (momentsScreen is null && momentsAsset is not null && root is not null)
        {
            momentsScreen = momentsAsset.Instantiate();
            root.Add(momentsScreen);
            var s = momentsScreen.Style;
            s.Display = DisplayStyle.Flex;
            s.Position = Position.Absolute;
            s.SetInsets(0, 0, 0, 0);
            s.Width = Length.Percent(100);
            s.Height = Length.Percent(100);
            var shown = momentsScreen;
            TavuUIComponentHelper.SlideUpScreen(shown, root, () => RepaintBlur(root));
            SetUpScreen(shown, root);
        }

        isFetching = true;
        if (await dataService.FetchMoments(0))
        {
            BindMomentsToListView();
            isFetching = false;
        }
        dataService.SetMostRecentViewedMomentId();
        gamePlay?.SetMomentsUnreadBadge(0);
    }

    static void RepaintBlur(Element root) => root.Q("blur-background")?.MarkDirtyRepaint();

    void SetUpScreen(Element screen, Element root)
    {
        closeButton = screen.Q<Button>("moments-close");
        if (closeButton is not null) closeButton.Clicked += HideMomentsScreen;
        feedListView = screen.Q<ListView>("feed-list-view");
        if (feedListView is { } list)
        {
            list.ScrollView.VerticalScrollerVisibility = ScrollerVisibility.Hidden;
            list.MakeItem = MakeCard;
            list.BindItem = (card, index) =>
            {
                if (index < 0 || index >= dataService.Moments.Count) return;
                BindCard(card, dataService.Moments[index]).Forget("[Moments] card fill");
            };
            list.UnbindItem = (card, _) => card.UserData = null;
            list.ScrollView.ScrollChanged += _ => OptimisticallyFetchNextPage();
            list.RegisterCallback<GeometryChangedEvent>(_ => RestoreScrollOnce(list));
        }
        activeCharacterName = root.Q<Label>("moments-active-character-name");
        if (activeCharacterName is not null && CharacterManager.Instance is { } characters)
            activeCharacterName.Text = characters.GetActiveCharacterDisplayName();
        BindMomentsToListView();
    }

    void RestoreScrollOnce(ListView list)
    {
        if (_scrollRestored) return;
        _scrollRestored = true;
        // On the next tick the list has measured its rows, so the offset is not clamped to an empty content.
        var offset = lastScrollOffset;
        list.Schedule.Execute(() => list.ScrollView.ScrollOffset = new(0, offset));
    }

    void BindMomentsToListView()
    {
        if (feedListView is not { } list) return;
        if (ReferenceEquals(list.ItemsSource, dataService.Moments)) list.Rebuild();
        else list.ItemsSource = dataService.Moments;
    }

    void RefreshList() => feedListView?.Rebuild();

    void OptimisticallyFetchNextPage()
    {
        if (isFetching || feedListView is not { } list) return;
        var scroll = list.ScrollView;
        if (scroll.ScrollOffset.Y + scroll.ViewportHeight < scroll.ContentHeight - PagingMargin || !dataService.HasMore) return;
        isFetching = true;
        FetchNextPage().Forget("[Moments] next page");
    }

    async Task FetchNextPage()
    {
        if (await dataService.FetchMoments(dataService.Cursor))
        {
            // A first fetch meanwhile may have replaced the list object.
            if (ReferenceEquals(feedListView?.ItemsSource, dataService.Moments)) RefreshList();
            else BindMomentsToListView();
            isFetching = false;
        }
    }

    public void HideMomentsScreen()
    {
        _hiding = true;
        if (momentsScreen is { } screen)
        {
            var list = feedListView;
            TavuUIComponentHelper.SlideDownScreen(screen, () =>
            {
                if (list is not null) lastScrollOffset = list.ScrollView.ScrollOffset.Y;
                screen.RemoveFromParent();
                if (momentsScreen == screen) Forget();
            });
        }
        IsShown = false;
        gamePlay?.OnMomentsTabClosed();
    }

    void Forget()
    {
        if (closeButton is not null) closeButton.Clicked -= HideMomentsScreen;
        momentsScreen = null;
        feedListView = null;
        closeButton = null;
        activeCharacterName = null;
    }
}
