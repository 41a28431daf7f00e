/*
 * Plays the app's side of a companion conversation over a real socket and checks which events come
 * back, in what order and with what content. ConnectAsync signs up a new user, connects and
 * returns the client with a Recorder that lists the events. A test then emits events, lets frames
 * pass until an expected count is reached, and compares the record. Where a test must show that
 * something did not happen, it sends a ping and waits for the pong, because a connection's events
 * are handled in order. The backend and its clock are shared through the fixture.
 */
using System.Net;
using System.Text.Json;
using Tavu.Engine.Media;
using Tavu.Engine.Net;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>The companion's event sequences as the app's socket client (the engine adapter) receives them.</summary>
public sealed class CompanionFlowTests(CompanionBackend backend) : IClassFixture<CompanionBackend>
{
    /// <summary>
    /// The caller owns the client and must dispose it. The user is new for each call, so histories,
    /// energy and photo limits start fresh.
    /// </summary>
    async Task<(SocketClient Io, Recorder Seen, SocketUser User)> ConnectAsync(long companion = 1)
    {
        var user = await backend.SignUpAsync();
        var io = new SocketClient(backend.Url, AdapterLoop.Quick) { AuthProvider = () => new AuthData { token = user.IdToken, character_id = companion } };
        var seen = new Recorder(io);
        await io.ConnectAsync();
        // The library may report its own "connect" after the first server event; wait for both so later sequences start clean.
        await AdapterLoop.Until(() => seen.Count("authenticated") == 1 && seen.Count("connect") == 1, "authenticated and connect");
        return (io, seen, user);
    }

    /// <summary>
    /// The message as the app sends it, aimed at the user's default thread. The entry point tells
    /// the server where the text was written, such as a selfie request.
    /// </summary>
    static object UserMessage(SocketUser u, string text, string entry = "") =>
        new { message = text, client_mid = $"{u.UserId}.1", entry_point = entry, context = "", thread_id = u.Thread(), attachments = (object?)null };

    /// <summary>The chat's events, without the connection's own (a token notice may cross a test).</summary>
    static List<string> Chat(List<string> names) => names.Where(n => n is not ("token_expired" or "authenticated" or "pong")).ToList();

    /// <summary>
    /// The event's payload is a JSON text inside a JSON object, so it is parsed a second time.
    /// </summary>
    static JsonElement Payload(SocketEvent e) => JsonDocument.Parse(e.Json(0).GetProperty("payload").GetString()!).RootElement;

    [SkippableFact]
    public void A_typed_message_gets_typing_a_stored_reply_and_the_unread_count()
    {
        AdapterLoop.Run(async _ =>
        {
            var (io, seen, user) = await ConnectAsync();
            // A tuple's parts can't be declared with using, so this second name exists only to
            // have the client disposed at the end.
            using var _io = io;
            var speechToken = seen.Named("authenticated").Single().Json(0).GetProperty("google_auth_token").GetString();
            Assert.False(string.IsNullOrEmpty(speechToken));

            // Marks where this exchange begins, so the events of connecting stay out of the
            // compared sequence.
            var from = seen.Events.Count;
            io.Emit("send_user_message", UserMessage(user, "hello there"));
            // The unread count closes the exchange, so once it is here the events before it are
            // recorded too.
            await AdapterLoop.Until(() => seen.Count("unread_message_count_update") == 1, "the unread count");
            // The order matters to the chat: energy is updated first, typing shows before the
            // reply, and the count follows the message it counts.
            Assert.Equal(["energy_update", "show_activity_indicator", "receive_tavu_message", "unread_message_count_update"], Chat(seen.Sequence(from)));
            Assert.Equal(3999, seen.Named("energy_update").Single().Json(0).GetProperty("energy_points").GetSingle());
            Assert.Equal("typing", seen.Named("show_activity_indicator").Single().Json(0).GetProperty("activity_type").GetString());
            var m = Payload(seen.Named("receive_tavu_message").Single());
            Assert.Equal(user.Thread(), m.GetProperty("thread_id").GetString());
            Assert.Equal("bot", m.GetProperty("sender_type").GetString());
            Assert.Equal("text", m.GetProperty("message_type").GetString());
            Assert.False(string.IsNullOrWhiteSpace(m.GetProperty("content").GetString()));
            Assert.Equal(1, seen.Named("unread_message_count_update").Single().Json(0).GetProperty("unread_message_count").GetInt32());

            // Both lines are in the thread's history, the reply under the id the socket gave.
            var history = await backend.MessagesAsync(user);
            Assert.Equal("hello there", (string?)history[^2]!["content"]);
            Assert.Equal(m.GetProperty("mid").GetString(), (string?)history[^1]!["mid"]);

            // A scripted reply and its events, then an opening line the app wrote for the companion.
            await backend.Post("/test/companion/script", new
            {
                localId = user.LocalId, threadId = user.Thread(), replies = new[] { "Scripted line." },
                events = new object[] { new { name = "expression", args = new[] { "sad" } }, new { name = "action", args = new object[] { new { name = "change_cloth", arguments = new { cloth_id = 2 } } } } },
            });
            // The mark moves forward, so the second exchange is compared on its own.
            from = seen.Events.Count;
            io.Emit("send_user_message", UserMessage(user, "again"));
            // The action is the last scripted event, which makes it the signal that the whole
            // exchange has arrived.
            await AdapterLoop.Until(() => seen.Count("action") == 1, "the scripted action");
            // Scripted events follow the usual four, in the order of the script.
            Assert.Equal(["energy_update", "show_activity_indicator", "receive_tavu_message", "unread_message_count_update", "expression", "action"], Chat(seen.Sequence(from)));
            Assert.Equal("Scripted line.", Payload(seen.Named("receive_tavu_message").Last()).GetProperty("content").GetString());
            Assert.Equal("sad", seen.Named("expression").Single().Text(0));

            // Three events in a row: a line to be stored without an answer, a message for a thread
            // of another user id, and a ping whose pong shows that the first two were dealt with.
            io.Emit("send_tavu_message", new { message = "Welcome back!", client_mid = "x", thread_id = user.Thread() });
            io.Emit("send_user_message", new { message = "into another user's thread", thread_id = $"{user.UserId + 1000}.1" });
            io.Emit("ping", "after");
            await AdapterLoop.Until(() => seen.Count("pong") == 1, "pong");
            // The pong came after the opening line was handled: events of a connection are taken in order.
            Assert.Contains(await backend.MessagesAsync(user), x => (string?)x!["content"] == "Welcome back!");
            // Still the two replies from before: storing the opening line sends nothing back, and
            // the message for the foreign thread gets no reply.
            Assert.Equal(2, seen.Count("receive_tavu_message"));
        });
    }

