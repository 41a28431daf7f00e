using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.Chat;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Features.Moments;

public class MomentsUnreadAndLikesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    const long Companion = 7;
    static string MarkKey(long companion) => LSKey.MostRecentViewedMomentID + "_" + companion;

    AppHarness WithFeed(params int[] ids)
    {
        var app = MomentsRig.SignedIn(backend.BaseUrl, Companion);
        if (ids.Length > 0)
        {
            using var server = new HoldingServer(_ => Reply.Json(MomentsRig.Page(0, false, ids)));
            app.Services.BaseURL = server.BaseUrl;
            Assert.True(app.Await(MomentsDataService.Instance.FetchMoments(0)));
        }
        return app;
    }

    public static TheoryData<string, int[], int, int> UnreadCases => new()
    {
        // held moments (newest first), stored mark (0 = none), unread count
        { "mark on the third moment", [50, 40, 30, 20], 30, 2 },
        { "mark on the newest", [50, 40, 30], 50, 0 },
        { "mark no held moment has", [50, 40, 30], 99, 3 },
        { "no mark stored", [50, 40], 0, 2 },
        { "nothing held", [], 30, 0 },
    };

    [Theory]
    [MemberData(nameof(UnreadCases))]
    public void The_unread_count_is_the_number_of_moments_before_the_seen_mark(string name, int[] held, int mark, int unread)
    {
        _ = name;
        using var app = WithFeed(held);
        if (mark != 0) app.Storage.SetInt(MarkKey(Companion), mark);
        Assert.Equal(unread, MomentsDataService.Instance.GetUnreadMomentsCount());
    }

    [Fact]
    public void The_seen_mark_is_kept_per_companion_and_not_stored_without_moments()
    {
        using var app = WithFeed();
        var feed = MomentsDataService.Instance;
        feed.SetMostRecentViewedMomentId();
        Assert.Equal("", app.Storage.GetString(MarkKey(Companion)));

        using var server = new HoldingServer(_ => Reply.Json(MomentsRig.Page(0, false, 31, 30)));
        app.Services.BaseURL = server.BaseUrl;
        app.Await(feed.FetchMoments(0));
        feed.SetMostRecentViewedMomentId();
        Assert.Equal(31, app.Storage.GetInt(MarkKey(Companion)));
        Assert.Equal(0, app.Storage.GetInt(MarkKey(8)));

        // The other companion has no mark: all its held moments count.
        app.Storage.SetLong(LSKey.SelectedCharacterID, 8);
        Assert.Equal(2, feed.GetUnreadMomentsCount());
    }

    static string Stored(AppHarness app) => app.Storage.GetString(LSKey.LovedMomentIDs)!;

    [Fact]
    public void Stored_likes_are_read_leniently_and_a_new_like_goes_first()
    {
        using var app = WithFeed();
        app.Storage.SetString(LSKey.LovedMomentIDs, "5, 9,x,12");
        Assert.True(MomentsLikeStatus.IsLovedMoment(5));
        Assert.True(MomentsLikeStatus.IsLovedMoment(9));
        Assert.True(MomentsLikeStatus.IsLovedMoment(12));
        Assert.False(MomentsLikeStatus.IsLovedMoment(30));

        MomentsLikeStatus.AddLovedMomentId(30);
        Assert.Equal("30,5,9,12", Stored(app));
        Assert.True(MomentsLikeStatus.IsLovedMoment(30));

        MomentsLikeStatus.AddLovedMomentId(9);
        Assert.Equal("9,30,5,12", Stored(app));
    }

    [Fact]
    public void A_21st_like_drops_the_oldest_from_the_store_and_the_set()
    {
        using var app = WithFeed();
        for (int id = 1; id <= 20; id++) MomentsLikeStatus.AddLovedMomentId(id);
        Assert.True(MomentsLikeStatus.IsLovedMoment(1));

        MomentsLikeStatus.AddLovedMomentId(21);
        Assert.Equal(string.Join(",", Enumerable.Range(2, 20).Reverse()), Stored(app));
        Assert.False(MomentsLikeStatus.IsLovedMoment(1));
        Assert.True(MomentsLikeStatus.IsLovedMoment(21));
        Assert.True(MomentsLikeStatus.IsLovedMoment(2));
    }

    [Fact]
    public void Unliking_removes_only_a_stored_like_and_the_last_one_leaves_an_empty_text()
    {
        using var app = WithFeed();
        MomentsLikeStatus.RemoveLovedMomentId(4);
        Assert.Equal("", Stored(app));

        MomentsLikeStatus.AddLovedMomentId(4);
        MomentsLikeStatus.AddLovedMomentId(6);
        Assert.True(MomentsLikeStatus.IsLovedMoment(4));
        MomentsLikeStatus.RemoveLovedMomentId(99);
        Assert.Equal("6,4", Stored(app));

        MomentsLikeStatus.RemoveLovedMomentId(4);
        Assert.Equal("6", Stored(app));
        Assert.False(MomentsLikeStatus.IsLovedMoment(4));
        MomentsLikeStatus.RemoveLovedMomentId(6);
        Assert.Equal("", Stored(app));
        Assert.False(MomentsLikeStatus.IsLovedMoment(6));
    }

    [Fact]
    public void Signed_out_nothing_is_liked_and_no_like_is_stored()
    {
        using var app = WithFeed();
        MomentsLikeStatus.AddLovedMomentId(3);
        app.Auth.Logout();
        Assert.False(MomentsLikeStatus.IsLovedMoment(3));
        MomentsLikeStatus.AddLovedMomentId(5);
        Assert.False(MomentsLikeStatus.IsLovedMoment(5));
        Assert.Null(app.Storage.GetString(LSKey.LovedMomentIDs));
    }
}
