/*
 * Checks how MessageDataService loads, pages, switches and edits a thread's message list. Open
 * signs up a user and ties a StoreObserver to a store, so tests can compare the list, hasMore,
 * Cursor and the order of update reasons. StartSubscriptionForThread brings the first page, and
 * FetchPreviousMessages then asks for older ones with the cursor that page left. Replies come from
 * the shared backend or from a HoldingServer scripted by the test, which can hold a reply back
 * until the thread has changed. The closing tests need no server and cover local edits and JSON
 * parsing.
 */
using Tavu.App.Chat;
using Tavu.App.Tests.Foundation;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Chat;

public class MessageStoreTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    (AppHarness app, MessageDataService store, StoreObserver seen) Open()
    {
        // The harness is handed to the caller, who has to dispose it; the tests do so with a
        // discarded using variable.
        var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("chat");
        var seen = new StoreObserver();
        var store = new MessageDataService(seen);
        // Store and observer refer to each other, so the observer is built first, passed to the
        // constructor and given its store here, before any load can report to it.
        seen.Store = store;
        return (app, store, seen);
    }

    [Fact]
    public void History_pages_from_the_backend_arrive_oldest_first_and_older_pages_go_in_front()
    {
        var (app, store, seen) = Open();
        using var _ = app;
        var thread = ChatSeed.ThreadOf(app, backend.BaseUrl);
        // With 35 messages seeded, the first page holds the newest 30. Skip(5) therefore drops the
        // five oldest, and the list begins at content "m5", as the seeds count from m0.
        var sent = ChatSeed.Add(backend, thread, 35);

        app.Await(store.StartSubscriptionForThread(thread));
        Assert.Equal(sent.Skip(5).Select(m => m.Mid), store.Messages.Select(m => m.Mid));
        Assert.True(store.hasMore);
        Assert.Equal("m5", store.Messages[0].Content);
        Assert.Equal(thread, store.Messages[0].ThreadId);

        // The second page brings the remaining five in front of the 30, so the list equals the
        // whole seeded order and hasMore turns off.
        app.Await(store.FetchPreviousMessages());
        Assert.Equal(sent.Select(m => m.Mid), store.Messages.Select(m => m.Mid));
        Assert.False(store.hasMore);
        Assert.Equal([UpdateReason.InitialLoad, UpdateReason.FetchPreviousMessages], seen.Reasons);
    }

    [Fact]
    public void An_empty_thread_gives_an_empty_first_page_without_more()
    {
        var (app, store, seen) = Open();
        using var _ = app;
        app.Await(store.StartSubscriptionForThread(ChatSeed.ThreadOf(app, backend.BaseUrl)));
        Assert.Empty(store.Messages);
        Assert.False(store.hasMore);
        Assert.Equal(0, store.Cursor);
        Assert.Equal([UpdateReason.InitialLoad], seen.Reasons);
    }

    /// <summary>
    /// Each row is applied to a store that already holds d and e with hasMore true, so a failed
    /// load expects exactly that state back. The empty page in the last row is a valid answer: it
    /// adds nothing to the list, yet its false flag is taken over.
    /// </summary>
    public static TheoryData<string, int, string, string[], bool> PageCases => new()
    {
        // what the older-page request gets, its status, and the list and has-more flag after it
        { "older page goes in front", 200, ChatSeed.Page(3, false, "a", "b", "c"), ["a", "b", "c", "d", "e"], false },
        { "server error keeps the list", 500, ChatSeed.Page(3, false, "x"), ["d", "e"], true },
        { "empty body keeps the list", 200, "", ["d", "e"], true },
        { "not json keeps the list", 200, "<html>", ["d", "e"], true },
        { "json null keeps the list", 200, "null", ["d", "e"], true },
        { "an empty older page changes only the flags", 200, ChatSeed.Page(0, false), ["d", "e"], false },
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public void Older_pages_are_applied_or_leave_the_store_unchanged(string name, int status, string body, string[] after, bool moreAfter)
    {
        _ = name;
        var (app, store, seen) = Open();
        using var _a = app;
        // A first-page request carries cursor 0, which is how the handler tells the two loads
        // apart. The first reply leaves cursor 9, and any other cursor gets the body and status of
        // the row.
        using var server = new HoldingServer(r => r.Param("cursor") == "0"
            ? Reply.Json(ChatSeed.Page(9, true, "d", "e"))
            : Reply.Json(body, status));
        app.Services.BaseURL = server.BaseUrl;

        app.Await(store.StartSubscriptionForThread("u.1"));
        var firstList = store.Messages;
        app.Await(store.FetchPreviousMessages());

        Assert.Equal(after, store.Messages.Select(m => m.Mid));
        Assert.Equal(moreAfter, store.hasMore);
        // Older pages go into the existing list object, so code that holds a reference to it sees
        // them without fetching the property again.
        Assert.Same(firstList, store.Messages);
        // The observer hears of the older-page load in every row, including those where the
        // request failed or its body could not be used.
        Assert.Equal([UpdateReason.InitialLoad, UpdateReason.FetchPreviousMessages], seen.Reasons);
        var older = server.Requests.Last();
        Assert.Equal("9", older.Param("cursor"));
        Assert.Equal("u.1", older.Param("thread_id"));
        Assert.StartsWith("Bearer ", older.Authorization);
    }

    [Fact]
    public void A_first_page_replaces_the_list_object_and_a_failed_one_of_the_same_thread_keeps_it()
    {
        var (app, store, seen) = Open();
        using var _a = app;
        int calls = 0;
        // Replies depend on the request count, so each start must send exactly one request. A
        // silent retry after the 503 would use up the third reply and put c in the list too early.
        using var server = new HoldingServer(_ => ++calls switch
        {
            1 => Reply.Json(ChatSeed.Page(4, true, "a", "b")),
            2 => Reply.Code(503),
            _ => Reply.Json(ChatSeed.Page(7, false, "c")),
        });
        app.Services.BaseURL = server.BaseUrl;

        var initial = store.Messages;
        app.Await(store.StartSubscriptionForThread("u.1"));
        Assert.NotSame(initial, store.Messages);
        var bound = store.Messages;

        app.Await(store.StartSubscriptionForThread("u.1"));
        // The second start got the 503. Since the thread is the same, the list object, hasMore and
        // cursor 4 from the first page all survive.
        Assert.Same(bound, store.Messages);
        Assert.Equal(["a", "b"], store.Messages.Select(m => m.Mid));
        Assert.True(store.hasMore);
        Assert.Equal(4, store.Cursor);

        app.Await(store.StartSubscriptionForThread("u.1"));
        Assert.Equal(["c"], store.Messages.Select(m => m.Mid));
        // The third start puts a new list in place and leaves the earlier objects as they were:
        // the initial one is still empty and the bound one never receives c.
        Assert.Empty(initial);
        Assert.DoesNotContain(bound, m => m.Mid == "c");
        // Three starts give three reports, the failed one included.
        Assert.Equal(Enumerable.Repeat(UpdateReason.InitialLoad, 3), seen.Reasons);
    }

    [Fact]
    public void Opening_another_thread_empties_the_store_first_even_when_its_page_fails()
    {
        var (app, store, seen) = Open();
        using var _a = app;
        using var server = new HoldingServer(r => r.Param("thread_id") == "u.A"
            ? Reply.Json(ChatSeed.Page(4, true, "a1", "a2"))
            : Reply.Code(500));
        app.Services.BaseURL = server.BaseUrl;

        app.Await(store.StartSubscriptionForThread("u.A"));
        var bound = store.Messages;
        app.Await(store.StartSubscriptionForThread("u.B"));

        // Changing threads empties the current list in place. The failed page then puts no new
        // list there, so the reference taken under u.A is still the store's list, now empty.
        Assert.Same(bound, store.Messages);
        Assert.Empty(store.Messages);
        Assert.False(store.hasMore);
        Assert.Equal(0, store.Cursor);
        // The observer's snapshots show two reports: u.A with its messages, then u.B with none.
        // Emptying the store on the switch adds no report of its own.
        Assert.Equal([[ "a1", "a2" ], []], seen.Seen);
    }

    [Fact]
    public void A_late_older_page_of_the_previous_thread_changes_nothing_but_still_reaches_the_observer()
    {
        var (app, store, seen) = Open();
        using var _a = app;
        var holdA = new TaskCompletionSource();
        // Only the older page of u.A waits on holdA. The first pages of both threads are answered
        // at once, so u.B can finish loading while that request is still open.
        using var server = new HoldingServer(async r =>
        {
            if (r.Param("thread_id") == "u.B") return Reply.Json(ChatSeed.Page(20, true, "b1"));
            if (r.Param("cursor") == "0") return Reply.Json(ChatSeed.Page(4, true, "a3", "a4"));
            await holdA.Task;
            return Reply.Json(ChatSeed.Page(1, false, "a1", "a2"));
        });
        app.Services.BaseURL = server.BaseUrl;

        app.Await(store.StartSubscriptionForThread("u.A"));
        var olderOfA = store.FetchPreviousMessages();
        // Two counted requests mean that the older page of u.A has reached the server. Without
        // this wait the switch to u.B could come first, and the reply would not be a late one.
        app.RunUntil(() => server.Count("/api/tavu_app/messenger/messages") == 2);
        app.Await(store.StartSubscriptionForThread("u.B"));
        holdA.SetResult();
        app.Await(olderOfA);

        // The late reply carried cursor 1 and no more pages. The store keeps b1, cursor 20 and
        // hasMore true, all from u.B.
        Assert.Equal(["b1"], store.Messages.Select(m => m.Mid));
        Assert.Equal(20, store.Cursor);
        Assert.True(store.hasMore);
        Assert.Equal([UpdateReason.InitialLoad, UpdateReason.InitialLoad, UpdateReason.FetchPreviousMessages], seen.Reasons);
    }

    [Fact]
    public void A_late_first_page_of_the_previous_thread_is_dropped()
    {
        var (app, store, seen) = Open();
        using var _a = app;
        var holdA = new TaskCompletionSource();
        using var server = new HoldingServer(async r =>
        {
            if (r.Param("thread_id") == "u.B") return Reply.Json(ChatSeed.Page(2, false, "b1"));
            await holdA.Task;
            return Reply.Json(ChatSeed.Page(4, true, "a1"));
        });
        app.Services.BaseURL = server.BaseUrl;

        var openA = store.StartSubscriptionForThread("u.A");
        // The first request has to be at the server before u.B is opened, otherwise nothing would
        // be late.
        app.RunUntil(() => server.Count("/api/tavu_app/messenger/messages") == 1);
        app.Await(store.StartSubscriptionForThread("u.B"));
        holdA.SetResult();
        app.Await(openA);

        Assert.Equal(["b1"], store.Messages.Select(m => m.Mid));
        Assert.False(store.hasMore);
        Assert.Equal("u.B", store.ThreadId);
        // Two updates were reported although just one page, that of u.B, ended up in the store.
        Assert.Equal(2, seen.Reasons.Count);
    }

    [Fact]
    public void Adding_removing_and_clearing_tell_the_observer_only_when_something_changed()
    {
        var seen = new StoreObserver();
        var store = new MessageDataService(seen);
        seen.Store = store;
        var bound = store.Messages;
        // Two messages share the placeholder id on purpose: removing by that id must take the
        // first match and leave "second" in place.
        store.AddMessage(new Message { Mid = Message.ClientMidPlaceholder, Content = "first" });
        store.AddMessage(new Message { Mid = "m1" });
        store.AddMessage(new Message { Mid = Message.ClientMidPlaceholder, Content = "second" });

        // Empty, null and differently cased ids match nothing here, so the call returns false and
        // the observer is not told.
        Assert.False(store.RemoveMessageByMid(""));
        Assert.False(store.RemoveMessageByMid(null));
        Assert.False(store.RemoveMessageByMid("M1"));
        Assert.True(store.RemoveMessageByMid(Message.ClientMidPlaceholder));
        Assert.Equal(["m1", Message.ClientMidPlaceholder], store.Messages.Select(m => m.Mid));
        Assert.Equal("second", store.Messages[1].Content);
        // Three additions and one successful removal make four reports. A removal is reported as
        // NewMessage too, and the three failed removals add nothing.
        Assert.Equal(Enumerable.Repeat(UpdateReason.NewMessage, 4), seen.Reasons);

        // Set by hand so that the reset done by ClearMessages can be seen. Clearing empties the
        // same list object and is reported as InitialLoad.
        store.hasMore = true;
        store.ClearMessages();
        Assert.Same(bound, store.Messages);
        Assert.Empty(bound);
        Assert.False(store.hasMore);
        Assert.Equal(0, store.Cursor);
        Assert.Equal(UpdateReason.InitialLoad, seen.Reasons[^1]);
    }

    /// <summary>
    /// Keys that are missing stay null instead of becoming 0 or false. The last row shows that key
    /// case is ignored and unknown keys are skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"image_url\":\"https://x/p.png\",\"moment_id\":12,\"has_request_photo_quick_reply\":true}", "https://x/p.png", 12, true)]
    [InlineData("{\"image_url\":\"https://x/p.png\"}", "https://x/p.png", null, null)]
    [InlineData("{\"IMAGE_URL\":\"u\",\"extra\":[1,2]}", "u", null, null)]
    public void Render_information_is_read_from_the_message_text(string text, string url, int? moment, bool? quickReply)
    {
        var info = new Message { RenderInfo = text }.ReadRenderInfo();
        Assert.NotNull(info);
        Assert.Equal(url, info.ImageUrl);
        Assert.Equal(moment, info.MomentId);
        Assert.Equal(quickReply, info.HasRequestPhotoQuickReply);
    }

    /// <summary>
    /// Bad text gives null, not an exception. "[1]" is valid JSON but no object, and in the last
    /// row a single value of the wrong type voids the whole result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"image_url\":")]
    [InlineData("[1]")]
    [InlineData("{\"moment_id\":\"twelve\"}")]
    public void Render_information_that_is_not_a_json_object_counts_as_none(string text) =>
        Assert.Null(RenderInfo.TryParse(text));

    [Fact]
    public void A_message_reads_every_key_and_missing_keys_leave_defaults()
    {
        // The type and sender names arrive as lower-case strings and are mapped to MessageType and
        // SenderType values, while render_info stays raw text until ReadRenderInfo parses it.
        var m = Tavu.App.Foundation.HTTPRequest.ParseResponse<Message>(
            "{\"mid\":\"1\",\"thread_id\":\"u.2\",\"sender_id\":\"s\",\"user_id\":\"9\",\"content\":\"hi\",\"message_type\":\"image\"," +
            "\"render_info\":\"{}\",\"sender_type\":\"bot\",\"timestamp\":1700000000,\"data\":\"d\",\"is_last_message_in_group\":true," +
            "\"suggested_responses\":[\"a\",\"b\"]}")!;
        Assert.Equal(("1", "u.2", "s", "9", "hi", MessageType.IMAGE, "{}", SenderType.BOT, 1700000000L, "d", true),
            (m.Mid, m.ThreadId, m.SenderId, m.UserId, m.Content, m.MessageType, m.RenderInfo, m.SenderType, m.Timestamp, m.Data, m.IsLastMessageInGroup));
        Assert.Equal(["a", "b"], m.SuggestedResponses);

        // An empty object must give usable defaults: an empty id and an empty response list, so
        // that readers need no null checks for them.
        var empty = Tavu.App.Foundation.HTTPRequest.ParseResponse<Message>("{}")!;
        Assert.Equal(("", 0L, false), (empty.Mid, empty.Timestamp, empty.IsLastMessageInGroup));
        Assert.Empty(empty.SuggestedResponses);
    }
}
