// A transcript event: listeners added and removed by reference, called in the order they were added.
namespace Tavu.App.Voice;

public sealed class TranscriptionEvent
{
    readonly List<Action<string>> _listeners = new();

    public int ListenerCount { get { lock (_listeners) return _listeners.Count; } }

    public void AddListener(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_listeners) _listeners.Add(listener);
    }

    /// <summary>Removes the earliest registration of that listener; nothing when it is not registered.</summary>
    public void RemoveListener(Action<string> listener)
    {
        lock (_listeners) _listeners.Remove(listener);
    }

    public void RemoveAllListeners()
    {
        lock (_listeners) _listeners.Clear();
    }

    /// <summary>Calls every listener on the raising thread; a listener added or removed meanwhile applies to the next raise.</summary>
    public void Invoke(string transcript)
    {
        Action<string>[] all;
        lock (_listeners) all = _listeners.ToArray();
        foreach (var l in all) l(transcript);
    }
}
