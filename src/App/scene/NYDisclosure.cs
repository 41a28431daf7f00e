// The AI-companion disclosure: the fixed text, and the process-wide reminder that shows it to flagged users
// when their socket session is first authenticated, on a return to the foreground three hours after the last
// showing, and every three hours while the app runs.
using System.Collections;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using TavuUI;

namespace Tavu.App.MainScene;

public static class NYDisclosure
{
    const string Sentence = " IS A COMPUTER PROGRAM AND NOT A HUMAN BEING. IT IS UNABLE TO FEEL HUMAN EMOTION.";

    public const string Default = "THE AI COMPANION" + Sentence;

    /// <summary>The disclosure naming the companion; the generic text without a name.</summary>
    public static string For(string? characterAssetName) =>
        string.IsNullOrEmpty(characterAssetName) ? Default : characterAssetName + Sentence;
}

/// <summary>One per engine, on its own object kept across scene loads. Everything it shows is tied to the
/// signed-in account: the first-session showing belongs to the account that started it, and every showing
/// checks that account's "IsNYUser" again, so an account change never inherits another's reminders. A
/// showing is logged and remembered only when the toast was really on screen.</summary>
public sealed class NYDisclosureController : Component
{
    public const float DisclosureDurationSeconds = 6;
    public const long ThreeHoursMs = 10800000;
    public const string ObjectName = "NYDisclosureController";

    static readonly ToastStyle Style = new() { fontSize = 16, bold = true, uppercase = true };

    Routine? _reminderLoop;
    /// <summary>The auth id whose session started the disclosure; null before the first start.</summary>
    string? _startedFor;

    /// <summary>The controller of the frame thread's engine, created on first use.</summary>
    public static NYDisclosureController Instance => Of(EngineRuntime.Current);

    public static NYDisclosureController Of(EngineRuntime engine)
    {
        var slot = Slot.Of(engine);
        if (Alive(slot.Controller)) return slot.Controller!;
        return new SceneObject(engine, ObjectName).AddComponent<NYDisclosureController>();
    }

    /// <summary>True once a session of the signed-in account started the disclosure.</summary>
    public bool IsStartedForSignedInUser => _startedFor is not null && _startedFor == AuthManager.Instance.GetUserAuthID();

    internal bool ReminderRuns => _reminderLoop is { IsRunning: true };

    protected override void OnCreate()
    {
        var slot = Slot.Of(Engine);
        if (Alive(slot.Controller) && !ReferenceEquals(slot.Controller, this))
        {
            Owner.Destroy();
            return;
        }
        slot.Controller = this;
        Owner.KeepAcrossSceneLoads = true;
    }

    /// <summary>Called when the socket session of a flagged user is authenticated: shows the disclosure once per
    /// account and process, then every three hours.</summary>
    public void StartForSession()
    {
        var user = AuthManager.Instance.GetUserAuthID();
        if (string.IsNullOrEmpty(user) || user == _startedFor) return;
        _startedFor = user;
        if (ShowDisclosureToast("cold-start")) StoreShownNow();
        RestartReminderLoop();
    }

    protected override void OnPause(bool paused)
    {
        if (paused || !IsStartedForSignedInUser || !LocalStorage.Instance.GetBool(LSKey.IsNYUser)) return;
        var now = Clock.UnixMilliseconds();
        var last = LocalStorage.Instance.GetLong(LSKey.LastNYDisclosureShownUnixMs);
        if (now - last < ThreeHoursMs) return;
        if (!ShowDisclosureToast("resume")) return;
        StoreShownNow();
        RestartReminderLoop();
    }

    public void RestartReminderLoop()
    {
        if (_reminderLoop is not null) StopRoutine(_reminderLoop);
        _reminderLoop = StartRoutine(DisclosureReminderLoop());
    }

    IEnumerator DisclosureReminderLoop()
    {
        while (true)
        {
            // Scaled time: the wait stands still while the engine's time does.
            yield return Wait.Seconds(ThreeHoursMs / 1000.0);
            if (ShowDisclosureToast("3h")) StoreShownNow();
        }
    }

    /// <summary>Shows the disclosure when the signed-in account is the flagged one that started it and the
    /// main scene's toast exists; logs the showing. False when nothing was shown.</summary>
    public bool ShowDisclosureToast(string trigger)
    {
        if (!IsStartedForSignedInUser || !LocalStorage.Instance.GetBool(LSKey.IsNYUser)) return false;
        if (ToastPresenter.Instance is not { } toast) return false;
        var name = SafeGetActiveCharacterAssetName();
        toast.Show(NYDisclosure.For(name), DisclosureDurationSeconds, null, Style);
        Logger.Instance.Log(LoggerEvent.ny_disclosure_shown, new ShownPayload { character = name, trigger = trigger });
        return true;
    }

    public static string SafeGetActiveCharacterAssetName()
    {
        try { return CharacterManager.Instance?.GetActiveCharacterAssetName() ?? ""; }
        catch (Exception e)
        {
            DevLog.Warn("[NYDisclosure] the companion's asset key could not be read: " + e.Message);
            return "";
        }
    }

    void StoreShownNow() => LocalStorage.Instance.SetLong(LSKey.LastNYDisclosureShownUnixMs, Clock.UnixMilliseconds());

    sealed class ShownPayload
    {
        public string? character;
        public string? trigger;
    }

    sealed class Slot : IFrameSystem
    {
        public NYDisclosureController? Controller;
        public static Slot Of(EngineRuntime engine) => engine.GetSystem<Slot>() ?? engine.AddSystem(new Slot());
        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
    }
}
