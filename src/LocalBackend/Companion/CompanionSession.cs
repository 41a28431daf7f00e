using Tavu.LocalBackend.Socket;

namespace Tavu.LocalBackend.Companion;

/// <summary>One signed-in socket connection: who it is, which companion it talks to, and its ordered work.</summary>
sealed class CompanionSession(SocketConnection connection, string localId, long userId, Random random, int maxQueued)
{
    readonly object _gate = new();
    Task _chain = Task.CompletedTask;
    int _queued;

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

    /// <summary>Whether another piece of work would still fit in the connection's queue.</summary>
    public bool HasRoom => Volatile.Read(ref _queued) < maxQueued;

    /// <summary>Runs work after the connection's earlier work, so replies leave in the order asked. A connection
    /// holds at most its bound of waiting work; beyond it the work is dropped (false), as a flood deserves.</summary>
    public bool Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            if (_queued >= maxQueued) return false;
            _queued++;
            _chain = _chain.ContinueWith(async _ =>
            {
                try
                {
                    if (Connection.IsClosed) return;
                    await work();
                }
                catch (OperationCanceledException) { }
                catch (Exception e) { Console.Error.WriteLine($"companion: work failed: {e.GetType().Name}: {e.Message}"); }
                finally { Interlocked.Decrement(ref _queued); }
            }, TaskScheduler.Default).Unwrap();
            return true;
        }
    }
}