    [SkippableFact]
    public void Photo_requests_get_generated_pictures_until_the_daily_limit()
    {
        AdapterLoop.Run(async _ =>
        {
            var (io, seen, user) = await ConnectAsync();
            using var _io = io;
            io.Emit("snapshot", new { thread_id = user.Thread() });
            await AdapterLoop.Until(() => seen.Count("receive_tavu_message") == 1, "the snapshot");
            var m = Payload(seen.Named("receive_tavu_message").Single());
            Assert.Equal("image", m.GetProperty("message_type").GetString());
            // render_info is one more JSON text inside the payload, and it carries the picture's
            // address.
            var url = JsonDocument.Parse(m.GetProperty("render_info").GetString()!).RootElement.GetProperty("image_url").GetString()!;
            Assert.StartsWith(backend.Server.BaseUrl + "/media/", url);
            // Fetches the picture to show that the address really serves a PNG.
            using (var picture = await backend.Http.GetAsync(url))
            {
                Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
                Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            }

            // Selfies: two a day, then the limit modal in place of a picture.
            for (int i = 0; i < 3; i++) io.Emit("send_user_message", UserMessage(user, "a selfie at the beach", "selfie_request"));
            await AdapterLoop.Until(() => seen.Count("show_modal") == 1, "the limit modal");
            // The modal and the pictures are awaited separately, so the test doesn't depend on
            // which arrives first. Three is the earlier snapshot plus two selfies, which also
            // shows that the snapshot didn't use up a selfie.
            await AdapterLoop.Until(() => seen.Count("receive_tavu_message") == 3, "two selfies");
            var modal = seen.Named("show_modal").Single().Json(0);
            Assert.Equal("photo_limit", modal.GetProperty("modal_type").GetString());
            // Compares names and order, so a field added, dropped or moved in the modal fails
            // here.
            Assert.Equal(["title", "body", "primary_button_text", "secondary_button_text", "modal_type", "primary_button_id", "secondary_button_id"],
                modal.EnumerateObject().Select(p => p.Name));

            // A thread that is not the caller's ends the request at once.
            io.Emit("snapshot", new { thread_id = $"{user.UserId + 1}.1" });
            await AdapterLoop.Until(() => seen.Count("show_modal") == 2, "the error modal");
            Assert.Equal("snapshot_error", seen.Named("show_modal").Last().Json(0).GetProperty("modal_type").GetString());
            // The count hasn't moved since the selfies, so the refused request produced no
            // picture.
            Assert.Equal(3, seen.Count("receive_tavu_message"));
        });
    }

