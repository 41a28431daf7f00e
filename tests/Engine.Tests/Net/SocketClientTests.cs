/*
 * Runs SocketClient end to end against a real socket.io server in Node, which the class fixture
 * shares between tests. A typical test starts the server, enters FrameLoop.Run, registers
 * listeners that write to captured locals, connects, emits, and then polls those locals with
 * FrameLoop.Until, because replies arrive on later turns of the loop. Listeners go on before
 * ConnectAsync so that the first events are not missed. Tests that count connections or need a
 * second address start a server of their own.
 */
using Tavu.Tests.Shared;
using System.Text.Json;
using Tavu.Engine.Core;
using Tavu.Engine.Net;

namespace Tavu.Engine.Tests.Net;

public sealed class SocketClientTests(SocketTestServer server) : IClassFixture<SocketTestServer>
{
    // Written with public fields, as the app's records are.
    sealed class AuthRecord
    {
        /// <summary>
        /// These names are the wire names: the first test expects exactly token, character_id and
        /// is_retry, in declaration order. System.Text.Json skips public fields by default, so the
        /// client has to opt in to them for this record to arrive non-empty.
        /// </summary>
        public string? token;
        public long character_id;
        public bool is_retry;
    }

    /// <summary>
    /// A record, so one Assert.Equal can compare a deserialized argument with an expected value
    /// member by member.
    /// </summary>
    sealed record Mixed(int n, string s);

    /// <summary>
    /// Builds a new options object on each read, so tests share no instance. The reconnection
    /// limits are kept small because several tests wait for a reconnect or for the attempts to run
    /// out.
    /// </summary>
    static SocketClientOptions Quick => new() { ReconnectionDelayMax = 300, ReconnectionAttempts = 5, ConnectionTimeout = TimeSpan.FromSeconds(15) };

    /// <summary>Records where every callback ran, so a test can check they all ran on the frame thread.</summary>
    sealed class Calls
    {
        /// <summary>
        /// Taken when the object is constructed, so a Calls must be created inside the
        /// FrameLoop.Run body. Created outside it, the reference could be the test runner's thread,
        /// and callbacks on the frame thread would then be counted as wrong.
        /// </summary>
        readonly Thread _frame = Thread.CurrentThread;
        /// <summary>
        /// A counter that the test checks at its end, rather than an assertion inside Seen: the
        /// client catches and logs what a listener throws, so a failed assertion there would not
        /// fail the test.
        /// </summary>
        public int OffFrame;
        public void Seen() { if (Thread.CurrentThread != _frame) OffFrame++; }
    }

