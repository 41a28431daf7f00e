// The app's entry, on the first scene: brings up the sign-in session, decides whether a user is signed in,
// makes the fallback fonts ready under a temporary overlay, keeps the screen awake and replaces the first
// scene by "MainCharacter" (signed in) or "Login".
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Foundation;

public sealed class Bootstrap : Component
{
    public const string OverlayObjectName = "BootstrapDownloadOverlay";
    public const string OverlayPanelSettingsPath = "Panel Settings/CharacterScreenPanelSetting";
    public const float OverlaySortingOrder = 1000f;

    /// <summary>The app's settings as configured; the services start against them.</summary>
    public TavuSettings Settings { get; set; } = new();

    /// <summary>The start routine's task, for observers (nothing in the app awaits it).</summary>
    public Task? StartTask { get; private set; }

    protected override void OnStart()
    {
        StartTask = Run();
        StartTask.Forget("[Bootstrap] start-up");
    }

    async Task Run()
    {
        var engine = Engine;
        bool signedIn = false;
        UIDocument? overlay = null;
        AppServices? services = null;
        try
        {
            services = await AppServices.StartAsync(engine, Settings);
            var auth = services.Auth;
            await auth.InitializeFirebase();
            signedIn = await auth.CheckUserStateAsync();
            await WaitForNextFrame();
            services.Fonts.Initialize();
            overlay = CreateOverlayDocument();
            // No string at all means nobody is signed in; a signed-in user's empty language passes unchanged.
            var language = services.Storage.GetString(LSKey.language) ?? "english";
            await services.Fonts.EnsureLanguageReadyAsync(language);
        }
        catch (Exception e)
        {
            // A failed step still leads to a scene: the user can sign in again rather than face an empty screen.
            DevLog.Exception(e, "[Bootstrap] a start-up step failed");
        }
        finally
        {
            if (FindOverlayObject(engine, overlay) is { } o) o.Destroy();
            if (services is not null) services.ScreenSleepTimeout = AppServices.NeverSleep;
        }

        if (signedIn)
        {
            await engine.LoadScene(SceneNames.MainCharacter);
            return;
        }
        services?.Logger.LogStr(LoggerEvent.system_logout, "authentication_failed");
        await engine.LoadScene(SceneNames.Login);
    }

    static SceneObject? FindOverlayObject(EngineRuntime engine, UIDocument? overlay)
    {
        if (overlay is null) return null;
        foreach (var host in engine.FindAll<DocumentHost>(includeInactive: true))
            if (ReferenceEquals(host.Document, overlay)) return host.Owner;
        return null;
    }

    /// <summary>Completes at the end of the current frame.</summary>
    public Task<bool> WaitForNextFrame()
    {
        var done = new TaskCompletionSource<bool>();
        StartRoutine(EndOfFrame(done));
        return done.Task;
    }

    static System.Collections.IEnumerator EndOfFrame(TaskCompletionSource<bool> done)
    {
        yield return Wait.EndOfFrame;
        done.TrySetResult(true);
    }

    /// <summary>The start-up overlay: an empty document on top of everything, where a download's progress
    /// overlay can show while the first scene has no other UI.</summary>
    public UIDocument CreateOverlayDocument()
    {
        var resources = Engine.Resources;
        var panel = resources.HasLoader<PanelSettings>() ? resources.Load<PanelSettings>(OverlayPanelSettingsPath) : null;
        if (panel is null) DevLog.Error("[Bootstrap] PanelSettings missing — download progress UI won't render");
        var document = new UIDocument(panel, OverlayObjectName) { SortingOrder = OverlaySortingOrder };
        var host = new SceneObject(Engine, OverlayObjectName).AddComponent<DocumentHost>();
        host.SetDocument(document);
        return document;
    }
}