    [SkippableFact]
    public void Greetings_and_spoken_turns_arrive_as_mp3_chunks_with_metadata()
    {
        AdapterLoop.Run(async _ =>
        {
            var (io, seen, user) = await ConnectAsync();
            using var _io = io;
            // No greeting is expected for companion 999. If one came as well, the count or the
            // Single below would fail.
            io.Emit("trigger_greeting", new { tavu_id = 999L });
            io.Emit("trigger_greeting", new { tavu_id = 1L });
            await AdapterLoop.Until(() => seen.Count("handle_greeting") == 1, "the greeting");
            var greeting = seen.Named("handle_greeting").Single();
            // A spoken event carries the MP3 bytes as its first argument and a JSON text about
            // them as its second.
            AssertPlayable(greeting.Bytes(0));
            var gm = JsonDocument.Parse(greeting.Text(1)!).RootElement;
            Assert.Equal(["transcript", "is_last_chunk", "body_gesture", "facial_expression"], gm.EnumerateObject().Select(p => p.Name));
            Assert.False(string.IsNullOrWhiteSpace(gm.GetProperty("transcript").GetString()));
            Assert.True(gm.GetProperty("is_last_chunk").GetBoolean());

            // The topic of a call, then a spoken turn: one chunk per sentence, the last one marked.
            io.Emit("find_topic", new { triggerType = "app_start" });
            // Waits for the marked chunk and not for a number, since the topic's count of
            // sentences isn't fixed.
            await AdapterLoop.Until(() => seen.Named("response").Any(Last), "the topic");
            var topic = seen.Named("response").ToList();
            Assert.All(topic, r => AssertPlayable(r.Bytes(0)));
            // The first chunk marked as last must sit at the end of the list, so no earlier chunk
            // carries the mark.
            Assert.Equal(topic.Count - 1, topic.IndexOf(topic.First(Last)));

            // Scripting the reply fixes the sentences. The three different end marks check that
            // the split works on full stop, exclamation mark and question mark, and that each
            // stays with its sentence.
            await backend.Post("/test/companion/script", new { localId = user.LocalId, threadId = user.Thread(), replies = new[] { "First sentence. Second one! Third?" } });
            // The topic's chunks remain in the record, so the reply is found by skipping the
            // number seen so far.
            var before = seen.Count("response");
            io.Emit("message", new { message = "how are you", client_mid = "m1", is_body_interaction = false, body_part_name = (string?)null, action = (string?)null });
            await AdapterLoop.Until(() => seen.Named("response").Skip(before).Any(Last), "the spoken reply");
            var turn = seen.Named("response").Skip(before).ToList();
            Assert.Equal(["First sentence.", "Second one!", "Third?"], turn.Select(r => Meta(r).GetProperty("transcript").GetString()));
            Assert.Equal([false, false, true], turn.Select(r => Meta(r).GetProperty("is_last_chunk").GetBoolean()));

            // A touch is acknowledged with a face and no words; a touch on an unknown part is dropped.
            before = seen.Count("response");
            io.Emit("message", new { message = "", client_mid = "m2", is_body_interaction = true, body_part_name = "elbow", action = "touch" });
            io.Emit("message", new { message = "", client_mid = "m3", is_body_interaction = true, body_part_name = "mouth", action = "kiss" });
            io.Emit("bot_action", new { action_type = "WALL_SLAM" });
            io.Emit("affinity_event", new { event_name = "like_moment" });
            io.Emit("ping", "after-touches");
            await AdapterLoop.Until(() => seen.Count("pong") == 1, "pong");
            // Four events gave two faces, and the touch on the elbow added none.
            Assert.Equal(["flirty", "flirty"], seen.Named("expression").Select(e => e.Text(0)));
            // None of the four was answered with speech.
            Assert.Equal(before, seen.Count("response"));
            Assert.Equal("after-touches", seen.Named("pong").Single().Text(0));
        });
    }

    static JsonElement Meta(SocketEvent r) => JsonDocument.Parse(r.Text(1)!).RootElement;
    /// <summary>
    /// Used as a predicate over response events. It expects the metadata argument to be present and
    /// throws if it isn't.
    /// </summary>
    static bool Last(SocketEvent r) => Meta(r).GetProperty("is_last_chunk").GetBoolean();

