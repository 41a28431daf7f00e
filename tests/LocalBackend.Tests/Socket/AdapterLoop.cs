using Tavu.Engine.Core;
using Tavu.Engine.Net;
using Tavu.Tests.Shared;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>Runs a test body on a frame thread of its own, pumping the engine's dispatcher as the frame loop does.</summary>
static class AdapterLoop
{
    public static void Run(Func<EngineRuntime, Task> body, int timeoutMs = 60000) => FrameLoop.Run(body, timeoutMs);

    /// <summary>Lets frames pass until the condition holds; the limit only keeps a broken test from hanging.</summary>
    public static Task Until(Func<bool> condition, string what, int timeoutMs = 20000) => FrameLoop.Until(condition, what, timeoutMs);

    public static SocketClientOptions Quick => new() { ReconnectionDelayMax = 300, ReconnectionAttempts = 5, ConnectionTimeout = TimeSpan.FromSeconds(5) };
}

/// <summary>Every event a client saw, in order, with the listeners the app registers.</summary>
sealed class Recorder
{
    public readonly List<SocketEvent> Events = new();
    public static readonly string[] Names =
    [
        "connect", "connect_error", "token_expired", "authenticated", "receive_tavu_message", "show_activity_indicator", "logoff",
        "response", "handle_greeting", "expression", "energy_update", "affinity_update", "action", "show_modal",
        "unread_message_count_update", "disconnect", "pong",
    ];

    public Recorder(SocketClient io)
    {
        foreach (var n in Names) io.OnEvent(n, Events.Add);
    }

    public IEnumerable<SocketEvent> Named(string name) => Events.Where(e => e.Name == name);
    public int Count(string name) => Named(name).Count();
    public List<string> Sequence(int from = 0) => Events.Skip(from).Select(e => e.Name).ToList();
}

/// <summary>The app's auth object, written with public fields in declaration order.</summary>
sealed class AuthData
{
    public string? token;
    public long character_id;
    public bool is_retry;
    public string version = "1.0.0";
    public string os = "Linux";
    public string device_model = "test";
}
