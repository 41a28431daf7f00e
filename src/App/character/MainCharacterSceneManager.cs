// The main scene's bootstrap: the platform's voice manager for the main scene controller, the call's end when
// the inactivity countdown runs out, the lighting and post-processing tier for the device, a camera brain on the
// main camera, and push notifications at start.
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class MainCharacterSceneManager : Component
{
    public SceneObject? highFidelityGlobalVolume, middleFidelityGlobalVolume, lowFidelityGlobalVolume;
    public SceneObject? highFidelityLighting, middleFidelityLighting, lowFidelityLighting, lowFidelityBackLighting;
    public VADTimer? vadTimer;
    public IVADManager? vadManager;

    /// <summary>The tier chosen at creation; null when a lighting or volume object was missing.</summary>
    public LightingTier? AppliedTier { get; private set; }

    Action? _onTimerFinished;

    protected override void OnCreate()
    {
        var device = AppServices.Current.Device;
        vadManager = device.IsIOS ? Owner.AddComponent<AppleVADManager>() : Owner.AddComponent<AndroidVADManager>();
        var gamePlay = Engine.FindFirst<GamePlay>();
        if (gamePlay is not null) vadManager.gamePlay = gamePlay;
        vadTimer = Engine.FindFirst<VADTimer>();
        if (vadTimer is not null && gamePlay is not null)
        {
            _onTimerFinished = () => gamePlay.ExitCallState().Forget("[MainCharacterSceneManager] inactivity");
            vadTimer.onTimerFinished += _onTimerFinished;
        }
        ConfigureLightingAndGlobalVolume();
        ConfigureCameraBrain();
    }

    protected override void OnStart() => InitializeNotificationsAsync().Forget("[MainCharacterSceneManager] notifications");

    protected override void OnDestroy()
    {
        if (vadTimer is not null && _onTimerFinished is not null) vadTimer.onTimerFinished -= _onTimerFinished;
    }

    /// <summary>Activates one tier's volume and lighting; changes nothing when any of the seven objects is missing.</summary>
    public void ConfigureLightingAndGlobalVolume()
    {
        SceneObject?[] all = [highFidelityGlobalVolume, middleFidelityGlobalVolume, lowFidelityGlobalVolume,
            highFidelityLighting, middleFidelityLighting, lowFidelityLighting, lowFidelityBackLighting];
        if (Array.Exists(all, o => !SceneObject.Alive(o))) return;
        var device = AppServices.Current.Device;
        var tier = device.IsIOS || IsEditor ? LightingTier.High
            : SimpleDeviceClassifier.IsMidOrLowEndDevice() ? LightingTier.Low : LightingTier.Middle;
        highFidelityGlobalVolume!.SetActive(tier == LightingTier.High);
        middleFidelityGlobalVolume!.SetActive(tier == LightingTier.Middle);
        lowFidelityGlobalVolume!.SetActive(tier == LightingTier.Low);
        highFidelityLighting!.SetActive(tier == LightingTier.High);
        middleFidelityLighting!.SetActive(tier == LightingTier.Middle);
        lowFidelityLighting!.SetActive(tier == LightingTier.Low);
        lowFidelityBackLighting!.SetActive(tier == LightingTier.Low);
        AppliedTier = tier;
    }

    /// <summary>The desktop app is never the engine's editor.</summary>
    static bool IsEditor => false;

    void ConfigureCameraBrain()
    {
        var main = Engine.FindAll<Camera>().FirstOrDefault(c => c.IsMain);
        if (main is not null && main.Owner.Get<CameraBrain>() is null) main.Owner.AddComponent<CameraBrain>();
    }

    async Task InitializeNotificationsAsync()
    {
        try { await FirebaseNotificationManager.Instance.InitializeNotificationManager(); }
        catch (Exception e) { DevLog.Error("Failed to initialize notifications: " + e.Message); }
    }
}
