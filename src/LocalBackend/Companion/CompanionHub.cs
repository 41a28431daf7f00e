// The companion behind the socket: checks each connection's ID token, keeps the session context, answers
// typed and spoken lines, greetings, touches and photo requests, and tells the app about energy, unread
// messages, expired tokens and a deleted account.
using System.Collections.Concurrent;
using System.Text.Json;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Socket;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Companion;

public sealed partial class CompanionHub(
    IdentityService ids, UserStore users, ChatStore chat, Database db, TimeProvider time,
    CompanionOptions options, SpeechSynth speech, CompanionScript script) : ISocketHandler
{
    /// <summary>
    /// These strings go over the wire exactly as written. Faces are drawn by index, so reordering
    /// or resizing the array changes what a fixed seed produces.
    /// </summary>
    public static readonly string[] Expressions = ["suprise", "angry", "happy", "sad", "dislike", "flirty", "cute_angry", "sincere", "anticipate"];
    /// <summary>
    /// Compared with case; SpokenOrTouch drops a touch whose part is not listed here.
    /// </summary>
    public static readonly HashSet<string> BodyParts = ["left_face", "right_face", "mouth", "neck", "left_breast", "right_breast", "belly",
        "central_male", "butt", "left_shoulder", "right_shoulder", "left_hand", "right_hand", "back"];
    public static readonly HashSet<string> TouchActions = ["touch", "kiss", "caress"];

    /// <summary>
    /// Keyed by connection id, not account, since one account may hold several connections. Entries
    /// are added in Connected and removed in Disconnected.
    /// </summary>
    readonly ConcurrentDictionary<string, CompanionSession> _sessions = new();
    /// <summary>
    /// The day is part of the key, so a new day starts from zero without a reset.
    /// </summary>
    readonly ConcurrentDictionary<(long User, string Kind, long Day), int> _photoCounts = new();
    int _seedCounter;

    /// <summary>What each account's connections sent: the connect's auth object as "(connect)", then every event
    /// with its first argument, in arrival order. Tests read it to see the app's side of the wire.</summary>
    internal event Action<string, string, JsonElement>? Received;

    /// <summary>The live connections of one account.</summary>
    internal IEnumerable<CompanionSession> SessionsOf(string localId) => _sessions.Values.Where(s => s.LocalId == localId);

    /// <summary>
    /// The session is built here but joins _sessions only in Connected, which finds it again
    /// through connection.State. Received is raised once the token is valid, so an account then
    /// refused as unregistered is still reported.
    /// </summary>
    public async Task<ConnectResult> ConnectAsync(SocketConnection connection, JsonElement auth)
    {
        var token = auth.ValueKind == JsonValueKind.Object && auth.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var account = await ids.ValidateIdTokenAsync(token);
        if (account is null) return ConnectResult.Refuse("unauthorized: a valid ID token is required");
        Received?.Invoke(account.LocalId, "(connect)", auth.Clone());
        var userId = users.FindUserId(account.LocalId);
        if (userId is null) return ConnectResult.Refuse("forbidden: the account is not registered with the server");
        // With a fixed seed each accepted connection gets its own repeatable sequence: Seed 100
        // gives 101 to the first and 102 to the second.
        var seed = options.Seed is { } s ? s + Interlocked.Increment(ref _seedCounter) : Random.Shared.Next();
        var session = new CompanionSession(connection, account.LocalId, userId.Value, new Random(seed), options.MaxQueuedTurns)
        {
            Token = token!,
            CompanionId = CompanionOf(auth),
        };
        return ConnectResult.Accept(session);
    }

    public void Connected(SocketConnection connection)
    {
        if (connection.State is not CompanionSession session) return;
        // The session is registered before anything is emitted, so SessionsOf already finds it
        // when the app sees "authenticated".
        _sessions[connection.Id] = session;
        SendAuthenticated(session);
        // Not awaited: the loop lives as long as the connection and ends through its Closed token.
        _ = WatchAsync(session);
    }

    public void Disconnected(SocketConnection connection, string reason) => _sessions.TryRemove(connection.Id, out _);

    public async Task EventAsync(SocketConnection connection, SocketMessage m)
    {
        if (connection.State is not CompanionSession s) return;
        // Clone detaches the element from its document, so a listener may keep it. A missing
        // argument is Undefined, on which Clone would throw, so default is passed instead.
        Received?.Invoke(s.LocalId, m.Name, m.Json(0).ValueKind == JsonValueKind.Undefined ? default : m.Json(0).Clone());
        // Only the context change is awaited here. Event names without a case are ignored.
        switch (m.Name)
        {
            case "ping":
                // The text is echoed so the app can match pong to ping; an empty text or one over
                // 128 characters gets no answer.
                if (m.Text(0) is { Length: > 0 and <= 128 } guid) connection.Emit("pong", guid);
                break;
            case "set_up_session_context": await SessionContextAsync(s, m.Object(0)); break;
            case "send_user_message": UserMessage(s, m.Object(0)); break;
            case "send_tavu_message": CompanionLine(s, m.Object(0)); break;
            case "snapshot": Snapshot(s, m.Object(0)); break;
            case "trigger_greeting": Greeting(s, m.Object(0)); break;
            case "find_topic": FindTopic(s, m.Object(0)); break;
            case "message": SpokenOrTouch(s, m.Object(0)); break;
            case "bot_action": BotAction(s, m.Object(0)); break;
            case "affinity_event": AffinityEvent(s, m.Object(0)); break;
        }
    }

    /// <summary>
    /// Sent on connect and again after each accepted context change, each time with a newly issued
    /// speech token.
    /// </summary>
    void SendAuthenticated(CompanionSession s) =>
        s.Connection.Emit("authenticated", new Dictionary<string, string> { ["google_auth_token"] = ids.Tokens.IssueSpeechToken(s.LocalId) });

    async Task SessionContextAsync(CompanionSession s, JsonElement? context)
    {
        if (context is not { } c) return;
        var token = Str(c, "token");
        var account = await ids.ValidateIdTokenAsync(token);
        if (account is null)
        {
            // The old token and companion stay in place. Setting the flag keeps WatchAsync from
            // sending a second token_expired for the same session.
            s.ExpiredSent = true;
            s.Connection.Emit("token_expired");
            return;
        }
        // A connection stays with the account it signed in with.
        if (account.LocalId != s.LocalId) return;
        // The new token is stored before ExpiredSent is cleared; the other way round, WatchAsync
        // could test the old token in between and report it expired.
        s.Token = token!;
        s.ExpiredSent = false;
        s.CompanionId = CompanionOf(c);
        // Raised after CompanionId is set, and also when the same companion is chosen again.
        Interlocked.Increment(ref s.ContextVersion);
        SendAuthenticated(s);
    }

    /// <summary>
    /// Gives 0 for a missing, malformed or unknown id. FindPersona answers null for 0, so spoken
    /// turns then end without a reply.
    /// </summary>
    long CompanionOf(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("character_id", out var c) || !c.TryGetInt64(out var id)) return 0;
        return FindPersona(id) is null ? 0 : id;
    }

    /// <summary>Tells the connection once when its token stops being valid, and signs it off when its account is gone.</summary>
    async Task WatchAsync(CompanionSession s)
    {
        try
        {
            while (!s.Connection.IsClosed)
            {
                // Closing the connection cancels this delay, and the catch below turns that into a
                // normal end of the loop.
                await Task.Delay(options.WatchInterval, s.Connection.Closed);
                // Either record missing, the server's user or the identity account, counts as a
                // deleted account. It is tested before the token so that such a connection gets
                // "logoff" and not "token_expired".
                if (users.FindUserId(s.LocalId) is null || ids.FindAccount(s.LocalId) is null)
                {
                    SignOff(s);
                    return;
                }
                // Once expiry has been reported the token is not validated again until
                // SessionContextAsync accepts a new one and clears the flag.
                if (!s.ExpiredSent && await ids.ValidateIdTokenAsync(s.Token) is null) TokenExpired(s);
            }
        }
        catch (OperationCanceledException) { }
    }

    internal static void TokenExpired(CompanionSession s)
    {
        s.ExpiredSent = true;
        s.Connection.Emit("token_expired");
    }

    internal static void SignOff(CompanionSession s)
    {
        // Emitted before the disconnect, while there is still a connection to carry it.
        s.Connection.Emit("logoff");
        s.Connection.Disconnect();
    }

    /// <summary>
    /// Ids of zero or less skip the query. The row is read on each call, so an edited persona shows
    /// in the next turn.
    /// </summary>
    internal Persona? FindPersona(long companionId) => companionId <= 0 ? null : db.Read(q => q.One(
        "SELECT id, code_name, name, occupation, hobbies, city FROM companions WHERE id=$c",
        r => new Persona(r.Long("id"), r.Str("code_name"), r.Str("name"), r.Str("occupation"), r.Str("hobbies"), r.Str("city")),
        ("$c", companionId)));

    (string Name, string Language) UserFacts(CompanionSession s)
    {
        // A missing user row gives an empty name and "english"; ReplyWriter.Fill turns the empty
        // name into "there".
        var u = users.Get(s.UserId);
        return (u?.Name ?? "", u?.Language is { Length: > 0 } l ? l : "english");
    }

    /// <summary>The caller's own thread, or null for a thread id that is malformed, foreign or unknown.</summary>
    ThreadRef? Thread(CompanionSession s, string? threadId)
    {
        // Parse reports a bad id by throwing ApiException; here that becomes null, so a socket
        // handler can drop the event.
        try { return ThreadRef.Parse(threadId, s.UserId, db); }
        catch (ApiException) { return null; }
    }

    /// <summary>
    /// Null for a missing key and for any value that is not a JSON string, such as 5 or null. The
    /// element must be an object, or TryGetProperty throws.
    /// </summary>
    static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only the JSON literal true counts; the string "true" and the number 1 read as false.
    /// </summary>
    static bool Bool(JsonElement o, string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A uniform draw: with the default bounds of 700 and 2200 ms, a random value of 0.5 gives 1450
    /// ms.
    /// </summary>
    TimeSpan ReplyDelay(CompanionSession s) => s.Between(options.ReplyDelayMin, options.ReplyDelayMax);

    /// <summary>
    /// Whole UTC days since the Unix epoch, by integer division: second 172799 is still day 1 and
    /// 172800 begins day 2. The injected clock lets a test move the day.
    /// </summary>
    long Today => time.GetUtcNow().ToUnixTimeSeconds() / 86400;
}
