// The main scene controller following the active companion: the switch to another companion, the header
// picture, the character selector's entry, the full- and half-body cameras, and the click indicator and blink
// the scene gives the character.
using Tavu.App.Character;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string FullBodyCameraName = "FullBodyCamera", HalfBodyCameraName = "HalfBodyCamera";
    const float AvatarWidth = 44;

    /// <summary>The scene's shake controller (set by the scene).</summary>
    public CameraShakeController? camerashakeController;
    public ClickIndicatorManager? clickIndicatorManager;
    public EyeBlinkController? _eyeBlinkController;

    /// <summary>Called by the character selector once it stored the new companion as active; the name is not used.</summary>
    public async Task StartChatFromCharacterSelector(string characterName)
    {
        await CleanupPreviousCharacter();
        // One companion's greeting is never handed to another's chat as its opener.
        _cannedGreetingMessage = null;
        DismissIceBreaker();
        DisplayLiveVideoScene(forceRefresh: true);
        await LoadCharacterAvatar();
        MomentsDataService.Instance.ClearMoments();
        await Task.WhenAll(SetupSocketSessionContext(false), AsyncPrefetchMomentsAndUpdateBadge());
    }

    partial void DismissIceBreaker();

    partial void OnCharacterSwitchButtonClicked() => ShowCharacterSelector(false);

    async partial void SetupCharacterUI()
    {
        if (characterInfoInternal is { } header) header.Style.Display = DisplayStyle.Flex;
        await LoadCharacterAvatar();
    }

    /// <summary>Draws the active companion's picture in the header; a failed picture is left out silently.</summary>
    public async Task LoadCharacterAvatar()
    {
        if (CharacterManager.Instance is not { } manager || !manager.hasActiveCharacter() || characterAvatar is not { } avatar) return;
        var url = manager.GetActiveCharacterProfileImageUrl();
        if (string.IsNullOrEmpty(url)) return;
        try { await ImageCache.LoadImage(url, avatar, AvatarWidth, useLowResolution: true, useFallback: false, shouldSaveToDisk: false); }
        catch (Exception e) { DevLog.Warn("[GamePlay] header picture not loaded: " + e.Message); }
    }

    partial void OnTavuDetailUpdated(long id)
    {
        if (CharacterManager.Instance is { } manager && manager.GetActiveCharacterId() == id) _ = LoadCharacterAvatar();
    }

    partial void OnViewButtonClicked()
    {
        if (isFullBodyCam) SwitchToHalfBody();
        else SwitchToFullBody();
    }

    public void SwitchToFullBody() => SwitchBodyCamera(full: true);

    public void SwitchToHalfBody() => SwitchBodyCamera(full: false);

    void SwitchBodyCamera(bool full)
    {
        var cameras = VirtualCamera.All(Engine);
        var fullBody = cameras.FirstOrDefault(c => c.Name == FullBodyCameraName);
        var halfBody = cameras.FirstOrDefault(c => c.Name == HalfBodyCameraName);
        if (fullBody is null || halfBody is null) return;
        fullBody.Owner.SetActive(true);
        halfBody.Owner.SetActive(true);
        fullBody.Priority = full ? 10 : 5;
        halfBody.Priority = full ? 5 : 10;
        isFullBodyCam = full;
    }

    partial void CreateClickIndicatorManager() => clickIndicatorManager = new ClickIndicatorManager(Document, this);

    partial void FindEyeBlinkController() => _eyeBlinkController = Engine.FindFirst<EyeBlinkController>();
}
