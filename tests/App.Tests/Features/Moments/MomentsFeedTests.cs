/*
 * Tests how MomentsDataService pages the feed, together with the liked ids in MomentsLikeStatus.
 * Fetching with cursor 0 replaces the list, another cursor appends to it, and a failed fetch
 * returns false and leaves list, cursor and has-more flag as they were. The first test reads the
 * real backend. The others sign in there and only then point BaseURL at a HoldingServer with
 * scripted replies; that order matters, since the scripted server answers with feed pages and
 * could not sign anyone in.
 */
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.Chat;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Features.Moments;

public class MomentsFeedTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void The_backend_feed_pages_newest_first_and_later_pages_are_appended()
    {
        var companion = MomentsRig.CompanionIds(backend.BaseUrl)[0];
        using var app = MomentsRig.SignedIn(backend.BaseUrl, companion);
        var feed = MomentsDataService.Instance;

        Assert.True(app.Await(feed.FetchMoments(0)));
        // The backend holds eight moments for this companion, so a page of five leaves three for
        // the second one, after which nothing more is left.
        Assert.Equal(5, feed.Moments.Count);
        Assert.True(feed.HasMore);
        var ids = feed.Moments.Select(m => m.Id).ToList();
        Assert.Equal(ids.OrderByDescending(i => i), ids);
        // The cursor is the id of the oldest moment held; the next page continues below it.
        Assert.Equal(ids[^1], feed.Cursor);
        var first = feed.Moments[0];
        Assert.False(string.IsNullOrEmpty(first.AuthorName));
        Assert.StartsWith("http", first.AuthorProfileUrl);
        Assert.False(string.IsNullOrEmpty(first.Caption));
        Assert.False(string.IsNullOrEmpty(first.DisplayLocalTime));
        Assert.True(first.CreatedTimeUnix > 0);
        Assert.NotEmpty(first.MediaUrls);
        Assert.NotEmpty(first.SuggestedMessages);
        Assert.False(first.IsRevealablePhotoExpanded);
        Assert.Contains(feed.Moments, m => m.Type == MomentType.RevealablePhoto || m.Type == MomentType.ExclusivePhotos || m.Type == MomentType.CarouselPhotos);

        var firstList = feed.Moments;
        Assert.True(app.Await(feed.FetchMoments(feed.Cursor)));
        // Appending keeps the list object, so whoever already holds it sees the new moments too.
        Assert.Same(firstList, feed.Moments);
        Assert.Equal(8, feed.Moments.Count);
        Assert.Equal(ids, feed.Moments.Take(5).Select(m => m.Id));
        // Strictly smaller ids: the moment at the page border must not arrive twice.
        Assert.True(feed.Moments.Skip(5).All(m => m.Id < ids[^1]));
        Assert.False(feed.HasMore);

        // Nothing seen yet: every held moment is unread; once seen, none is.
        Assert.Equal(8, feed.GetUnreadMomentsCount());
        feed.SetMostRecentViewedMomentId();
        // The newest id is stored under a key that ends in the companion's id, so each companion
        // has its own mark for what was seen.
        Assert.Equal(ids[0], app.Storage.GetInt(LSKey.MostRecentViewedMomentID + "_" + companion));
        Assert.Equal(0, feed.GetUnreadMomentsCount());

        // A fresh first page replaces the list object.
        Assert.True(app.Await(feed.FetchMoments(0)));
        Assert.NotSame(firstList, feed.Moments);
        Assert.Equal(ids, feed.Moments.Select(m => m.Id));
        Assert.True(feed.HasMore);
    }

    [Fact]
    public void Requests_carry_the_active_companion_the_cursor_and_the_bearer_token()
    {
        using var app = MomentsRig.SignedIn(backend.BaseUrl, 42);
        // Page takes the cursor, the has-more flag and then the ids, so this reply says cursor 3,
        // more to come, moments 9 and 8.
        using var server = new HoldingServer(_ => Reply.Json(MomentsRig.Page(3, true, 9, 8)));
        app.Services.BaseURL = server.BaseUrl;
        app.Await(MomentsDataService.Instance.FetchMoments(0));
        // 17 differs from the cursor 3 that the service now holds, which shows that the argument
        // is what goes into the request.
        app.Await(MomentsDataService.Instance.FetchMoments(17));

        // Filtered by path, because BaseURL serves the whole app and other requests may land on
        // the same server.
        var requests = server.Requests.Where(r => r.Path == MomentsDataService.FeedEndpoint).ToList();
        Assert.Equal(["0", "17"], requests.Select(r => r.Param("cursor")));
        Assert.All(requests, r => Assert.Equal("42", r.Param("character_id")));
        Assert.All(requests, r => Assert.StartsWith("Bearer ", r.Authorization));
        Assert.All(requests, r => Assert.Equal("GET", r.Method));
    }

    /// <summary>
    /// Each case starts from [9, 8], cursor 5 and more to come, so a failing case must end with
    /// exactly those. One entry of the wrong kind rejects its whole page, while a null entry is
    /// only skipped. A reply without items still succeeds and its cursor and flag are taken over.
    /// </summary>
    public static TheoryData<string, int, string, bool, int[], int, bool> LaterPageCases => new()
    {
        // what the second request gets, its status; then the result, the list, cursor and has-more after it
        { "appended", 200, MomentsRig.Page(2, false, 3, 2), true, [9, 8, 3, 2], 2, false },
        { "server error", 500, MomentsRig.Page(2, false, 3), false, [9, 8], 5, true },
        { "not found", 404, "", false, [9, 8], 5, true },
        { "empty body", 200, "", false, [9, 8], 5, true },
        { "not json", 200, "<html>", false, [9, 8], 5, true },
        { "json null", 200, "null", false, [9, 8], 5, true },
        { "an array", 200, "[1,2]", false, [9, 8], 5, true },
        { "id of the wrong kind", 200, """{"cursor":1,"has_more":false,"items":[{"id":"seven"}]}""", false, [9, 8], 5, true },
        { "no items is an empty page", 200, """{"cursor":0,"has_more":false}""", true, [9, 8], 0, false },
        { "null entries are dropped", 200, """{"cursor":1,"has_more":false,"items":[null,{"id":4}]}""", true, [9, 8, 4], 1, false },
    };

    [Theory]
    [MemberData(nameof(LaterPageCases))]
    public void Later_pages_are_appended_or_leave_the_feed_unchanged(string name, int status, string body, bool result, int[] after, int cursorAfter, bool moreAfter)
    {
        // The name only labels the case in the test results; the discard counts as its use.
        _ = name;
        using var app = MomentsRig.SignedIn(backend.BaseUrl);
        // The first page is the same for all cases; a request with another cursor gets the case's
        // body and status.
        using var server = new HoldingServer(r => r.Param("cursor") == "0"
            ? Reply.Json(MomentsRig.Page(5, true, 9, 8))
            : Reply.Json(body, status));
        app.Services.BaseURL = server.BaseUrl;
        var feed = MomentsDataService.Instance;

        Assert.True(app.Await(feed.FetchMoments(0)));
        Assert.Equal(result, app.Await(feed.FetchMoments(feed.Cursor)));
        Assert.Equal(after, feed.Moments.Select(m => m.Id));
        Assert.Equal(cursorAfter, feed.Cursor);
        Assert.Equal(moreAfter, feed.HasMore);
    }

    [Fact]
    public void A_first_page_replaces_a_longer_list_and_a_failed_first_page_keeps_it()
    {
        using var app = MomentsRig.SignedIn(backend.BaseUrl);
        // One reply per fetch, in order: a long page, a shorter one, then a failure.
        var replies = new Queue<Reply>([Reply.Json(MomentsRig.Page(6, true, 9, 8, 7, 6)), Reply.Json(MomentsRig.Page(0, false, 10)), Reply.Code(503)]);
        // The server may answer on other threads, hence the lock around the queue.
        using var server = new HoldingServer(_ => { lock (replies) return replies.Dequeue(); });
        app.Services.BaseURL = server.BaseUrl;
        var feed = MomentsDataService.Instance;

        Assert.True(app.Await(feed.FetchMoments(0)));
        Assert.True(app.Await(feed.FetchMoments(0)));
        // Only the new page's moment is left; 9 to 6 are not merged in.
        Assert.Equal([10], feed.Moments.Select(m => m.Id));
        Assert.False(feed.HasMore);
        Assert.False(app.Await(feed.FetchMoments(0)));
        Assert.Equal([10], feed.Moments.Select(m => m.Id));
        Assert.Equal(0, feed.Cursor);
    }

    [Fact]
    public void Clearing_empties_the_same_list_and_resets_paging()
    {
        using var app = MomentsRig.SignedIn(backend.BaseUrl);
        using var server = new HoldingServer(_ => Reply.Json(MomentsRig.Page(8, true, 9, 8)));
        app.Services.BaseURL = server.BaseUrl;
        var feed = MomentsDataService.Instance;
        app.Await(feed.FetchMoments(0));
        // Kept from before the clearing, to show that the list is emptied in place and a holder of
        // it sees it empty.
        var list = feed.Moments;

        feed.ClearMoments();
        Assert.Same(list, feed.Moments);
        Assert.Empty(feed.Moments);
        Assert.Equal(0, feed.Cursor);
        Assert.False(feed.HasMore);
    }

    [Fact]
    public void A_late_page_of_the_previous_companion_changes_nothing()
    {
        using var app = MomentsRig.SignedIn(backend.BaseUrl, 1);
        // Without this option SetResult could run the server's waiting code inline on the test's
        // thread.
        var held = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Companion 1's reply is held back until the test releases it; any other companion is
        // answered at once.
        using var server = new HoldingServer(r => r.Param("character_id") == "1"
            ? held.Task
            : Task.FromResult(Reply.Json(MomentsRig.Page(0, false, 201, 200))));
        app.Services.BaseURL = server.BaseUrl;
        var feed = MomentsDataService.Instance;

        var late = feed.FetchMoments(0);
        // The request for companion 1 must have reached the server before the switch, or there
        // would be no late reply to test.
        app.RunUntil(() => server.Count(MomentsDataService.FeedEndpoint) == 1);
        app.Storage.SetLong(LSKey.SelectedCharacterID, 2);
        feed.ClearMoments();
        Assert.True(app.Await(feed.FetchMoments(0)));
        // Released only after companion 2's page is in place, so a wrongly accepted page would
        // show up as 105 and 104 in the list and as HasMore turning true.
        held.SetResult(Reply.Json(MomentsRig.Page(4, true, 105, 104)));

        // False although the server answered with a good page: the result tells whether the feed
        // took it.
        Assert.False(app.Await(late));
        Assert.Equal([201, 200], feed.Moments.Select(m => m.Id));
        Assert.False(feed.HasMore);
        Assert.Equal(2, feed.GetUnreadMomentsCount());
    }

    [Fact]
    public void Another_account_starts_with_an_empty_feed_and_none_of_the_first_ones_likes()
    {
        using var app = MomentsRig.SignedIn(backend.BaseUrl);
        // "Bearer " is seven characters long, so a longer header carries a token; without one the
        // reply is 401.
        using var server = new HoldingServer(r => r.Authorization is { Length: > 7 } ? Reply.Json(MomentsRig.Page(0, false, 9, 8)) : Reply.Code(401));
        app.Services.BaseURL = server.BaseUrl;
        var feed = MomentsDataService.Instance;
        Assert.True(app.Await(feed.FetchMoments(0)));
        MomentsLikeStatus.AddLovedMomentId(9);
        Assert.True(MomentsLikeStatus.IsLovedMoment(9));

        app.Auth.Logout();
        // Signing up needs the real backend again.
        app.Services.BaseURL = backend.BaseUrl;
        app.SignUpNew("second");
        // Asked before CheckAccount runs, so the likes must notice the change of account without
        // the feed's help.
        Assert.False(MomentsLikeStatus.IsLovedMoment(9));
        feed.CheckAccount();
        Assert.Empty(feed.Moments);

        // The second account's first fetch fails: the first account's moments stay gone.
        app.Services.BaseURL = ScriptedServer.DeadUrl();
        // A failed fetch normally keeps the list it finds, so an empty list here shows that
        // nothing of the first account was left to keep.
        Assert.False(app.Await(feed.FetchMoments(0)));
        Assert.Empty(feed.Moments);
    }
}
