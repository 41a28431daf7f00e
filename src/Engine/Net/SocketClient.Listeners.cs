using System.Text.Json;
using Tavu.Engine.Core;

namespace Tavu.Engine.Net;

// Listeners and emits. The library gets one catch-all handler per connection; the listeners live here, so
// they survive a change of address and "remove all" is exact.
public sealed partial class SocketClient
{
    readonly Dictionary<string, List<Action<SocketEvent>>> _listeners = new(StringComparer.Ordinal);
    Task _sendChain = Task.CompletedTask;

    /// <summary>A listener that takes no argument.</summary>
    public void On(string eventName, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, _ => handler());
    }

    /// <summary>A listener of the first argument as text (null when absent or JSON null).</summary>
    public void OnText(string eventName, Action<string?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, e => handler(e.Text(0)));
    }

    /// <summary>A listener of the whole event, its arguments read by index.</summary>
    public void OnEvent(string eventName, Action<SocketEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, handler);
    }

    /// <summary>Removes every listener of every event, the connection's own events included.</summary>
    public void RemoveAllListeners()
    {
        VerifyAccess();
        ClearListeners();
    }

    public int ListenerCount(string eventName) =>
        _listeners.TryGetValue(eventName, out var list) ? list.Count : 0;

    void Add(string eventName, Action<SocketEvent> handler)
    {
        VerifyAccess();
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (!_listeners.TryGetValue(eventName, out var list)) _listeners[eventName] = list = new();
        list.Add(handler);
    }

    void ClearListeners() => _listeners.Clear();

    void Dispatch(SocketEvent ev)
    {
        if (!_listeners.TryGetValue(ev.Name, out var list) || list.Count == 0) return;
        // A listener may replace the listeners; this event still goes to the ones it found.
        foreach (var handler in list.ToArray())
        {
            try { handler(ev); }
            catch (Exception e) { DevLog.ReportException(e, $"socket listener \"{ev.Name}\""); }
        }
    }

    object? ToWire(object? argument) => argument switch
    {
        null => null,
        string or byte[] or JsonElement => argument,
        _ => JsonSerializer.SerializeToElement(argument, argument.GetType(), _options.Json),
    };

    void Send(string eventName, object?[] data)
    {
        VerifyAccess();
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var io = _io;
        var previous = _sendChain;
        _sendChain = SendAfter(previous);

        async Task SendAfter(Task before)
        {
            await before.ConfigureAwait(false);
            if (io is null || !io.Connected)
            {
                DevLog.Warn($"socket: \"{eventName}\" not sent: not connected");
                return;
            }
            try
            {
                if (data.Length == 0) await io.EmitAsync(eventName).ConfigureAwait(false);
                else await io.EmitAsync(eventName, data!).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The message only: the payload may carry a token.
                DevLog.Warn($"socket: \"{eventName}\" not sent: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