    /// <summary>
    /// Skippable because server.Start skips the test by throwing when the socket.io package is
    /// absent outside CI.
    /// </summary>
    [SkippableFact]
    public void Auth_object_is_built_on_the_frame_thread_for_each_connect_and_reaches_the_server()
    {
        // Called before the loop is entered, since it blocks until Node has printed its port.
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            var calls = new Calls();
            using var io = new SocketClient(url, Quick);
            // Captured by the provider below, which reads it at the time of each call. Assigning
            // 12 later therefore changes what the second connect sends without replacing the
            // provider.
            long companion = 7;
            int asked = 0;
            io.AuthProvider = () =>
            {
                calls.Seen();
                asked++;
                return new AuthRecord { token = "id-token-A", character_id = companion, is_retry = false };
            };
            var welcomes = new List<JsonElement>();
            io.OnEvent("welcome", e => { calls.Seen(); welcomes.Add(e.Json(0)); });
            var connects = 0;
            io.On("connect", () => { calls.Seen(); connects++; });

            await io.ConnectAsync();
            // Checks the continuation after the await, not a callback: code following ConnectAsync
            // must resume on the frame thread too.
            Assert.Equal(SocketThread(engine), Thread.CurrentThread);
            // A completed ConnectAsync does not mean the listeners have run, so both counts are
            // awaited before welcomes[0] is read.
            await FrameLoop.Until(() => welcomes.Count == 1 && connects == 1, "the first welcome");
            Assert.True(io.Connected);
            Assert.Equal(SocketState.Connected, io.State);
            Assert.Equal("id-token-A", welcomes[0].GetProperty("token").GetString());
            Assert.Equal(7, welcomes[0].GetProperty("character_id").GetInt64());
            Assert.False(welcomes[0].GetProperty("is_retry").GetBoolean());
            // Compares the whole list of names, so a renamed, missing, extra or reordered property
            // fails here even if the values above are right.
            Assert.Equal(["token", "character_id", "is_retry"], welcomes[0].EnumerateObject().Select(p => p.Name));

            // The library's own reconnect asks again: the companion id follows what the app holds now.
            companion = 12;
            io.Emit("drop-raw");
            await FrameLoop.Until(() => welcomes.Count == 2 && connects == 2, "the welcome after the reconnect");
            Assert.Equal(12, welcomes[1].GetProperty("character_id").GetInt64());
            // One call for the first connect and one for the reconnect. A cached auth object would
            // leave this at 1.
            Assert.Equal(2, asked);
            Assert.Equal(0, calls.OffFrame);
        });
    }

    /// <summary>
    /// The null-forgiving mark relies on being called inside FrameLoop.Run, where the dispatcher
    /// has a frame thread.
    /// </summary>
    static Thread SocketThread(EngineRuntime engine) => engine.Dispatcher.FrameThread!;

    [SkippableFact]
    public void Refused_auth_fails_the_connect_and_reports_connect_error_on_the_frame_thread()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            var calls = new Calls();
            // The server rejects this token with the message "not authorized". The provider is set
            // in the initializer because it must be in place before ConnectAsync asks for it.
            using var io = new SocketClient(url, Quick) { AuthProvider = () => new { token = "refuse" } };
            var errors = new List<string?>();
            io.OnText("connect_error", t => { calls.Seen(); errors.Add(t); });
            var connected = false;
            io.On("connect", () => connected = true);

            // Accepts any exception type, so what this pins down is the server's message reaching
            // the caller and not the class that carries it.
            var error = await Assert.ThrowsAnyAsync<Exception>(() => io.ConnectAsync());
            Assert.Contains("not authorized", error.Message);
            // The listener is a separate path from the failed task and may run on a later turn, so
            // its result is awaited before errors[0] is read.
            await FrameLoop.Until(() => errors.Count > 0, "connect_error");
            Assert.Equal("not authorized", errors[0]);
            Assert.False(io.Connected);
            Assert.Equal(SocketState.Disconnected, io.State);
            // A refusal arrives after the transport is up, so this checks that "connect" is raised
            // for an accepted session and not merely for an open transport.
            Assert.False(connected);
            Assert.Equal(0, calls.OffFrame);
        });
    }

    [SkippableFact]
    public void Arguments_are_read_by_index_as_records_text_and_bytes()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            var calls = new Calls();
            using var io = new SocketClient(url, Quick);
            // The events are stored and read long after their callbacks have returned, so a
            // SocketEvent must own its data or keep it alive. A client that reused buffers between
            // events would fail the assertions below.
            SocketEvent? chunk = null, mixed = null;
            var none = 0;
            string? text = null;
            io.OnEvent("chunk", e => { calls.Seen(); chunk = e; });
            io.OnEvent("mixed", e => { calls.Seen(); mixed = e; });
            io.On("none", () => { calls.Seen(); none++; });
            io.OnText("text", t => { calls.Seen(); text = t; });
            await io.ConnectAsync();

            // The four requests go out without waiting in between, and the wait below needs all
            // four replies but assumes no order among them.
            io.Emit("ask-binary", 4096);
            io.Emit("ask-mixed");
            io.Emit("ask-none");
            io.Emit("ask-text", "héllo wörld");
            await FrameLoop.Until(() => chunk is not null && mixed is not null && none == 1 && text is not null, "the four replies");

            // An audio chunk: bytes at 0, its metadata as JSON text at 1.
            Assert.Equal(2, chunk!.Count);
            var bytes = chunk.Bytes(0)!;
            Assert.Equal(4096, bytes.Length);
            // The pattern repeats every 251 bytes, which shares no factor with powers of two, so a
            // shifted or repeated block shows up. Index 250 holds 250, index 251 holds 0, and the
            // last, 4095, holds 79 (4095 - 16 * 251).
            Assert.All(Enumerable.Range(0, bytes.Length), i => Assert.Equal(i % 251, bytes[i]));
            Assert.True(chunk.IsBinary(0));
            // Text of an object argument is its JSON source, so it can be parsed again. Text of a
            // string argument, as at index 1 of the mixed event, comes without quotes.
            using (var meta = JsonDocument.Parse(chunk.Text(1)!))
                Assert.Equal("r1", meta.RootElement.GetProperty("request_id").GetString());

            Assert.Equal(5, mixed!.Count);
            Assert.Equal(new Mixed(7, "seven"), mixed.Get<Mixed>(0));
            // Index 0 exists but holds an object. Asking for bytes gives null, not an exception or
            // the UTF-8 of its JSON.
            Assert.Null(mixed.Bytes(0));
            Assert.Equal("plain", mixed.Text(1));
            Assert.Equal([1, 2, 3], mixed.Bytes(2));
            // An argument that is present but null gives ValueKind.Null here, while text and typed
            // reads give a plain null. Json is thus the accessor that tells a null argument from
            // an absent one, which gives Undefined.
            Assert.Equal(JsonValueKind.Null, mixed.Json(3).ValueKind);
            Assert.Null(mixed.Text(3));
            Assert.Null(mixed.Get<Mixed>(3));
            // A number can be read both ways: as its JSON text, "42", and as the int 42.
            Assert.Equal("42", mixed.Text(4));
            Assert.Equal(42, mixed.Get<int>(4));
            // Past the end: absent, not an exception.
            Assert.Null(mixed.Text(5));
            // A negative index is treated like one past the end.
            Assert.Null(mixed.Bytes(-1));
            // Undefined is the kind of a default JsonElement, so callers can test for absence
            // without knowing Count.
            Assert.Equal(JsonValueKind.Undefined, mixed.Json(9).ValueKind);

            Assert.Equal("héllo wörld", text);
            Assert.Equal(0, calls.OffFrame);
        });
    }

    /// <summary>
    /// Each row holds a label, the argument and the exact JSON expected back. The comparison is on
    /// raw text, so key order, explicit nulls and unchanged names all count: the element with "b"
    /// before "a" must not come back sorted.
    /// </summary>
    public static TheoryData<string, object?, string> EmitCases => new()
    {
        { "record with fields and a null", new AuthRecord { token = null, character_id = 3, is_retry = true }, """{"token":null,"character_id":3,"is_retry":true}""" },
        { "anonymous object", new { triggerType = "app_start" }, """{"triggerType":"app_start"}""" },
        { "text", "a GUID-like text", "\"a GUID-like text\"" },
        { "json element", JsonDocument.Parse("""{"b":[1,2],"a":"x"}""").RootElement, """{"b":[1,2],"a":"x"}""" },
        { "null", null, "null" },
    };

    [SkippableTheory]
    [MemberData(nameof(EmitCases))]
    public void Emit_sends_one_argument_as_given(string what, object? argument, string expected)
    {
        // The label only identifies the row in the test output. The discard marks it as
        // deliberately unused.
        _ = what;
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            using var io = new SocketClient(url, Quick);
            SocketEvent? echo = null;
            io.OnEvent("echo", e => echo = e);
            await io.ConnectAsync();
            io.Emit("echo", argument);
            await FrameLoop.Until(() => echo is not null, "the echo");
            // Matters most for the null row: Emit with null must send one argument that is JSON
            // null, not an event without arguments.
            Assert.Equal(1, echo!.Count);
            // GetRawText keeps the text as received, where comparing parsed values would hide
            // differences in order or spacing.
            Assert.Equal(expected, echo.Json(0).GetRawText());
        });
    }

    [SkippableFact]
    public void Events_and_emits_keep_their_order()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            using var io = new SocketClient(url, Quick);
            var got = new List<int>();
            var echoes = new List<string?>();
            io.OnEvent("burst", e => got.Add(e.Get<int>(0)));
            io.OnText("pong", t => echoes.Add(t));
            await io.ConnectAsync();
            io.Emit("ask-burst", 500);
            // Sent in a tight loop with no await, so the emits pile up inside the client and any
            // reordering in its queue would show in the echoes.
            for (int i = 0; i < 50; i++) io.Emit("ping", i.ToString());
            await FrameLoop.Until(() => got.Count == 500 && echoes.Count == 50, "the burst and the pongs");
            // Each stream is compared with its own full sequence, 0 to 499 here and "0" to "49"
            // below. Nothing is claimed about how the two interleave.
            Assert.Equal(Enumerable.Range(0, 500), got);
            Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), echoes);
        });
    }

    [SkippableFact]
    public void A_dropped_connection_comes_back_on_the_same_client_with_its_listeners()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            var calls = new Calls();
            using var io = new SocketClient(url, Quick) { AuthProvider = () => new { token = "t" } };
            var log = new List<string>();
            var states = new List<SocketState>();
            // Subscribed before the first connect, so the list covers the whole life of the
            // connection, including the drop.
            io.StateChanged += s => { calls.Seen(); states.Add(s); };
            io.On("connect", () => { calls.Seen(); log.Add("connect"); });
            io.OnText("disconnect", r => { calls.Seen(); log.Add("disconnect:" + r); });
            var pongs = new List<string?>();
            io.OnText("pong", t => { calls.Seen(); pongs.Add(t); });
            await io.ConnectAsync();
            // The first "connect" must be logged before the drop is requested, because the check
            // on log[1] relies on it standing at index 0.
            await FrameLoop.Until(() => log.Count == 1, "connect");

            io.Emit("drop-raw");
            // Counts only "connect" entries, since the disconnect is logged in between. The
            // expected log is connect, disconnect:transport error, connect.
            await FrameLoop.Until(() => log.Count(l => l == "connect") == 2, "the reconnect");
            Assert.Equal("disconnect:transport error", log[1]);
            Assert.Equal(SocketState.Connected, io.State);
            Assert.Equal(SocketState.Connected, states[^1]);
            // Only the presence of Disconnected and the final Connected are required, which leaves
            // the client free to report other states on the way.
            Assert.Contains(SocketState.Disconnected, states);

            io.Emit("ping", "after");
            // Exactly one pong also shows that the reconnect did not register the listener a
            // second time, as far as has arrived by this turn.
            await FrameLoop.Until(() => pongs.Count == 1, "a pong on the new connection");
            Assert.Equal("after", pongs[0]);
            Assert.Equal(0, calls.OffFrame);
        });
    }

    [SkippableFact]
    public void Removing_all_listeners_silences_every_event_until_new_ones_are_added()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            using var io = new SocketClient(url, Quick);
            var old = new List<string>();
            io.OnText("pong", t => old.Add("pong"));
            io.On("disconnect", () => old.Add("disconnect"));
            io.On("connect", () => old.Add("connect"));
            await io.ConnectAsync();
            // Waits until the old "connect" listener has run. Without this, removal could come
            // first and the final check for a single "connect" in the old list would fail.
            await FrameLoop.Until(() => old.Contains("connect"), "connect");

            io.RemoveAllListeners();
            Assert.Equal(0, io.ListenerCount("pong"));
            var fresh = new List<string?>();
            // Added after the removal, so a pong here proves that the client still routes events
            // and was not merely cut off.
            io.OnText("pong", t => fresh.Add(t));
            io.Emit("ping", "one");
            await FrameLoop.Until(() => fresh.Count == 1, "the pong to the new listener");
            await io.DisconnectAsync();
            // The absence of a callback cannot be awaited, so the loop runs some turns to give a
            // stray "disconnect" the chance to appear.
            await FrameLoop.Turns(20);
            Assert.Equal(["connect"], old);
            Assert.Equal(["one"], fresh);
        });
    }

    [SkippableFact]
    public void Disconnect_ends_the_connection_and_a_later_emit_is_dropped_with_a_warning()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            // Capture starts before the client exists, so the search for the token further down
            // also covers whatever was logged while connecting.
            using var capture = DevLog.Capture();
            // The token is a distinctive string that cannot turn up in the log by chance. The same
            // text is used in the later emit, so one search covers both the auth object and the
            // event payload.
            using var io = new SocketClient(url, Quick) { AuthProvider = () => new { token = "secret-token-d1sc0nnect" } };
            var reasons = new List<string?>();
            io.OnText("disconnect", r => reasons.Add(r));
            await io.ConnectAsync();
            await FrameLoop.Until(() => io.Connected, "connected");

            await io.DisconnectAsync();
            Assert.False(io.Connected);
            await FrameLoop.Until(() => reasons.Count == 1, "disconnect");
            // The reason separates a disconnect asked for by the client from a lost connection,
            // which reports "transport error" in the reconnect test.
            Assert.Equal("io client disconnect", reasons[0]);

            io.Emit("set_up_session_context", new { token = "secret-token-d1sc0nnect" });
            // The warning has to name the event so that a dropped emit can be traced, while the
            // next check demands that its payload stays out of the log.
            await FrameLoop.Until(() => capture.Contains("\"set_up_session_context\" not sent"), "the warning");
            Assert.DoesNotContain(capture.Texts, t => t.Contains("secret-token-d1sc0nnect"));

            // Connecting again works on the same object.
            await io.ConnectAsync();
            await FrameLoop.Until(() => io.Connected, "connected again");
        });
    }

    [SkippableFact]
    public void A_disposed_client_delivers_nothing_more()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            // Declared without using because disposing in the middle is the step under test.
            var io = new SocketClient(url, Quick);
            var seen = new List<string>();
            io.OnEvent("burst", e => seen.Add("burst"));
            io.On("disconnect", () => seen.Add("disconnect"));
            await io.ConnectAsync();
            io.Emit("ask-burst", 200);
            // Follows the emit with no await between them, so the replies to the burst are still
            // outstanding when the client goes away.
            io.Dispose();
            // Nothing can signal that an event did not come, so the test lets a generous number of
            // turns pass before it looks.
            await FrameLoop.Turns(200);
            Assert.DoesNotContain("disconnect", seen);
            Assert.False(io.Connected);
            // Stricter than after DisconnectAsync, where an emit is only dropped with a warning: a
            // disposed client cannot connect again, so using it throws.
            Assert.Throws<ObjectDisposedException>(() => io.Emit("ping", "x"));
        });
    }

    [SkippableFact]
    public void A_disposed_or_moved_away_connection_never_connects_again()
    {
        // A server of its own: it counts every connection it sees.
        using var counting = new SocketTestServer();
        var url = counting.Start();
        // The move goes to the shared server, so the connection made there does not enter the
        // count kept by the other one.
        var elsewhere = server.Start();
        FrameLoop.Run(async engine =>
        {
            var io = new SocketClient(url, Quick) { AuthProvider = () => new { token = "t" } };
            await io.ConnectAsync();
            io.Dispose();

            using var mover = new SocketClient(url, Quick) { AuthProvider = () => new { token = "t" } };
            await mover.ConnectAsync();
            // Must close the connection to the first address for good. If its reconnection logic
            // stayed alive, it would come back there and be counted.
            await mover.ConnectAsync(elsewhere);

            using var probe = new SocketClient(url, Quick);
            int? seen = null;
            probe.OnEvent("quiet", e => seen = e.Get<int>(0));
            await probe.ConnectAsync();
            // Well past the reconnection delay: a connection that comes back has done so by then.
            probe.Emit("await-quiet", 1000);
            await FrameLoop.Until(() => seen is not null, "the server's count of connections");
            // One connection each from io, from mover before its move, and from probe itself make
            // 3. A disposed or abandoned connection that came back would raise the number to 4 or
            // more.
            Assert.Equal(3, seen);
            Assert.True(mover.Connected);
        });
    }

    [SkippableFact]
    public void An_unreachable_server_reports_connect_errors_and_fails_the_connect_once_attempts_run_out()
    {
        _ = server.Start(); // node must be there for the others; this one needs only a closed port
        // Port 0 lets the system choose a free port. Reading the number and then stopping the
        // listener gives an address where nothing is listening.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        FrameLoop.Run(async engine =>
        {
            var calls = new Calls();
            using var io = new SocketClient(new Uri($"http://127.0.0.1:{port}"),
                Quick with { ReconnectionAttempts = 2, ReconnectionDelayMax = 50 });
            var errors = 0;
            io.On("connect_error", () => { calls.Seen(); errors++; });
            // Here the task fails only after the retries are spent, unlike a refused auth. The
            // number of connect_error events is left open and only has to be above zero.
            await Assert.ThrowsAnyAsync<Exception>(() => io.ConnectAsync());
            await FrameLoop.Until(() => errors > 0, "connect_error");
            Assert.Equal(SocketState.Disconnected, io.State);
            Assert.Equal(0, calls.OffFrame);
        });
    }

    [SkippableFact]
    public void A_failing_auth_provider_is_reported_and_the_connect_goes_on_with_an_empty_object()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            using var capture = DevLog.Capture();
            // Throws where a real provider may have nothing to offer yet. The client must catch
            // this, since ConnectAsync below is expected to complete normally.
            using var io = new SocketClient(url, Quick) { AuthProvider = () => throw new InvalidOperationException("no companion yet") };
            JsonElement? welcome = null;
            io.OnEvent("welcome", e => welcome = e.Json(0));
            await io.ConnectAsync();
            await FrameLoop.Until(() => welcome is not null, "welcome");
            // The welcome returns the auth object the server received, so "{}" shows that an empty
            // object was sent in place of the failed one.
            Assert.Equal("{}", welcome!.Value.GetRawText());
            Assert.True(capture.Contains("socket auth provider"));
        });
    }

    [SkippableFact]
    public void Several_listeners_of_one_event_all_run_in_order_and_a_throwing_one_does_not_stop_the_rest()
    {
        var url = server.Start();
        FrameLoop.Run(async engine =>
        {
            using var capture = DevLog.Capture();
            using var io = new SocketClient(url, Quick);
            var order = new List<string>();
            io.OnText("pong", t => order.Add("a:" + t));
            // Registered between the two working listeners, so the third entry can only appear if
            // the exception was contained per listener. Mixing OnText and OnEvent also shows that
            // both kinds share one ordered list.
            io.OnText("pong", _ => throw new InvalidOperationException("listener broke"));
            io.OnEvent("pong", e => order.Add("c:" + e.Text(0)));
            await io.ConnectAsync();
            io.Emit("ping", "p");
            await FrameLoop.Until(() => order.Count == 2, "both working listeners");
            Assert.Equal(["a:p", "c:p"], order);
            Assert.True(capture.Contains("listener broke"));
        });
    }

    [SkippableFact]
    public void Connecting_to_another_address_moves_the_same_client_and_its_listeners()
    {
        var first = server.Start();
        // Declared outside the loop, so this server is stopped only after the client inside has
        // been disposed.
        using var other = new SocketTestServer();
        var second = other.Start();
        FrameLoop.Run(async engine =>
        {
            using var io = new SocketClient(first, Quick);
            var welcomes = 0;
            // A listener without parameters may be used for an event that carries arguments, as
            // "welcome" does. The count runs on across both servers, so 2 means one welcome from
            // each.
            io.On("welcome", () => welcomes++);
            var pongs = new List<string?>();
            io.OnText("pong", t => pongs.Add(t));
            await io.ConnectAsync();
            await FrameLoop.Until(() => welcomes == 1, "welcome from the first server");

            await io.ConnectAsync(second);
            // Address follows the last ConnectAsync argument and not the one given to the
            // constructor.
            Assert.Equal(second, io.Address);
            await FrameLoop.Until(() => welcomes == 2, "welcome from the second server");
            io.Emit("ping", "second");
            await FrameLoop.Until(() => pongs.Count == 1, "pong");
            Assert.Equal("second", pongs[0]);
            Assert.True(io.Connected);
        });
    }

    /// <summary>
    /// A plain Fact: the client is never connected, so neither Node nor a server is needed.
    /// </summary>
    [Fact]
    public void Use_off_the_frame_thread_is_refused()
    {
        FrameDispatcher dispatcher = null!;
        SocketClient io = null!;
        // The body only creates the objects and lets them escape through the outer variables. The
        // calls under test are then made after the loop has ended.
        FrameLoop.Run(engine =>
        {
            dispatcher = engine.Dispatcher;
            io = new SocketClient(new Uri("http://127.0.0.1:9"));
            return Task.CompletedTask;
        });
        // Confirms that the body ran, so the exceptions below come from the client and not from a
        // null reference.
        Assert.NotNull(dispatcher);
        Assert.Throws<InvalidOperationException>(() => io.On("x", () => { }));
        Assert.Throws<InvalidOperationException>(() => io.Emit("x", 1));
    }
}
