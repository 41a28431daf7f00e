// A bus of named asynchronous events without payload. Triggering a name calls its listeners in registration
// order and completes when the last-registered listener's task completes.
namespace Tavu.App.Foundation;

public static class EventManager
{
    static Dictionary<string, List<Func<Task>>> eventDictionary => AppServices.Current.Events;

    public static void StartListening(string eventName, Func<Task> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!eventDictionary.TryGetValue(eventName, out var list)) eventDictionary[eventName] = list = new();
        list.Add(listener);
    }

    /// <summary>Removes the most recent registration of the same listener; anything else changes nothing.</summary>
    public static void StopListening(string eventName, Func<Task> listener)
    {
        if (!eventDictionary.TryGetValue(eventName, out var list)) return;
        var i = list.FindLastIndex(l => l.Equals(listener));
        if (i >= 0) list.RemoveAt(i);
    }

    public static Task TriggerEvent(string eventName)
    {
        if (!eventDictionary.TryGetValue(eventName, out var list) || list.Count == 0) return Task.CompletedTask;
        Task last = Task.CompletedTask;
        foreach (var listener in list.ToArray())
        {
            Task task;
            try { task = listener() ?? Task.CompletedTask; }
            catch (Exception e) { return Task.FromException(e); }
            // A listener that failed before its first wait stops the calls and fails the trigger.
            if (task.IsFaulted) return task;
            last = task;
        }
        return last;
    }
}
