/*
 * Checks what reporting content does to the open chat and what is sent to the backend. A
 * MessageDataService is loaded with a thread and handed to ContentReportService through
 * SetMessageDataService; SubmitReport then posts the report and, on success, edits that store. The
 * first test uses the real backend and compares the edited chat with a fresh load. The others let
 * a HoldingServer answer both the message page and the report, so that status and body can be
 * chosen freely. BaseURL has to be switched after sign-up, which needs the real backend.
 */
using System.Text.Json;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.Chat;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Foundation;

public class ContentReportTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void A_reported_picture_leaves_the_open_chat_and_the_backends_notice_is_appended()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("report");
        var thread = ChatSeed.ThreadOf(app, backend.BaseUrl);
        // The thread ends up as two messages, the picture and one more, four in all. The picture
        // sits in the middle, so its removal is told apart from cutting off an end.
        ChatSeed.Add(backend, thread, 2);
        var picture = ChatSeed.Add(backend, thread, 1, "image", "{\"image_url\":\"https://127.0.0.1/p.png\"}")[0];
        ChatSeed.Add(backend, thread, 1);
        var seen = new StoreObserver();
        var store = new MessageDataService(seen);
        app.Await(store.StartSubscriptionForThread(thread));
        ContentReportService.Instance.SetMessageDataService(store);

        var result = app.Await(ContentReportService.Instance.SubmitReport(
            new ReportContext(ContentReportTargetType.IMAGE_MESSAGE, picture.Mid), "not ok"));

        Assert.Equal(ContentReportSubmitOutcome.Success, result.Outcome);
        Assert.True(result.ReportId > 0);
        Assert.Equal(MessageType.ADMIN_MESSAGE, result.AdminMessage?.MessageType);
        Assert.DoesNotContain(store.Messages, m => m.Mid == picture.Mid);
        // The store holds the very object returned in the result, not an equal copy. The count is
        // 4 again: four loaded, minus the picture, plus the notice.
        Assert.Same(result.AdminMessage, store.Messages[^1]);
        Assert.Equal(4, store.Messages.Count);
        // Two updates follow the initial load, both with the reason NewMessage, although one of
        // the two changes takes a message away.
        Assert.Equal([UpdateReason.InitialLoad, UpdateReason.NewMessage, UpdateReason.NewMessage], seen.Reasons);

        // The backend's history agrees with what the chat now shows.
        var reloaded = new MessageDataService(new StoreObserver());
        app.Await(reloaded.StartSubscriptionForThread(thread));
        Assert.Equal(store.Messages.Select(m => m.Mid), reloaded.Messages.Select(m => m.Mid));
    }

    /// <summary>
    /// The status alone decides the outcome: with 200 even "thanks!" or an empty body is a success
    /// and removes the picture, only the report id stays 0. With 404 or 500 the chat keeps a, p, b.
    /// For a target other than an image message the chat is left alone entirely, so even the notice
    /// in the reply is not appended.
    /// </summary>
    public static TheoryData<string, string, int, string, ContentReportSubmitOutcome, long, string[]> Outcomes => new()
    {
        // case, target type, reply status, reply body, outcome, report id, chat after (open chat holds a, p, b)
        { "removed and notice appended", "image_message", 200, "{\"report_id\":7,\"admin_message\":{\"mid\":\"n\",\"message_type\":\"admin_message\"}}",
            ContentReportSubmitOutcome.Success, 7, ["a", "b", "n"] },
        { "removed only", "image_message", 200, "{\"report_id\":8}", ContentReportSubmitOutcome.Success, 8, ["a", "b"] },
        { "reply not json", "image_message", 200, "thanks!", ContentReportSubmitOutcome.Success, 0, ["a", "b"] },
        { "empty reply", "image_message", 200, "", ContentReportSubmitOutcome.Success, 0, ["a", "b"] },
        { "refused", "image_message", 404, "{\"error\":\"not_found\"}", ContentReportSubmitOutcome.Failed, 0, ["a", "p", "b"] },
        { "server error", "image_message", 500, "", ContentReportSubmitOutcome.Failed, 0, ["a", "p", "b"] },
        { "other target never touches the chat", "moment", 200, "{\"report_id\":9,\"admin_message\":{\"mid\":\"n\"}}",
            ContentReportSubmitOutcome.Success, 9, ["a", "p", "b"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Report_outcomes_and_their_effect_on_the_open_chat(string name, string type, int status, string body,
        ContentReportSubmitOutcome outcome, long reportId, string[] after)
    {
        // The name only labels the case in the test list.
        _ = name;
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("report");
        // One server plays both roles: paths ending in "/messages" get a page with a, p and b, and
        // the rest get the reply of the case.
        using var server = new HoldingServer(r => r.Path.EndsWith("/messages")
            ? Reply.Json(ChatSeed.Page(1, false, "a", "p", "b"))
            : Reply.Json(body, status));
        app.Services.BaseURL = server.BaseUrl;
        var store = new MessageDataService(new StoreObserver());
        app.Await(store.StartSubscriptionForThread("u.1"));
        ContentReportService.Instance.SetMessageDataService(store);

        var result = app.Await(ContentReportService.Instance.SubmitReport(new ReportContext(type, "p")));

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(reportId, result.ReportId);
        Assert.Equal(after, store.Messages.Select(m => m.Mid));
        // Single also proves that a refused report is not sent a second time.
        var sent = server.Requests.Single(r => r.Path == ContentReportService.ReportsEndpoint);
        // Omitted description and category are sent as empty strings, not as null or missing
        // fields.
        Assert.Equal($"{{\"target_type\":\"{type}\",\"target_id\":\"p\",\"description\":\"\",\"category\":\"\"}}", sent.Text);
        Assert.StartsWith("Bearer ", sent.Authorization);
    }

    [Fact]
    public void A_missing_target_sends_nothing_and_an_unknown_mid_still_gets_the_notice()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("report");
        using var server = new HoldingServer(r => r.Path.EndsWith("/messages")
            ? Reply.Json(ChatSeed.Page(1, false, "a"))
            : Reply.Json("{\"report_id\":3,\"admin_message\":{\"mid\":\"n\"}}"));
        app.Services.BaseURL = server.BaseUrl;
        var service = ContentReportService.Instance;

        // A null context, an empty type and an empty id are each refused before any request is
        // made, which the empty request list confirms. That check must stay ahead of the chat's
        // loading, which sends requests of its own.
        foreach (var context in new ReportContext?[] { null, new("", "x"), new("image_message", "") })
            Assert.Equal(ContentReportSubmitOutcome.Failed, app.Await(service.SubmitReport(context)).Outcome);
        Assert.Empty(server.Requests);

        // No chat open: the report goes out and changes no chat.
        Assert.Equal(ContentReportSubmitOutcome.Success, app.Await(service.SubmitReport(new ReportContext("image_message", "a"))).Outcome);

        var store = new MessageDataService(new StoreObserver());
        app.Await(store.StartSubscriptionForThread("u.1"));
        service.SetMessageDataService(store);
        // Removal and notice are independent: no message has the mid "zzz", so nothing leaves the
        // chat, yet n is appended and the chat goes from a to a, n.
        app.Await(service.SubmitReport(new ReportContext("image_message", "zzz"), "why", "cat"));
        Assert.Equal(["a", "n"], store.Messages.Select(m => m.Mid));
        // The report sent while no chat was open is in the list as well, so the last one is read.
        var last = JsonDocument.Parse(server.Requests.Last(r => r.Path == ContentReportService.ReportsEndpoint).Text).RootElement;
        Assert.Equal(("why", "cat"), (last.GetProperty("description").GetString(), last.GetProperty("category").GetString()));

        // Null detaches the chat. The mid reported next is one the store really holds, so a
        // service still attached would remove it and the final comparison would fail.
        service.SetMessageDataService(null);
        app.Await(service.SubmitReport(new ReportContext("image_message", "a")));
        Assert.Equal(["a", "n"], store.Messages.Select(m => m.Mid));
    }
}