    [SkippableFact]
    public void An_expired_token_is_announced_and_a_new_session_context_authenticates_again()
    {
        AdapterLoop.Run(async _ =>
        {
            var (io, seen, user) = await ConnectAsync();
            using var _io = io;
            // Expires the token on the server while the socket stays open, so the notice has to
            // arrive over the existing connection.
            await backend.Post("/test/companion/expire_token", new { localId = user.LocalId });
            await AdapterLoop.Until(() => seen.Count("token_expired") == 1, "token_expired");

            // A stale token in the context is refused again; a fresh one switches the companion.
            io.Emit("set_up_session_context", new AuthData { token = user.IdToken, character_id = 2, is_retry = true });
            await AdapterLoop.Until(() => seen.Count("token_expired") == 2, "the refusal of the stale token");
            // The context can be sent again on the same connection: a good token brings a second
            // authenticated event without a reconnect.
            io.Emit("set_up_session_context", new AuthData { token = await backend.FreshTokenAsync(user), character_id = 2, is_retry = true });
            await AdapterLoop.Until(() => seen.Count("authenticated") == 2, "authenticated again");
            // The script is tied to the thread of companion 2. Hearing this line therefore proves
            // that the session moved there, since a topic from companion 1 would not use it.
            await backend.Post("/test/companion/script", new { localId = user.LocalId, threadId = user.Thread(2), replies = new[] { "Torvin here." } });
            io.Emit("find_topic", new { triggerType = "app_start" });
            await AdapterLoop.Until(() => seen.Count("response") == 1, "the new companion's topic");
            Assert.Equal("Torvin here.", Meta(seen.Named("response").Single()).GetProperty("transcript").GetString());

            // Energy set from outside reaches the app.
            await backend.Post("/test/companion/energy", new { localId = user.LocalId, energyPoints = 12 });
            // A count of one also shows that neither the switch nor the topic sent an energy
            // update of its own.
            await AdapterLoop.Until(() => seen.Count("energy_update") == 1, "energy_update");
            Assert.Equal(12, seen.Named("energy_update").Single().Json(0).GetProperty("energy_points").GetSingle());
        });
    }

    [SkippableFact]
    public void A_token_that_runs_out_is_announced_once()
    {
        AdapterLoop.Run(async _ =>
        {
            var (io, seen, _) = await ConnectAsync();
            using var _io = io;
            // Moves the backend's clock past the token's life without waiting. The clock belongs
            // to the shared fixture, so the finally block must turn it back even when an assertion
            // fails, or later tests would begin an hour ahead.
            backend.Time.Advance(TimeSpan.FromMinutes(61));
            try
            {
                await AdapterLoop.Until(() => seen.Count("token_expired") == 1, "token_expired");
                // The ping gives the server another event to handle with the expired token; the
                // notice must not be repeated for it.
                io.Emit("ping", "later");
                await AdapterLoop.Until(() => seen.Count("pong") == 1, "pong");
                Assert.Equal(1, seen.Count("token_expired"));
            }
            finally { backend.Time.Advance(TimeSpan.FromMinutes(-61)); }
        });
    }

    [SkippableFact]
    public void Deleting_the_account_elsewhere_signs_the_connection_off()
    {
        AdapterLoop.Run(async _ =>
        {
            var (io, seen, user) = await ConnectAsync();
            using var _io = io;
            // The deletion goes over HTTP, apart from the socket, which must still learn of it.
            await backend.Post("/api/tavu_app/delete_account", new { }, user.IdToken);
            await AdapterLoop.Until(() => seen.Count("logoff") == 1 && !io.Connected, "logoff and the disconnect");
            // The reason has to arrive before the connection ends, so the app can tell a sign-off
            // from a lost connection.
            Assert.Equal(["logoff", "disconnect"], seen.Sequence().Where(n => n is "logoff" or "disconnect"));
        });
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("not-a-token")]
    public void The_adapter_sees_a_refused_token_as_a_failed_connect(string token)
    {
        AdapterLoop.Run(async _ =>
        {
            // Reconnection is off, so one refusal settles the attempt and the client doesn't try
            // the same bad token again.
            using var io = new SocketClient(backend.Url, AdapterLoop.Quick with { Reconnection = false }) { AuthProvider = () => new AuthData { token = token } };
            var seen = new Recorder(io);
            // A refusal surfaces twice: as an exception to the caller of ConnectAsync and as a
            // connect_error event to listeners. The kind of exception is left open.
            await Assert.ThrowsAnyAsync<Exception>(() => io.ConnectAsync());
            await AdapterLoop.Until(() => seen.Count("connect_error") >= 1, "connect_error");
            Assert.False(io.Connected);
            Assert.Equal(0, seen.Count("authenticated"));
        });
    }

    /// <summary>
    /// Decodes the bytes with the engine's own audio code, so a chunk passes only if the app could
    /// play it. The least length rules out a valid but practically empty clip.
    /// </summary>
    static void AssertPlayable(byte[]? mp3)
    {
        Assert.NotNull(mp3);
        var clip = AudioClips.FromBytes(mp3, "chunk");
        Assert.True(clip.Succeeded, clip.Error);
        Assert.True(clip.Clip!.Length > 0.2, $"clip of {clip.Clip.Length} s");
    }
}
