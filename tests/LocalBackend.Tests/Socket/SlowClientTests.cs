// Clients that stop reading or flood: each costs a bounded amount and is cut off, and others keep their share.
using Tavu.LocalBackend.Companion;
using Tavu.LocalBackend.Socket;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>
/// The server tests each start their own server, because the limits under test are set at start.
/// They read its hub, socket server and database directly for state the client cannot see. The last
/// test drives FairGate alone.
/// </summary>
public sealed class SlowClientTests
{
    /// <summary>
    /// The caller owns the returned server and must dispose it.
    /// </summary>
    static async Task<(BackendServer Server, SocketUser User)> StartAsync(SocketServerOptions socket, CompanionOptions? companion = null)
    {
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            EnableTestControl = true,
            PasswordIterations = Identity.PasswordHasher.MinIterations,
            Companion = companion ?? CompanionBackend.Quick,
            Socket = socket,
        });
        using var http = new HttpClient();
        return (server, await CompanionBackend.SignUpAsync(server.BaseUrl, http));
    }

    /// <summary>
    /// Each row makes one limit easy to reach and puts the others out of range. The first allows 1
    /// MiB of queued bytes; the others allow 1 GiB and shorten the write timeout to 300 ms or the
    /// ping times to 200 ms.
    /// </summary>
    [Theory]
    [InlineData("send queue full", 1 << 20, 60_000, 25_000)]
    [InlineData("write timeout", 1 << 30, 300, 25_000)]
    [InlineData("ping timeout", 1 << 30, 60_000, 200)]
    public async Task A_client_that_stops_reading_is_cut_off(string reason, long maxQueuedBytes, int writeTimeoutMs, int pingMs)
    {
        var (server, user) = await StartAsync(new SocketServerOptions
        {
            MaxQueuedBytes = maxQueuedBytes,
            WriteTimeout = TimeSpan.FromMilliseconds(writeTimeoutMs),
            PingInterval = TimeSpan.FromMilliseconds(pingMs),
            PingTimeout = TimeSpan.FromMilliseconds(pingMs),
        });
        await using var _ = server;
        await using var client = await RawSocket.ConnectAsync(new Uri(server.BaseUrl), user.IdToken);
        var hub = (CompanionHub)server.Services.GetService(typeof(CompanionHub))!;
        // Single would throw if the hub did not list the session yet, so wait for it first.
        await Until(() => hub.SessionsOf(user.LocalId).Any());
        var session = hub.SessionsOf(user.LocalId).Single();

        // The client reads nothing from here on, and answers pings it never saw, as a stuck client might.
        using var stop = new CancellationTokenSource();
        // These pongs run in each row, so the "ping timeout" case also shows that unrequested
        // pongs do not keep a connection alive.
        var pongs = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Both cancellation and a closed connection end up here as exceptions; swallowing
                // them lets the later await of this task complete normally.
                try { await client.SendTextAsync("3", stop.Token); await Task.Delay(20, stop.Token); }
                catch (Exception) { return; }
            }
        });
        var chunk = new byte[1 << 20];
        // At most 24 MiB is offered, to fill the socket buffers and stall the writes, yet far
        // below the 1 GiB queue limit of the other rows.
        for (int i = 0; i < 24 && !session.Connection.IsClosed; i++) session.Connection.Emit("photo", chunk);
        await Until(() => session.Connection.IsClosed);
        stop.Cancel();
        await pongs;
        // The reason shows that the intended limit fired and not another.
        Assert.Equal(reason, session.Connection.CloseReason);
        var sockets = (SocketServer)server.Services.GetService(typeof(SocketServer))!;
        // A closed connection must also be dropped from the server's count.
        await Until(() => sockets.ConnectionCount == 0);
    }

    [Fact]
    public async Task A_flooding_connection_gets_its_bounded_share_of_replies()
    {
        // Equal minimum and maximum give a fixed 300 ms delay, which keeps early turns pending
        // while the burst of 50 arrives.
        var companion = CompanionBackend.Quick with
        {
            ReplyDelayMin = TimeSpan.FromMilliseconds(300),
            ReplyDelayMax = TimeSpan.FromMilliseconds(300),
            MaxQueuedTurns = 4,
        };
        var (server, user) = await StartAsync(new SocketServerOptions(), companion);
        await using var _ = server;
        await using var client = await RawSocket.ConnectAsync(new Uri(server.BaseUrl), user.IdToken);
        for (int i = 0; i < 50; i++)
            await client.EmitAsync("send_user_message", new { message = $"flood {i}", client_mid = $"{user.UserId}.{i}", entry_point = "", thread_id = user.Thread() });
        var replies = 0;
        // Stops at the fourth reply or when the connection closes; the counts below would reveal
        // any turns kept beyond that.
        while (replies < companion.MaxQueuedTurns && await client.NextEventAsync() is { } e)
            if (e.Name == "receive_tavu_message") replies++;
        var db = (Database)server.Services.GetService(typeof(Database))!;
        long Count(string sender) => db.Read(s => s.Long("SELECT COUNT(*) FROM messages WHERE thread_id=$t AND sender_type=$s", ("$t", user.Thread()), ("$s", sender)));
        // Only the turns that fitted were stored and charged; each got its reply.
        Assert.Equal(companion.MaxQueuedTurns, Count("human"));
        Assert.Equal(companion.MaxQueuedTurns, Count("bot"));
        // One point per kept turn: 4000 - 4 leaves 3996.
        Assert.Equal(4000 - companion.MaxQueuedTurns, db.Read(s => Convert.ToDouble(s.Scalar("SELECT energy FROM users WHERE user_id=$u", ("$u", user.UserId)))));
        // A later turn fits again once the queue has drained.
        await client.EmitAsync("send_user_message", new { message = "later", client_mid = $"{user.UserId}.x", entry_point = "", thread_id = user.Thread() });
        // Waiting for the reply ensures the turn has been stored before it is counted.
        while (await client.NextEventAsync() is { } e && e.Name != "receive_tavu_message") { }
        Assert.Equal(companion.MaxQueuedTurns + 1, Count("human"));
    }

    [Fact]
    public async Task A_quiet_connection_goes_before_the_queue_of_a_flooding_one()
    {
        var gate = new FairGate(1);
        // Holding the only slot forces the later callers to queue.
        var held = await gate.EnterAsync("flood", CancellationToken.None);
        var order = new List<string>();
        var waiting = new List<Task>();
        async Task Use(string owner)
        {
            using var slot = await gate.EnterAsync(owner, CancellationToken.None);
            // Continuations may run on different threads, so the list is locked.
            lock (order) order.Add(owner);
        }
        for (int i = 0; i < 10; i++) waiting.Add(Use("flood"));
        waiting.Add(Use("quiet"));
        // Ten "flood" waiters and one "quiet" must be queued before the release, or the slot could
        // pass on before "quiet" has arrived.
        await Until(() => gate.Waiting == 11);
        held.Dispose();
        await Task.WhenAll(waiting);
        // "quiet" came last, so plain arrival order would put "flood" here.
        Assert.Equal("quiet", order[0]);
        Assert.Equal(10, order.Count(o => o == "flood"));

        // A cancelled wait leaves the queue and takes no slot.
        using (await gate.EnterAsync("a", CancellationToken.None))
        {
            using var cancel = new CancellationTokenSource();
            var gone = gate.EnterAsync("b", cancel.Token);
            cancel.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gone);
            Assert.Equal(0, gate.Waiting);
        }
        // If the cancelled "b" had kept the slot, this wait would hang; the limit turns that into
        // a failure.
        using (await gate.EnterAsync("c", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5))) { }
    }

    /// <summary>
    /// Polls every 10 ms and fails the test after 20 seconds, so the other limits in a test must
    /// not fire within that time.
    /// </summary>
    static async Task Until(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            await Task.Delay(10);
        }
    }
}
