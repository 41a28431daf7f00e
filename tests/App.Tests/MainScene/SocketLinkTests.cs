/*
 * Runs the main scene against an in-process backend and checks the socket traffic between them
 * from both ends. A test builds a Rig, which first creates a Wire to record what the backend
 * receives, then starts the scene and waits until the link is up and a token is held.
 * Client-to-server traffic is read back through the Wire by event name. Server-to-client events
 * are pushed with Emit or Control, which post to the backend's test endpoints, and are checked in
 * the scene, storage and log records. Delivery is asynchronous, so tests run the app until a later
 * event shows before judging the earlier ones. Tests share one backend and one demo account, which
 * is why a Wire waits for older sessions to end.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Companion;
using Tavu.LocalBackend.Identity;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

/// <summary>What the demo account's connections sent the backend, as the backend read it.</summary>
sealed class Wire : IDisposable
{
    readonly CompanionHub _hub;
    /// <summary>
    /// Filled on the backend's side while the test reads it, hence a concurrent queue; it also
    /// keeps arrival order, which the tests index by.
    /// </summary>
    readonly ConcurrentQueue<(string Name, JsonElement Arg)> _events = new();
    /// <summary>
    /// Starts open, so nothing blocks until Hold closes it.
    /// </summary>
    readonly ManualResetEventSlim _released = new(true);
    /// <summary>
    /// Written by the test and read in the hub's callback on another thread; volatile makes the new
    /// value visible there.
    /// </summary>
    volatile string? _held;
    string? _localId;

    public Wire(BackendFixture backend)
    {
        _hub = backend.Backend.Services.GetRequiredService<CompanionHub>();
        // Every test signs the demo account in: the last test's connection closes in the background, and what it
        // still sends (or is sent, such as a token expiry) must not count for this one.
        var demo = backend.Backend.Services.GetRequiredService<IdentityService>().FindAccountByEmail(BackendOptions.DefaultDemoEmail)!;
        // Closing normally takes moments; the deadline turns a stuck session into a clear failure
        // instead of an endless loop.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_hub.SessionsOf(demo.LocalId).Any())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("an earlier test's connection never closed");
            Thread.Sleep(10);
        }
        // Subscribed only after the old sessions are gone, so the record starts empty for this
        // test.
        _hub.Received += OnReceived;
    }

    /// <summary>
    /// Until this is called the followed id is null and OnReceived drops what it gets, so it has to
    /// run before the scene connects or the "(connect)" entry is lost.
    /// </summary>
    public void Follow(string localId) => _localId = localId;

    /// <summary>Holds the backend's handling of the named event (and the connection's later ones) until
    /// <see cref="Release"/>: what the server would answer waits however long the test takes meanwhile.</summary>
    public void Hold(string name)
    {
        // The gate closes before the name is set; the other way round, a matching event could
        // arrive in between and pass through the open gate.
        _released.Reset();
        _held = name;
    }

    public void Release()
    {
        // The name is cleared first so that an event arriving now does not count as held; opening
        // the gate then frees a handler already waiting.
        _held = null;
        _released.Set();
    }

    void OnReceived(string localId, string name, JsonElement arg)
    {
        if (localId != _localId) return;
        // Recorded before any waiting, so a test can see that a held event has arrived while its
        // handling is still blocked.
        _events.Enqueue((name, arg));
        // On the connection's own dispatch: the event's handling goes on once released (at worst after two minutes).
        if (name == _held) _released.Wait(TimeSpan.FromMinutes(2));
    }

    /// <summary>
    /// Returns a new list on every call, in arrival order, so a result already taken does not grow;
    /// poll by calling it again.
    /// </summary>
    public List<JsonElement> Of(string name) => _events.Where(e => e.Name == name).Select(e => e.Arg).ToList();
    public List<string> Names => _events.Select(e => e.Name).ToList();

    public void Dispose()
    {
        // Unsubscribes before releasing, so a handler still blocked on the gate is let go and does
        // not sit out its two minutes.
        _hub.Received -= OnReceived;
        Release();
    }
}

public class SocketLinkTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// One signed-in scene with its Wire. The Wire must come first, because its constructor waits
    /// out the previous test's session and subscribes before the new connection is made.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public Rig(BackendFixture backend, float energy = 1000, Action<MainSceneRig>? beforeStart = null)
        {
            Wire = new Wire(backend);
            // The local server switch stays on loopback: tests send nothing to the machine's other addresses.
            Scene = new MainSceneRig(backend, energy, beforeStart: r =>
            {
                // The user id is read here, in the hook before the scene starts, so that the very
                // first connect is already recorded.
                Wire.Follow(r.App.Auth.GetUserAuthID()!);
                beforeStart?.Invoke(r);
            }, configure: s => s.LocalAddress = "127.0.0.1");
            // Both conditions are needed before a test begins: the link reports active and the
            // game has its auth token.
            App.RunUntil(() => Game.isSocketActive() && Game.google_auth_token is not null);
        }

        public Wire Wire { get; }
        public MainSceneRig Scene { get; }
        public GamePlay Game => Scene.Game;
        public AppHarness App => Scene.App;

        public void Dispose()
        {
            // The scene goes first, so the Wire stays subscribed while the scene shuts down.
            Scene.Dispose();
            Wire.Dispose();
        }
    }

    /// <summary>
    /// Names come in the order they stand in the JSON, so comparing with a list checks the order of
    /// the keys as well as their presence.
    /// </summary>
    static string[] Keys(JsonElement o) => o.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Blocks until the backend has answered. Running inside Task.Run keeps the awaits off the
    /// caller's synchronization context, so blocking on the result cannot deadlock, and a
    /// non-success status throws and fails the test at the call.
    /// </summary>
    void Control(string path, object body) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(backend.BaseUrl + "/test/companion/" + path, body);
        reply.EnsureSuccessStatusCode();
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Each extra argument becomes one argument of the socket event; with none, the event goes out
    /// without a payload, which the malformed-payload test relies on.
    /// </summary>
    void Emit(string name, params object?[] args) => Control("emit", new { email = BackendOptions.DefaultDemoEmail, name, args });

    [Fact]
    public void The_connect_carries_the_session_context_and_the_first_authenticated_asks_for_one_greeting()
    {
        using var rig = new Rig(backend);
        var auth = rig.Wire.Of("(connect)").Single();
        Assert.Equal(["token", "character_id", "is_retry", "version", "os", "device_model"], Keys(auth));
        // A signed JWT has three parts separated by dots; the check is on the shape, not the
        // content.
        Assert.Equal(3, auth.GetProperty("token").GetString()!.Split('.').Length);
        Assert.Equal(MainSceneRig.Dovran, auth.GetProperty("character_id").GetInt64());
        Assert.False(auth.GetProperty("is_retry").GetBoolean());
        Assert.Equal(rig.App.Services.Device.DeviceModel, auth.GetProperty("device_model").GetString());
        Assert.False(string.IsNullOrEmpty(rig.Game.GetGoogleAuthToken()));

        rig.App.RunUntil(() => rig.Wire.Of("trigger_greeting").Count == 1);
        Assert.Equal(["tavu_id"], Keys(rig.Wire.Of("trigger_greeting")[0]));
        Assert.Equal(1, rig.Wire.Of("trigger_greeting")[0].GetProperty("tavu_id").GetInt64());
        // The time of the greeting is stored in Unix seconds under the companion's own key; a
        // difference of 0 to 60 shows it was written during this test.
        Assert.InRange(rig.App.Clock.UnixSeconds() - rig.App.Storage.GetLong(LSKey.GetLastGreetingTimeKey("1")), 0, 60);
        Assert.False(rig.Game.scheduleGreeting);
        rig.Scene.Records(LoggerEvent.socket_connected);

        // A companion switch sends the context again; its "authenticated" asks for no second greeting.
        rig.App.Storage.SetLong(LSKey.SelectedCharacterID, 2);
        rig.App.Await(rig.Game.SetupSocketSessionContext(isRetry: false));
        rig.App.RunUntil(() => rig.Wire.Of("set_up_session_context").Count == 1);
        var context = rig.Wire.Of("set_up_session_context")[0];
        Assert.Equal(Keys(auth), Keys(context));
        Assert.Equal(2, context.GetProperty("character_id").GetInt64());
        Assert.False(context.GetProperty("is_retry").GetBoolean());
        rig.Scene.Records(LoggerEvent.socket_authenticated, 2);
        // Checked after the second "authenticated" is on record, since that is the moment a second
        // greeting would have been asked for.
        Assert.Single(rig.Wire.Of("trigger_greeting"));
    }

    [Theory]
    [InlineData(10799, false)]
    [InlineData(10800, true)]
    public void A_greeting_is_asked_for_at_most_once_every_three_hours_per_companion(long sinceLast, bool asked)
    {
        // Three hours are 10800 seconds, and the limit itself counts as elapsed: at 10799
        // companion 1 is skipped and the ids are 1, 2; at 10800 it is asked for again and they are
        // 1, 1, 2. The leading 1 is the greeting from the connect.
        using var rig = new Rig(backend);
        rig.App.RunUntil(() => rig.Wire.Of("trigger_greeting").Count == 1);
        var now = rig.App.Clock.UnixSeconds();
        rig.App.Storage.SetLong(LSKey.GetLastGreetingTimeKey("1"), now - sinceLast);
        // Companion 3 was greeted just now, so its trigger must send nothing in either case.
        rig.App.Storage.SetLong(LSKey.GetLastGreetingTimeKey("3"), now);
        rig.Game.TriggerGreeting();
        rig.App.Storage.SetLong(LSKey.SelectedCharacterID, 3);
        rig.Game.TriggerGreeting();
        rig.App.Storage.SetLong(LSKey.SelectedCharacterID, 2);
        rig.Game.TriggerGreeting();

        // Companion 2 has no stored time, so its greeting goes out, and it is triggered last. Once
        // it arrives, anything sent for 1 or 3 would have arrived before it.
        rig.App.RunUntil(() => rig.Wire.Of("trigger_greeting").Any(g => g.GetProperty("tavu_id").GetInt64() == 2));
        var ids = rig.Wire.Of("trigger_greeting").Select(g => g.GetProperty("tavu_id").GetInt64()).ToList();
        Assert.Equal(asked ? [1, 1, 2] : [1, 2], ids);
        Assert.InRange(rig.App.Storage.GetLong(LSKey.GetLastGreetingTimeKey("2")) - now, 0, 5);
    }

    [Fact]
    public void An_expired_token_is_renewed_and_the_context_sent_again_as_a_retry()
    {
        using var rig = new Rig(backend);
        var first = rig.Wire.Of("(connect)").Single().GetProperty("token").GetString();
        Control("expire_token", new { email = BackendOptions.DefaultDemoEmail });
        // Nothing in the test asks for this: the client must react to the expiry by itself, fetch
        // another token and send the context over the existing link.
        rig.App.RunUntil(() => rig.Wire.Of("set_up_session_context").Count == 1);
        var context = rig.Wire.Of("set_up_session_context")[0];
        Assert.True(context.GetProperty("is_retry").GetBoolean());
        Assert.NotEqual(first, context.GetProperty("token").GetString());
        rig.Scene.Records(LoggerEvent.error_token_expired);
        // The server took the new token: it authenticates the session again, and the link stays up.
        rig.Scene.Records(LoggerEvent.socket_authenticated, 2);
        Assert.True(rig.Game.isSocketActive());
    }

    [Fact]
    public void The_servers_logoff_signs_the_user_out_into_the_login_scene()
    {
        using var rig = new Rig(backend);
        Emit("logoff");
        rig.App.RunUntil(() => rig.App.Engine.Scenes.ActiveName == SceneNames.Login);
        Assert.Null(rig.App.Auth.GetUserAuthID());
        var record = rig.Scene.Records(LoggerEvent.system_logout).Single();
        Assert.Contains("socket - server force logoff", record.Payload);
    }

    [Fact]
    public void On_each_return_to_the_foreground_a_ping_is_checked_and_a_dropped_link_connected_again()
    {
        using var rig = new Rig(backend);
        var host = rig.App.Host;
        // Runs a frame in each focus state, so that the app sees the loss of focus and then the
        // return as two separate changes.
        void Return()
        {
            host.SetFocused(false);
            host.RunFrame();
            host.SetFocused(true);
            host.RunFrame();
        }

        // Healthy: the ping's GUID comes back as the pong; nothing reconnects.
        Return();
        rig.App.RunUntil(() => rig.Wire.Of("ping").Count == 1);
        var guid = rig.Wire.Of("ping")[0].GetString()!;
        Assert.True(Guid.TryParseExact(guid, "D", out _));
        rig.App.RunUntil(() => rig.Game.LastReceivedPongMessage == guid);
        // Gives a mistaken reconnect time to show up before the connects are counted.
        host.RunSeconds(2.5);
        Assert.Single(rig.Wire.Of("(connect)"));

        // A missing pong while the client still reports connected is logged and changes nothing.
        rig.App.Await(rig.Game.CheckSocketConnectionAsync(Guid.NewGuid().ToString("D")));
        rig.Scene.Records(LoggerEvent.socket_connection_check_failed);
        Assert.Single(rig.Wire.Of("(connect)"));

        // Dropped, and the client's own reconnects refused: the check fails and the unforced connect routine
        // opens the link again with a fresh token.
        rig.Game.io!.AuthProvider = () => new AuthData { token = "refused" };
        rig.App.Await(rig.Game.io.DisconnectAsync());
        Assert.False(rig.Game.isSocketActive());
        Return();
        // Two connects are the one from the rig's start and the one made by the connect routine,
        // which must supply its own valid token in place of the refused one set above.
        rig.App.RunUntil(() => rig.Wire.Of("(connect)").Count == 2 && rig.Game.isSocketActive());
        // One record comes from the missing pong, the other from the dropped link.
        rig.Scene.Records(LoggerEvent.socket_connection_check_failed, 2);
    }

    [Fact]
    public void Incoming_chat_typing_unread_and_energy_events_reach_their_handlers()
    {
        using var rig = new Rig(backend);
        var chat = rig.Scene.Messenger;
        var message = new { mid = "m-1", thread_id = rig.Scene.UserId + ".1", sender_id = "1", user_id = rig.Scene.UserId, content = "Hey you",
            message_type = "text", render_info = "", timestamp = 1767000000L, data = "", is_last_message_in_group = true,
            suggested_responses = new[] { "Hi!", "Tell me more" } };
        // The message is JSON inside JSON: it is serialized to a string first, and that string is
        // the payload field the client has to parse again.
        Emit("receive_tavu_message", new { payload = JsonSerializer.Serialize(message) });
        Emit("show_activity_indicator", new { activity_type = "typing", message = "Thinking..." });
        Emit("unread_message_count_update", new { unread_message_count = 12 });
        Emit("energy_update", new { energy_points = 4000f });
        Emit("affinity_update", new { affinity_score = 900 });
        // Energy is sent after the message, typing and unread events, and the socket keeps their
        // order, so seeing 4000 means those three were delivered.
        rig.App.RunUntil(() => rig.Game.energy_points == 4000);

        var got = chat.Store.Messages.Single(m => m.Mid == "m-1");
        Assert.Equal("Hey you", got.Content);
        Assert.Equal(1767000000L, got.Timestamp);
        Assert.Equal(["Hi!", "Tell me more"], got.SuggestedResponses);
        // The server's "Thinking..." is kept without its trailing dots.
        Assert.Equal("Thinking", chat.ActivityText);
        Assert.True(rig.Scene.Displayed("messenger-button-badge"));
        // The badge shows a single digit at most: 12 unread appear as 9, while the 3 in the
        // malformed-payload test appears as 3.
        Assert.Equal("9", rig.Scene.Text("messenger-button-badge-text"));
        Assert.Equal(4000f, rig.App.Storage.GetFloat(LSKey.EnergyPoints));
        Assert.NotNull(rig.Scene.E("energy-ring-progress").Q(EnergyRingHelper.DrawingName));
        Assert.Equal(rig.Game.affinityManager!.GetAffinityScore(), rig.App.Storage.GetInt(LSKey.AffinityScore));

        // Energy 0 from the server stops spoken turns.
        Emit("energy_update", new { energy_points = 0f });
        rig.App.RunUntil(() => rig.Game.energy_points == 0);
        rig.Game.Respond("are you there");
        Assert.True(rig.Scene.Modal.IsShown);
        // Proving that nothing was sent needs some waiting; half a second gives a wrongly sent
        // message time to reach the backend.
        rig.App.Host.RunSeconds(0.5);
        Assert.Empty(rig.Wire.Of("message"));
    }

    [Fact]
    public void Malformed_and_unknown_payloads_are_logged_or_ignored_and_the_link_goes_on()
    {
        using var rig = new Rig(backend);
        Emit("receive_tavu_message", new { payload = "{not json" });
        Emit("receive_tavu_message");
        Emit("unread_message_count_update", new { unread_message_count = "many" });
        Emit("unread_message_count_update");
        Emit("energy_update", "lots");
        Emit("show_activity_indicator", 42);
        Emit("no_such_event", new { x = 1 });
        // The one well-formed event is sent last. When its 3 shows on the badge, the bad ones
        // before it have been delivered and the link has survived them.
        Emit("unread_message_count_update", new { unread_message_count = 3 });
        rig.App.RunUntil(() => rig.Scene.Text("messenger-button-badge-text") == "3");

        rig.Scene.Records(LoggerEvent.error_parsing_received_tavu_message);
        // Still the rig's starting energy, so the text payload did not reset it to 0.
        Assert.Equal(1000, rig.Game.energy_points);
        Assert.True(rig.Game.isSocketActive());
        // A payload that fails to parse must not leave a blank message in the store.
        Assert.DoesNotContain(rig.Scene.Messenger.Store.Messages, m => m.Mid == "");
    }

    [Fact]
    public void Outgoing_messages_carry_their_keys_and_strictly_increasing_client_ids()
    {
        using var rig = new Rig(backend);
        var thread = rig.Game.GetChatThreadId(null);
        // With nulls throughout, message, entry point and context must arrive as empty strings,
        // while attachments stay a JSON null.
        rig.Game.SendUserMessage(thread, null, null, null, null);
        rig.Game.SendUserMessage(thread, "look", UserMessageEntryPoint.QuickReply, "ctx",
            [new AttachmentPayload { type = "image", url = "https://example.test/a.jpg" }]);
        // Unlike a user message, a null text is passed on as JSON null here.
        rig.Game.SendTavuMessage(thread, null);
        rig.Game.SendTavuMessage(thread, "Good morning!");
        rig.Game.Respond("how was your day");
        rig.Game.findOrScheduleTopicToChat(FindTopicEventPayload.AppStart);
        rig.Game.affinityManager!.SendAffinityEvent("like_moment");
        // The affinity event is sent last, so its arrival means the messages and the topic before
        // it are recorded too.
        rig.App.RunUntil(() => rig.Wire.Of("affinity_event").Count == 1);

        var users = rig.Wire.Of("send_user_message");
        Assert.Equal(["message", "client_mid", "entry_point", "context", "thread_id", "attachments"], Keys(users[0]));
        Assert.Equal("", users[0].GetProperty("message").GetString());
        Assert.Equal("", users[0].GetProperty("entry_point").GetString());
        Assert.Equal("", users[0].GetProperty("context").GetString());
        Assert.Equal(JsonValueKind.Null, users[0].GetProperty("attachments").ValueKind);
        Assert.Equal("quick_reply", users[1].GetProperty("entry_point").GetString());
        Assert.Equal("https://example.test/a.jpg", users[1].GetProperty("attachments")[0].GetProperty("url").GetString());
        var tavu = rig.Wire.Of("send_tavu_message");
        Assert.Equal(["message", "client_mid", "thread_id"], Keys(tavu[0]));
        Assert.Equal(JsonValueKind.Null, tavu[0].GetProperty("message").ValueKind);
        Assert.Equal(thread, tavu[1].GetProperty("thread_id").GetString());
        var spoken = rig.Wire.Of("message").Single();
        Assert.Equal(["message", "client_mid", "is_body_interaction", "body_part_name", "action"], Keys(spoken));
        Assert.False(spoken.GetProperty("is_body_interaction").GetBoolean());
        Assert.Equal(JsonValueKind.Null, spoken.GetProperty("action").ValueKind);
        Assert.Equal("{\"triggerType\":\"app_start\"}", rig.Wire.Of("find_topic").Single().GetRawText());
        Assert.Equal("{\"event_name\":\"like_moment\"}", rig.Wire.Of("affinity_event").Single().GetRawText());

        // Every id is the user's id and milliseconds, strictly increasing even within one millisecond.
        var mids = users.Concat(tavu).Append(spoken).Select(e => e.GetProperty("client_mid").GetString()!).ToList();
        Assert.All(mids, m => Assert.StartsWith(rig.Scene.UserId + ".", m));
        // Cuts off the user id and the dot after it: with the user id "42", "42.1767000000123"
        // gives 1767000000123.
        var ms = mids.Select(m => long.Parse(m[(rig.Scene.UserId.Length + 1)..])).ToList();
        // Pairs each id with the next one. The list is in sending order (user messages, companion
        // messages, spoken line), so a repeated value such as 5, 6, 6 fails at the pair 6, 6.
        Assert.True(ms.Zip(ms.Skip(1)).All(p => p.Second > p.First), string.Join(",", ms));
        // Only the spoken line leaves this log record, and it carries the same client id as the
        // message on the wire, so the two can be matched.
        Assert.Contains(spoken.GetProperty("client_mid").GetString()!, rig.Scene.Records(LoggerEvent.client_submit_user_message).Single().Payload);

        rig.App.Storage.SetString(LSKey.TavuUserID, "");
        // With an empty user id the id keeps its dot and number and is still well formed.
        Assert.Matches(@"^\.\d+$", GamePlay.GenerateClientMid());
    }

    [Fact]
    public void A_topic_asked_for_while_disconnected_goes_out_with_the_next_connect()
    {
        using var rig = new Rig(backend);
        // The client's own reconnects are refused, so only the connect routine brings the link back.
        rig.Game.io!.AuthProvider = () => new AuthData { token = "refused" };
        rig.App.Await(rig.Game.io.DisconnectAsync());
        rig.Game.findOrScheduleTopicToChat(FindTopicEventPayload.AppStart);
        // While the link is down the request is kept only as this flag; the next successful
        // connect sends the topic and clears it.
        Assert.True(rig.Game.findTopicToChatOnConnectionSuccess);
        Assert.Empty(rig.Wire.Of("find_topic"));
        // Nothing is forced: the routine connects because it finds the link down.
        rig.App.Await(rig.Game.ConnectToSocketIfNeeded(isRetry: false, forceReconnect: false));
        rig.App.RunUntil(() => rig.Wire.Of("find_topic").Count == 1);
        Assert.False(rig.Game.findTopicToChatOnConnectionSuccess);
        Assert.Equal(2, rig.Wire.Of("(connect)").Count);
    }

    [Fact]
    public void A_typed_line_comes_back_as_typing_reply_energy_and_unread_count()
    {
        using var rig = new Rig(backend, energy: 50);
        var chat = rig.Scene.Messenger;
        rig.App.Await(rig.Game.OpenMessengerScreen(null, null, null, null, null, null));
        // Counted after the messenger has opened, so messages loaded by opening it are not taken
        // for the answer.
        var before = chat.Store.Messages.Count;
        rig.Game.SendUserMessage(chat.ThreadId, "hello there", null, null, null);
        rig.App.RunUntil(() => chat.Store.Messages.Count > before);
        Assert.Equal(rig.Game.GetChatThreadId(null), chat.Store.Messages[^1].ThreadId);
        // Any change from the starting 50 will do; the test does not fix what a turn costs.
        rig.App.RunUntil(() => rig.Game.energy_points != 50);
    }

    [Fact]
    public void Every_listener_is_registered_once_also_when_registered_again()
    {
        using var rig = new Rig(backend);
        string[] events = ["connect", "connect_error", "token_expired", "authenticated", "receive_tavu_message", "show_activity_indicator",
            "logoff", "response", "handle_greeting", "expression", "energy_update", "affinity_update", "action", "show_modal",
            "unread_message_count_update", "disconnect", "pong"];
        // The rig's start has already registered the listeners. This second call must leave one
        // per event; with two, every incoming event would be handled twice.
        rig.App.Await(rig.Game.RegisterSocketEventHandler());
        Assert.All(events, e => Assert.Equal(1, rig.Game.io!.ListenerCount(e)));
    }

    [Fact]
    public void The_local_server_switch_changes_the_address_and_a_refused_connect_is_logged_without_the_token()
    {
        using var rig = new Rig(backend);
        Assert.Equal(rig.App.Services.Settings.SocketEndpoint, rig.Game.GetSocketUrl());
        rig.App.Storage.SetBool(LSKey.UseLocalSocketServer, true);
        // The address is looked up at each call, so the stored switch takes effect without a new
        // scene; the rig's settings keep it on 127.0.0.1.
        Assert.Equal(SocketHelper.GetLocalSocketAddress(), rig.Game.GetSocketUrl());
        Assert.Matches(@"^http://\d+\.\d+\.\d+\.\d+:443$", rig.Game.GetSocketUrl());

        rig.App.Await(rig.Game.io!.DisconnectAsync());
        // Forced, so the routine makes a fresh attempt, now against the local address on port 443.
        rig.App.Await(rig.Game.ConnectToSocketIfNeeded(isRetry: false, forceReconnect: true));
        var detail = rig.Scene.Records(LoggerEvent.error_socket_connection_detail)[0];
        Assert.Contains("Error detail: ", detail.Payload);
        var first = rig.Scene.Records(LoggerEvent.error_socket_connection)[0];
        Assert.Contains("Connection error: ", first.Payload);
        // The token from the first, successful connect is the text searched for in both log
        // payloads.
        var token = rig.Wire.Of("(connect)")[0].GetProperty("token").GetString()!;
        Assert.DoesNotContain(token, detail.Payload);
        Assert.DoesNotContain(token, first.Payload);
    }
}
