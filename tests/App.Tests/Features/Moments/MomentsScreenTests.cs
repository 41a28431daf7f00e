using System.Globalization;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.Features.Moments;

/// <summary>The moments feed opened from the main screen, on the headless host against the in-process backend
/// (Dovran's eight seeded moments, five a page): pages, cards by type, likes with hearts, photos in the viewer,
/// replies into the chat, the reading position and recycled cards.</summary>
public class MomentsScreenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static MomentsController Open(MainSceneRig rig)
    {
        rig.Tap("moments-button");
        var m = rig.Moments;
        rig.App.RunUntil(() => m.FeedList is { Count: >= 5 } && !m.IsFetching && m.momentsScreen!.Style.TransformPosition?.Y == 0);
        // A card's pictures have loaded once its suggestions are filled.
        rig.App.RunUntil(() => m.FeedList!.LiveRows.Count > 0
            && m.FeedList.LiveRows.Values.All(row => row.Q("suggested-responses-content")!.ChildCount > 0));
        Settle(rig, 0.3);
        return m;
    }

    static void Settle(MainSceneRig rig, double seconds)
    {
        var end = rig.App.Clock.RealtimeSinceStartup + seconds;
        while (rig.App.Clock.RealtimeSinceStartup < end) rig.App.Host.RunFrame();
    }

    static Element Row(MomentsController m, int index) => m.FeedList!.LiveRows[index];

    static Moment MomentAt(int index) => MomentsDataService.Instance.Moments[index];

    static int IndexOf(string type) => MomentsDataService.Instance.Moments.FindIndex(x => x.Type == type);

    static void ScrollTo(MainSceneRig rig, MomentsController m, int index)
    {
        var list = m.FeedList!;
        list.ScrollView.ScrollOffset = new(0, list.ItemOffset(index));
        Settle(rig, 0.2);
    }

    static void TapAt(MainSceneRig rig, Element e)
    {
        rig.App.Host.RunFrame();
        var r = e.WorldBound;
        var c = rig.Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        rig.App.Host.PointerDown(c.X, c.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.PointerUp(c.X, c.Y);
        rig.App.Host.RunFrame();
    }

    [Fact]
    public void The_feed_shows_its_cards_by_type_and_pages_on_near_the_end()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        Assert.Equal("Dovran", ((Label)rig.Root.Q("moments-active-character-name")!).Text);
        Assert.False(rig.Displayed("moments-button-badge"));
        var first = Row(m, 0);
        Assert.Equal(MomentAt(0).Caption, first.Q<Label>("post-caption")!.Text);
        Assert.Equal("Dovran", first.Q<Label>("user-name")!.Text);
        Assert.Equal(MomentAt(0).SuggestedMessages, first.Q("suggested-responses-content")!.QueryAll<Button>().Select(b => b.Q<Label>()!.Text));

        // A revealable photo shows one photo and the button; the button reveals the second photo.
        int revealable = IndexOf(MomentType.RevealablePhoto);
        ScrollTo(rig, m, revealable);
        var card = Row(m, revealable);
        Assert.NotEqual(DisplayStyle.None, card.Q("view-more-button")!.Style.Display);
        Assert.Equal(DisplayStyle.None, card.Q("media-container-2")!.Style.Display);
        TapAt(rig, card.Q("view-more-button")!);
        card = Row(m, revealable);
        Assert.Equal(DisplayStyle.None, card.Q("view-more-button")!.Style.Display);
        Assert.Equal(DisplayStyle.Flex, card.Q("media-container-2")!.Style.Display);

        // Near the end of the first page the next one is fetched and appended.
        var list = m.FeedList!;
        list.ScrollView.ScrollOffset = new(0, list.ScrollView.MaxOffset.Y);
        rig.App.RunUntil(() => list.Count == 8 && !m.IsFetching);
        Assert.False(MomentsDataService.Instance.HasMore);
        Assert.Equal(m.FeedList!.Count, MomentsDataService.Instance.Moments.Count);
    }

    [Fact]
    public void Liking_floats_hearts_stores_the_like_and_unliking_takes_it_back()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        var id = MomentAt(0).Id;
        var icon = Row(m, 0).Q("love-button")!.Q(className: "icon")!;
        TapAt(rig, Row(m, 0).Q("love-button")!);
        Assert.True(MomentsLikeStatus.IsLovedMoment(id));
        rig.App.RunUntil(() => rig.Root.QueryAll(MomentsLikeStatus.HeartName).Count > 0);
        Assert.Same(rig.Engine.Resources.Load<Tavu.Engine.Media.Texture>(MomentsController.LikedImage), icon.Style.BackgroundImage?.Texture);
        Assert.Contains(rig.Records(LoggerEvent.moments_love_button_clicked), r => r.Payload.Contains("liked_moment_" + id, StringComparison.Ordinal));
        Settle(rig, 2);
        Assert.Empty(rig.Root.QueryAll(MomentsLikeStatus.HeartName));

        TapAt(rig, Row(m, 0).Q("love-button")!);
        Assert.False(MomentsLikeStatus.IsLovedMoment(id));
        Assert.Same(rig.Engine.Resources.Load<Tavu.Engine.Media.Texture>("Images/love"), icon.Style.BackgroundImage?.Texture);
        Assert.Contains(rig.Records(LoggerEvent.moments_love_button_clicked, 2), r => r.Payload.Contains("unliked_moment_" + id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_photo_tap_opens_the_real_photo_in_the_viewer_also_behind_the_teaser()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        TapAt(rig, Row(m, 0).Q("media-container-1")!);
        var viewer = ImageViewerManager.Instance;
        rig.App.RunUntil(() => viewer.IsOpen);
        Assert.Equal([MomentAt(0).MediaUrls[0]], viewer.CurrentImageUrls);
        Assert.False(viewer.CurrentOptions!.EnableSave);
        using (var log = DevLog.Capture())
        {
            viewer.Hide();
            rig.App.RunUntil(() => !viewer.IsOpen);
            Assert.Contains(MomentsController.ViewerClosedLine, log.Texts);
        }

        int exclusive = IndexOf(MomentType.ExclusivePhotos);
        ScrollTo(rig, m, exclusive);
        var card = Row(m, exclusive);
        Assert.Equal(DisplayStyle.Flex, card.Q("media-container-2")!.Style.Display);
        // The teaser pair scrolls sideways by a drag, bringing the second slot into view.
        var strip = card.Q<ScrollView>("media-container-scroll-view")!;
        var from = rig.Doc.PanelToWindow(strip.WorldBound.Center);
        rig.App.Host.PointerDown(from.X, from.Y);
        rig.App.Host.RunFrame();
        for (int dx = 20; dx <= 300; dx += 20)
        {
            rig.App.Host.PointerMove(from.X - dx, from.Y);
            rig.App.Host.RunFrame();
        }
        rig.App.Host.PointerUp(from.X - 300, from.Y);
        rig.App.Host.RunFrame();
        Assert.True(strip.ScrollOffset.X > 150, $"scrolled to {strip.ScrollOffset.X}");
        Assert.False(viewer.IsOpen);
        TapAt(rig, card.Q("media-container-2")!);
        rig.App.RunUntil(() => viewer.IsOpen);
        Assert.Equal([MomentAt(exclusive).MediaUrls[1]], viewer.CurrentImageUrls);
        Assert.NotEmpty(rig.Records(LoggerEvent.show_exclusive_photo_clicked));
        viewer.Hide();

        // A sideways drag of 6 on the photos, released at once, is no tap.
        ScrollTo(rig, m, 0);
        var photo = Row(m, 0).Q("media-container-1")!.WorldBound;
        var start = rig.Doc.PanelToWindow(new(photo.X + 100, photo.Y + 100));
        rig.App.Host.PointerDown(start.X, start.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.PointerMove(start.X - 6, start.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.PointerUp(start.X - 6, start.Y);
        rig.App.Host.RunFrame();
        Assert.False(viewer.IsOpen);
    }

    [Fact]
    public void A_reply_opens_the_chat_once_and_an_empty_reply_does_nothing()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        TapAt(rig, Row(m, 0).Q("message-button")!);
        Assert.True(m.IsShown);
        Assert.False(rig.Messenger.IsShown);

        Row(m, 0).Q<TextField>("composer-field")!.Value = "So pretty!";
        var send = Row(m, 0).Q("message-button")!;
        TapAt(rig, send);
        // The feed is sliding away: a second tap is ignored.
        TapAt(rig, send);
        rig.App.RunUntil(() => rig.Messenger.IsShown);
        Assert.False(m.IsShown);
        Assert.Equal(rig.Game.GetChatThreadId(null), rig.Messenger.ThreadId);
        rig.App.RunUntil(() => m.momentsScreen is null);
        Assert.Null(rig.Root.Q("moments-screen"));
    }

    [Fact]
    public void A_suggestion_opens_the_chat_with_it()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        var suggestion = Row(m, 0).Q("suggested-responses-content")!.Q<Button>()!;
        var text = suggestion.Q<Label>()!.Text;
        TapAt(rig, suggestion);
        rig.App.RunUntil(() => rig.Messenger.IsShown);
        Assert.Contains(rig.Records(LoggerEvent.moments_suggested_response_clicked), r => r.Payload.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void The_reading_position_comes_back_once_per_showing_and_survives_relayouts()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        var list = m.FeedList!;
        list.ScrollView.ScrollOffset = new(0, 800);
        Settle(rig, 0.1);
        rig.Tap("moments-close");
        rig.App.RunUntil(() => m.momentsScreen is null);
        Assert.Equal(800, m.LastScrollOffset);

        m = Open(rig);
        Assert.Equal(800, m.FeedList!.ScrollView.ScrollOffset.Y);
        // The reader moves on; a relayout of the list does not throw them back.
        m.FeedList.ScrollView.ScrollOffset = new(0, 200);
        m.FeedList.Style.MarginBottom = 40;
        Settle(rig, 0.2);
        Assert.Equal(200, m.FeedList.ScrollView.ScrollOffset.Y);
    }

    [Fact]
    public void Recycled_cards_show_their_own_moment_after_fast_scrolling()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        var list = m.FeedList!;
        list.ScrollView.ScrollOffset = new(0, list.ScrollView.MaxOffset.Y);
        rig.App.RunUntil(() => list.Count == 8 && !m.IsFetching);
        var liked = MomentAt(1).Id;
        MomentsLikeStatus.AddLovedMomentId(liked);
        // Jump through the list a frame at a time, so fills of a card are still loading when it is reused.
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < list.Count; i++)
            {
                list.ScrollView.ScrollOffset = new(0, list.ItemOffset(i));
                rig.App.Host.RunFrame();
            }
        list.ScrollView.ScrollOffset = new(0, 0);
        Settle(rig, 1);
        var likedImage = rig.Engine.Resources.Load<Tavu.Engine.Media.Texture>(MomentsController.LikedImage);
        foreach (var (index, row) in list.LiveRows)
        {
            var moment = MomentAt(index);
            Assert.Equal(moment.Caption, row.Q<Label>("post-caption")!.Text);
            var icon = row.Q("love-button")!.Q(className: "icon")!;
            Assert.Equal(moment.Id == liked, ReferenceEquals(likedImage, icon.Style.BackgroundImage?.Texture));
        }
        MomentsLikeStatus.RemoveLovedMomentId(liked);
    }

    [Fact]
    public void A_fill_that_ends_after_its_card_was_reused_leaves_the_card_to_its_new_moment()
    {
        using var rig = new MainSceneRig(backend);
        var m = Open(rig);
        var slow = new Moment
        {
            Id = 990001, Caption = "slow", Type = "single_photo", SuggestedMessages = ["late"],
            // Not in the cache yet, so its fill waits for the download.
            MediaUrls = [MomentAt(0).MediaUrls[0] + "?fresh=" + Guid.NewGuid().ToString("N")],
        };
        var quick = new Moment { Id = 990002, Caption = "quick", Type = "single_photo" };
        MomentsLikeStatus.AddLovedMomentId(slow.Id);
        var card = m.MakeCard();
        rig.Root.Add(card);
        var late = m.BindCard(card, slow);
        Assert.False(late.IsCompleted);
        Assert.True(m.BindCard(card, quick).IsCompleted);
        rig.App.Await(late);

        Assert.Equal("quick", card.Q<Label>("post-caption")!.Text);
        Assert.Equal(DisplayStyle.None, card.Q("suggested-responses-container")!.Style.Display);
        Assert.NotSame(rig.Engine.Resources.Load<Tavu.Engine.Media.Texture>(MomentsController.LikedImage),
            card.Q("love-button")!.Q(className: "icon")!.Style.BackgroundImage?.Texture);
        // The slot the new moment does not use is empty, not the old moment's photo.
        Assert.Null(card.Q("media-container-1")!.Style.BackgroundImage?.Texture);
        MomentsLikeStatus.RemoveLovedMomentId(slow.Id);
    }

    [Theory]
    [InlineData(90, "1 min ago")]
    [InlineData(2 * 3600 + 59 * 60, "2 hours ago")]
    [InlineData(45 * 86400, "1 month ago")]
    [InlineData(800 * 86400, "2 years ago")]
    [InlineData(-600, "just now")]
    [InlineData(5 * 60, "5 mins ago")]
    [InlineData(3600, "1 hour ago")]
    [InlineData(360 * 86400, "12 months ago")]
    public void Relative_times(int secondsAgo, string text)
    {
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        var when = now.DateTime.AddSeconds(-secondsAgo).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
        Assert.Equal(text, MomentsController.GetTimeAgo(when, now));
        Assert.Equal("Invalid time", MomentsController.GetTimeAgo("not a time", now));
    }

    [Fact, Trait("kind", "screenshot")]
    public void The_moments_feed_picture()
    {
        using var rig = new MainSceneRig(backend);
        Open(rig);
        Settle(rig, 1);
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor("moments-feed.png")));
        Screenshots.Match("moments-feed.png", Screenshots.Raster);
    }
}
