// What reaches the app from outside its window, per engine: the launch intent and links (a notification tap
// or a deep link on the command line or from a second start), and the push client. Also keeps the state of
// the foundation's singletons that live beside them, so parallel tests each have their own.
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Intents;
using Tavu.Engine.Platform.Push;
namespace Tavu.App.Foundation;

public sealed class AppLinks : IFrameSystem
{
    PushClient? _push;
    bool _ownsPush;

    public AppLinks(LaunchIntents intents, PushClient? push = null)
    {
        Intents = intents;
        _push = push;
    }

    public LaunchIntents Intents { get; }

    internal DeeplinkManager? Deeplinks { get; set; }
    internal FirebaseNotificationManager? Notifications { get; set; }
    internal TavuUI.DownloadProgressView? ActiveDownloadView { get; set; }
    /// <summary>Notification channels registered on this run (the desktop keeps no channels of its own).</summary>
    public List<NotificationChannel> Channels { get; } = new();

    /// <summary>The engine's links; made with no launch intent when nothing installed them.</summary>
    public static AppLinks Of(EngineRuntime engine) =>
        engine.GetSystem<AppLinks>() ?? engine.AddSystem(new AppLinks(new LaunchIntents()));

    /// <summary>Installs the start's intents (and a push client) before the main scene asks for them.</summary>
    public static AppLinks Install(EngineRuntime engine, LaunchIntents intents, PushClient? push = null)
    {
        if (engine.GetSystem<AppLinks>() is { } old) { engine.RemoveSystem(old); old.OnShutdown(engine); }
        return engine.AddSystem(new AppLinks(intents, push));
    }

    /// <summary>The push client: the installed one, else one against the push address of the settings, started
    /// on first use and disposed with the engine.</summary>
    public PushClient Push(AppServices services)
    {
        if (_push is not null) return _push;
        var options = new PushOptions { PushUrl = services.Settings.PushUrl, DeviceId = DeviceID.Get(services) };
        _push = new PushClient(options, services.Engine.Dispatcher);
        _ownsPush = true;
        _push.Start();
        return _push;
    }

    public void OnFrame(FramePhase phase, EngineRuntime engine) { }

    public void OnShutdown(EngineRuntime engine)
    {
        if (_ownsPush) _push?.Dispose();
        _push = null;
        _ownsPush = false;
    }
}
