// A few slots shared by many owners (connections): a free slot goes to the waiting owner that has used the
// slots least lately, so a flood from some owners does not hold back another owner's first request.
namespace Tavu.LocalBackend.Companion;

public sealed class FairGate(int slots)
{
    sealed class Waiter(string owner, long order)
    {
        public readonly string Owner = owner;
        public readonly long Order = order;
        public readonly TaskCompletionSource Granted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // Use decays by half every this many grants, so old use is forgotten.
    const int HalfLife = 32;

    readonly object _gate = new();
    readonly List<Waiter> _waiting = new();
    readonly Dictionary<string, double> _use = new(StringComparer.Ordinal);
    int _free = Math.Max(1, slots);
    long _order;
    long _grants;

    /// <summary>Waits for a slot; dispose the result to free it.</summary>
    public async Task<IDisposable> EnterAsync(string owner, CancellationToken ct)
    {
        Waiter w;
        lock (_gate)
        {
            if (_free > 0 && _waiting.Count == 0)
            {
                _free--;
                Charge(owner);
                return new Slot(this);
            }
            w = new Waiter(owner, _order++);
            _waiting.Add(w);
        }
        using (ct.Register(() => Cancel(w)))
        {
            try { await w.Granted.Task; }
            catch (OperationCanceledException) { throw new OperationCanceledException(ct); }
        }
        return new Slot(this);
    }

    /// <summary>Owners waiting now (for tests and measurements).</summary>
    public int Waiting { get { lock (_gate) return _waiting.Count; } }

    void Cancel(Waiter w)
    {
        lock (_gate)
        {
            if (!_waiting.Remove(w)) return;
        }
        w.Granted.TrySetCanceled();
    }

    void Release()
    {
        Waiter? next = null;
        lock (_gate)
        {
            if (_waiting.Count == 0) { _free++; return; }
            foreach (var w in _waiting)
            {
                if (next is null) { next = w; continue; }
                var (a, b) = (Use(w.Owner), Use(next.Owner));
                if (a < b || a == b && w.Order < next.Order) next = w;
            }
            _waiting.Remove(next!);
            Charge(next!.Owner);
        }
        next.Granted.TrySetResult();
    }

    double Use(string owner) => _use.TryGetValue(owner, out var u) ? u : 0;

    void Charge(string owner)
    {
        _use[owner] = Use(owner) + 1;
        if (++_grants % HalfLife != 0) return;
        foreach (var key in _use.Keys.ToList())
        {
            var halved = _use[key] / 2;
            if (halved < 0.05) _use.Remove(key);
            else _use[key] = halved;
        }
    }

    sealed class Slot(FairGate gate) : IDisposable
    {
        int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }
}
