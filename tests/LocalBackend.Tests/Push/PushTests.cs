/*
 * Checks push delivery from the test endpoint to a device. A device registers with the push
 * service for a token, the app stores that token with the backend under a user, and a push to that
 * user then reaches the device's event stream. One test runs the whole path with the real
 * PushClient on a Frame, a thread pumping a dispatcher; the others use plain HTTP and read the
 * stream line by line to check token replacement, refusals and the replay of missed messages.
 * Waits on pushed data go through Within, so a lost message fails a test instead of hanging it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Push;

namespace Tavu.LocalBackend.Tests.PushArea;

public class PushTests(BackendFixture f) : IClassFixture<BackendFixture>
{
    TestBackend B => f.B;

    /// <summary>A frame thread for the push client's events, pumped until the test is done.</summary>
    sealed class Frame : IDisposable
    {
        readonly Thread _thread;
        /// <summary>
        /// Written by the disposing thread and read in the pump loop of the other, hence volatile.
        /// </summary>
        volatile bool _stop;
        public FrameDispatcher Dispatcher { get; private set; } = null!;
        readonly ManualResetEventSlim _ready = new();

        /// <summary>
        /// The dispatcher is created and installed on the new thread itself, because that is the
        /// thread its IsFrameThread must recognise. The constructor returns only after this is
        /// done, so Dispatcher is set for the caller.
        /// </summary>
        public Frame()
        {
            _thread = new Thread(() =>
            {
                Dispatcher = new FrameDispatcher();
                Dispatcher.Install();
                _ready.Set();
                while (!_stop) if (Dispatcher.Pump() == 0) Thread.Sleep(1);
            });
            _thread.Start();
            _ready.Wait();
        }

        /// <summary>
        /// Lets the current pump finish and waits for the thread to end. Calling this from the
        /// frame thread would wait for itself.
        /// </summary>
        public void Dispose() { _stop = true; _thread.Join(); }
    }

    /// <summary>
    /// Fails after ten seconds and names what was awaited. It doesn't cancel the task, which keeps
    /// running.
    /// </summary>
    static async Task<T> Within<T>(Task<T> task, string what)
    {
        if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))) != task) throw new TimeoutException("timed out waiting for " + what);
        // The task is already complete; awaiting it again returns its result or throws its own
        // exception.
        return await task;
    }

    async Task<string> RegisterAsync(string deviceId)
    {
        var r = await B.PostAsync("/push/v1/register", new { deviceId });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        return (string)r.Json["token"]!;
    }

    [Fact]
    public async Task A_push_goes_from_test_control_through_the_stored_token_to_the_push_client()
    {
        var user = await B.SignUpAsync();
        using var frame = new Frame();
        // The sources are completed from handlers on the frame thread. Asynchronous continuations
        // keep the rest of the test off that thread, where disposing the frame would deadlock on
        // its Join.
        var token = new TaskCompletionSource<(string, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = new TaskCompletionSource<(PushMessage, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Declared after the frame, so the client is disposed first, while its dispatcher is still
        // being pumped.
        using var client = new PushClient(new PushOptions { PushUrl = B.Url("/push"), DeviceId = "install-" + Guid.NewGuid().ToString("N"), NotifyCommand = null },
            frame.Dispatcher);
        // Handlers are attached before Start, so an early token can't be missed. TrySetResult
        // keeps the first event and ignores later ones, which a plain SetResult would throw on.
        client.TokenReceived += t => token.TrySetResult((t, frame.Dispatcher.IsFrameThread));
        client.MessageReceived += m => message.TrySetResult((m, frame.Dispatcher.IsFrameThread));
        client.Start();

        var (t, tokenOnFrame) = await Within(token.Task, "the device token");
        Assert.True(tokenOnFrame);
        // What the app does with a token event: register it with the backend.
        var reg = await B.PostAsync("/api/tavu_app/register_push_token", new { device_id = "desk-1", device_type = "DESKTOP", token = t }, user.IdToken);
        Assert.Equal(HttpStatusCode.OK, reg.Status);
        // The token can arrive before the client's stream is open, so the test waits for the
        // connection in order to check live delivery.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!client.IsConnected && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(client.IsConnected);

        var sent = await B.PostAsync("/test/push", new { localId = user.LocalId, action = "open_moment", payload = "moment-104", title = "Lirra", body = "posted a new moment" });
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        // The user has one registered device, so the answer lists one message; its id must match
        // the one the client receives.
        var one = Assert.Single(sent.Json["sent"]!.AsArray())!;
        Assert.Equal("desk-1", (string)one["deviceId"]!);

        var (m, messageOnFrame) = await Within(message.Task, "the push message");
        Assert.True(messageOnFrame);
        Assert.Equal((string)one["messageId"]!, m.MessageId);
        Assert.Equal(("Lirra", "posted a new moment", "TAVU_NOTIFICATION_CLICK"), (m.Title, m.Body, m.ClickAction));
        // The entry named data is itself a JSON text holding the action and payload, so it is
        // parsed separately.
        var data = JsonNode.Parse(m.Data["data"])!;
        Assert.Equal(("open_moment", "moment-104"), ((string)data["action"]!, (string)data["payload"]!));
    }

    [Fact]
    public async Task Register_push_token_keeps_one_token_per_device_and_pushes_reach_only_its_owner()
    {
        var alice = await B.SignUpAsync();
        var bob = await B.SignUpAsync();
        // Registering the same device id again issues a different token. Both are then stored
        // under a-1 in order, and the second must replace the first: a push to Alice gives one
        // message, not two.
        var oldToken = await RegisterAsync("a-1");
        var newToken = await RegisterAsync("a-1");
        Assert.NotEqual(oldToken, newToken);
        foreach (var t in new[] { oldToken, newToken })
            Assert.Equal(HttpStatusCode.OK, (await B.PostAsync("/api/tavu_app/register_push_token", new { device_id = "a-1", device_type = "ANDROID", token = t }, alice.IdToken)).Status);

        var toAlice = await B.PostAsync("/test/push", new { email = alice.Email, action = "open_messenger", payload = "" });
        Assert.Single(toAlice.Json["sent"]!.AsArray());
        // Bob exists but has no device, so the push succeeds with an empty list.
        Assert.Empty((await B.PostAsync("/test/push", new { localId = bob.LocalId, action = "open_messenger" })).Json["sent"]!.AsArray());

        // Storing a token needs a signed-in user; this request carries no bearer.
        Assert.Equal(HttpStatusCode.Unauthorized, (await B.SendAsync(HttpMethod.Post, "/api/tavu_app/register_push_token",
            json: JsonSerializer.Serialize(new { device_id = "x", device_type = "DESKTOP", token = newToken }))).Status);
        // Leaving out the action is a bad request, while a complete request for an unknown user is
        // not found.
        Assert.Equal(HttpStatusCode.BadRequest, (await B.PostAsync("/test/push", new { localId = alice.LocalId })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await B.PostAsync("/test/push", new { localId = "nobody", action = "open_moment" })).Status);
    }

    /// <summary>
    /// The reader is null when the server refuses. The caller owns the response and must dispose
    /// it, which also ends the stream.
    /// </summary>
    static async Task<(HttpResponseMessage Resp, StreamReader? Reader)> OpenStreamAsync(HttpClient http, string url, string token, string? lastId = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, url);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (lastId is not null) req.Headers.Add("Last-Event-ID", lastId);
        // Returns as soon as the headers are in. The default would wait for the body's end, and an
        // event stream stays open.
        var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        return (resp, resp.IsSuccessStatusCode ? new StreamReader(await resp.Content.ReadAsStreamAsync()) : null);
    }

    /// <summary>The ids of the next <paramref name="count"/> message events.</summary>
    static async Task<List<string>> ReadIdsAsync(StreamReader reader, int count)
    {
        var ids = new List<string>();
        while (ids.Count < count)
        {
            var line = await Within(reader.ReadLineAsync(), "a stream line");
            // The stream ended early. The ids read so far are returned, and the caller's
            // comparison then fails on the missing ones.
            if (line is null) break;
            // Takes the text after the four characters of the field name, so "id: 2" gives "2".
            // Data and blank lines are passed over.
            if (line.StartsWith("id: ", StringComparison.Ordinal)) ids.Add(line[4..]);
        }
        return ids;
    }

    [Fact]
    public async Task The_stream_sends_what_was_missed_and_refuses_unknown_tokens()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var url = B.Url("/push/v1/stream");
        var token = await RegisterAsync("replay-" + Guid.NewGuid().ToString("N"));
        var user = await B.SignUpAsync();
        await B.PostAsync("/api/tavu_app/register_push_token", new { device_id = "r", device_type = "DESKTOP", token }, user.IdToken);
        // Also asserts that the push was accepted for exactly one device, so a missing id later
        // points to the stream, not the sending.
        async Task Push() => Assert.Single((await B.PostAsync("/test/push", new { localId = user.LocalId, action = "open_moment" })).Json["sent"]!.AsArray());

        // Sent while no stream is open, so the server has to keep them for the device's first
        // connection.
        await Push(); await Push();
        var (resp1, r1) = await OpenStreamAsync(http, url, token);
        using (resp1)
        {
            Assert.Equal("text/event-stream", resp1.Content.Headers.ContentType?.MediaType);
            Assert.Equal(["1", "2"], await ReadIdsAsync(r1!, 2));
        }
        await Push();
        // Reconnecting with the last id seen gets what came after it, then new messages as they are sent.
        var (resp2, r2) = await OpenStreamAsync(http, url, token, lastId: "1");
        using (resp2)
        {
            // Message 2 was already read on the first stream but comes again, because the replay
            // follows the id the client names and not what was once sent. Message 3 was pushed
            // between the two connections.
            Assert.Equal(["2", "3"], await ReadIdsAsync(r2!, 2));
            await Push();
            Assert.Equal(["4"], await ReadIdsAsync(r2!, 1));
        }

        var (bad, _) = await OpenStreamAsync(http, url, "unknown-token");
        using (bad) Assert.Equal(HttpStatusCode.Unauthorized, bad.StatusCode);
        await RegisterAsync("replay-other");
        // A device id of spaces counts as missing.
        Assert.Equal(HttpStatusCode.BadRequest, (await B.PostAsync("/push/v1/register", new { deviceId = "  " })).Status);
    }
}
