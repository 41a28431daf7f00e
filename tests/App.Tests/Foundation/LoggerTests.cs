/*
 * Tests the analytics logger by what arrives at the other end, either as rows stored by the
 * backend or as requests counted by a holding server. Log calls return without waiting for an
 * answer, so a test logs first and then runs frames until the expected records turn up. It finds
 * its own rows by session id and by random markers in the payload. Logger.Init adds the auth id,
 * user id and device details to records logged after it.
 */
using Tavu.App.Foundation;

namespace Tavu.App.Tests.Foundation;

public class LoggerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The random text makes one record findable among the rows of other tests on the same backend.
    /// </summary>
    static string Marker() => "m-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Records_before_and_after_Init_as_the_backend_received_them()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var logger = app.Services.Logger;
        var before = Marker();
        logger.LogStr(LoggerEvent.error_message, before);
        logger.Init("auth-1", "42");
        var after = Marker();
        logger.LogException(LoggerEvent.error_login, new InvalidOperationException(after));
        // Null text still sends a record, with an empty payload, while the null exception on the
        // next line sends none.
        logger.LogStr(LoggerEvent.app_foreground, null);
        logger.LogException(LoggerEvent.app_background, null);
        var session = app.Services.SessionId!;
        // Four calls were made, but three rows are the full number to wait for.
        app.RunUntil(() => backend.Analytics(sessionId: session).Count >= 3);

        var rows = backend.Analytics(sessionId: session);
        var first = Assert.Single(rows, r => r.Payload.Contains(before));
        Assert.Equal(("error_message", "", "", "", "", ""), (first.EventName, first.AuthId, first.UserId, first.Version, first.Os, first.DeviceModel));
        Assert.Equal($"{{\"message\":\"{before}\"}}", first.Payload);

        var second = Assert.Single(rows, r => r.Payload.Contains(after));
        Assert.Equal(("error/auth/login/error", "auth-1", "42"), (second.EventName, second.AuthId, second.UserId));
        Assert.Equal(app.Services.Device.OperatingSystem, second.Os);
        Assert.Equal(app.Services.Device.DeviceModel, second.DeviceModel);
        // Only the start is compared, because the trace text that follows is not fixed.
        Assert.StartsWith($"{{\"message\":\"{after}\",\"trace\":", second.Payload);

        var plain = Assert.Single(rows, r => r.EventName == "app/foreground");
        Assert.Equal("", plain.Payload);
        Assert.DoesNotContain(rows, r => r.EventName == "app/background");
        Assert.All(rows, r => Assert.Equal(session, r.SessionId));
    }

    [Fact]
    public void The_session_id_is_six_characters_of_the_alphabet_and_survives_Init()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.Services.SessionId = null;   // the logger's own, not the harness's
        var id = app.Services.Logger.SessionID;
        // The alphabet leaves out I, O, 0 and 1.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", id);
        app.Services.Logger.Init("a", "b");
        Assert.Equal(id, app.Services.Logger.SessionID);
        // Two calls on one clock give the same id, so it is derived from the clock and not from a
        // fresh random source.
        Assert.Equal(Logger.GenerateSessionID(app.Clock), Logger.GenerateSessionID(app.Clock));
    }

    [Fact]
    public void Logging_while_the_backend_does_not_answer_returns_before_any_answer()
    {
        // This reply stays pending until the finally block completes it. By then the app is
        // disposed, since its scope ends with the try block, but the server is still alive.
        // Asynchronous continuations keep the server's waiting code from running inside
        // TrySetResult.
        var never = new TaskCompletionSource<HoldingServer.Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new HoldingServer(_ => never.Task);
        try
        {
            using var app = new AppHarness(server.BaseUrl);
            app.Services.Logger.LogStr(LoggerEvent.error_message, "held");
            app.Services.Logger.LogStr(LoggerEvent.error_message, "held too");
            // Both calls came back while the backend, having received the records, has answered neither.
            app.RunUntil(() => server.Count(Logger.Endpoint) == 2);
            Assert.False(never.Task.IsCompleted);
        }
        finally { never.TrySetResult(HoldingServer.Reply.Code(204)); }
    }

    [Fact]
    public void The_event_table_has_94_distinct_names()
    {
        Assert.Equal(94, LoggerEvent.All.Count);
        // Counting distinct names as well catches a repeated entry that the plain count would let
        // through.
        Assert.Equal(94, LoggerEvent.All.Select(e => e.Name).Distinct().Count());
        Assert.Equal(("system_logout", "system/logout"), LoggerEvent.All.Single(e => e.Name == "system_logout"));
        Assert.Equal(("scene_change_cloth_error", "scene/change_cloth/error"), LoggerEvent.All[^1]);
    }
}
