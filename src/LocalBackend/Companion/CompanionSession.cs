using Tavu.LocalBackend.Socket;

namespace Tavu.LocalBackend.Companion;

/// <summary>One signed-in socket connection: who it is, which companion it talks to, and its ordered work.</summary>
sealed class CompanionSession(SocketConnection connection, string localId, long userId, Random random)
{
    readonly object _gate = new();
    Task _chain = Task.CompletedTask;

    public SocketConnection Connection { get; } = connection;
    public string LocalId { get; } = localId;
    public long UserId { get; } = userId;
    public Random Random { get; } = random;
    public long CompanionId { get; set; }
    public string Token { get; set; } = "";
    public bool ExpiredSent { get; set; }
    /// <summary>Raised by every context change, so work started for an older companion can tell.</summary>
    public int ContextVersion;

    public double NextDouble() { lock (Random) return Random.NextDouble(); }
    public int Next(int max) { lock (Random) return Random.Next(max); }
    public TimeSpan Between(TimeSpan min, TimeSpan max) => min + (max - min) * NextDouble();

    /// <summary>Runs work after the connection's earlier work, so replies leave in the order asked.</summary>
    public void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                if (Connection.IsClosed) return;
                try { await work(); }
                catch (OperationCanceledException) { }
                catch (Exception e) { Console.Error.WriteLine($"companion: work failed: {e.GetType().Name}: {e.Message}"); }
            }, TaskScheduler.Default).Unwrap();
        }
    }
}
