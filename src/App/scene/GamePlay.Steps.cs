// Steps of the main scene controller's life that belong to other concerns: touch and reactions, the companion
// and its header, outfits, the typing bar, ice breakers, the live activity, the heart icon and the speaking
// state. Each concern implements its steps in its own partial file; a step nobody implements does nothing.
using Tavu.App.Foundation;
using Tavu.Engine.Net;
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    // Touch: tap classifier, multi-tap input, body touches and reactions.
    partial void CreateBodyInteractionController();
    partial void BuildBody2Trigger();
    partial void ResetMultitapState();
    partial void EnsureMultitapStartupCameraState();
    partial void SetupMultitapInputAction();
    partial void UpdateMultitapInputForMode(GameModeManager.GameMode mode);
    partial void EnableMultitapInputAction();
    partial void DisableMultitapInputAction();
    partial void DisposeMultitapInputAction();
    partial void SubscribeStateExited();
    partial void UnsubscribeStateExited();
    partial void HandleRaycast();
    partial void OnRootPointerDown(PointerDownEvent e);
    partial void OnGameModeChanged(GameModeManager.GameMode mode, GameModeManager.GameMode previous);
    partial void FindHeartbeatController();
    partial void LeaveCarriedOverKinship();

    // The companion: header avatar, selector, body cameras, blink and click indicator.
    partial void SetupCharacterUI();
    partial void OnTavuDetailUpdated(long id);
    partial void ShowCharacterSelector(bool disableBackButton);
    partial void OnViewButtonClicked();
    partial void OnCharacterSwitchButtonClicked();
    partial void CreateClickIndicatorManager();
    partial void FindEyeBlinkController();
    partial void ShowMouthClickIndicator();
    partial void HideMouthClickIndicator();
    /// <summary>The heart icon's pulse (beats per minute, amplitude).</summary>
    partial void SetHeartBeatIconPulse(float bpm, float amplitude);

    // Outfits and the live activity.
    partial void CreateSwitchOutfitUIController(Element root);
    partial void ShowOutfitSwitcher();
    partial void CreateLiveVideoSceneManager(Element root);
    partial void DisplayLiveVideoScene(bool forceRefresh);
    partial void CloseLiveVideoScene();
    /// <summary>Rewrites the activity line with the clock and the live activity.</summary>
    partial void UpdateActivityTime();

    // The chat's photo requests emit on the main connection.
    partial void InitializePhotoRequests(SocketClient client);

    // Over the scene: the typing bar and the ice breakers.
    partial void CreateKeyboardInputController(Element root);
    partial void OpenKeyboard();
    partial void CloseKeyboard();
    partial void CreateIceBreakerManager(Element root);
    partial void CleanupIceBreakerManager();

    // The speaking state's look-at after each frame.
    partial void RefreshActiveLookAtTarget();
    partial void DeactivateSpeakListenLookAt();
    partial void SpeakListenLookAtWanted(ref bool wanted);

    bool ShouldUseSpeakListenLookAt()
    {
        bool wanted = false;
        SpeakListenLookAtWanted(ref wanted);
        return wanted;
    }
}
