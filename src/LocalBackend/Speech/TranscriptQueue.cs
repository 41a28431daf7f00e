namespace Tavu.LocalBackend.Speech;

/// <summary>Lines the test-control endpoint queues; while it holds any, each utterance takes the next one
/// instead of being recognised, so tests know the exact words.</summary>
public sealed class TranscriptQueue
{
    public const int MaxLines = 1000;
    readonly Queue<string> _lines = new();

    /// <returns>The number of lines queued afterwards.</returns>
    public int Enqueue(IEnumerable<string> lines)
    {
        lock (_lines)
        {
            var add = lines.ToList();
            if (_lines.Count + add.Count > MaxLines) throw new InvalidOperationException($"the queue holds at most {MaxLines} lines");
            foreach (var l in add) _lines.Enqueue(l);
            return _lines.Count;
        }
    }

    public bool TryDequeue(out string line)
    {
        lock (_lines) return _lines.TryDequeue(out line!);
    }

    public IReadOnlyList<string> Snapshot()
    {
        lock (_lines) return _lines.ToList();
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
