using System.Collections.Concurrent;
using System.Text.Json;

namespace Tavu.LocalBackend.Companion;

/// <summary>A scripted event: its name and arguments as JSON (a string argument beginning "base64:" goes as bytes).</summary>
public sealed record ScriptedEvent(string Name, JsonElement[] Args);

/// <summary>Replies and events that test control queues for a thread; the companion takes them before its own.</summary>
public sealed class CompanionScript
{
    readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _replies = new();
    readonly ConcurrentDictionary<string, ConcurrentQueue<ScriptedEvent>> _events = new();

    public void Add(string threadId, IEnumerable<string> replies, IEnumerable<ScriptedEvent> events)
    {
        var r = _replies.GetOrAdd(threadId, _ => new());
        foreach (var x in replies) r.Enqueue(x);
        var e = _events.GetOrAdd(threadId, _ => new());
        foreach (var x in events) e.Enqueue(x);
    }

    public string? NextReply(string threadId) =>
        _replies.TryGetValue(threadId, out var q) && q.TryDequeue(out var r) ? r : null;

    /// <summary>The events to send after the thread's next reply.</summary>
    public List<ScriptedEvent> TakeEvents(string threadId)
    {
        var list = new List<ScriptedEvent>();
        if (_events.TryGetValue(threadId, out var q))
            while (q.TryDequeue(out var e)) list.Add(e);
        return list;
    }
}
