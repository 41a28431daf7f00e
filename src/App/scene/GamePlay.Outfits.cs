// The main scene controller's outfits and live activity: the clothing manager it puts on the set-up
// character, the outfit switcher it opens from the outfit button, and the live activity behind the home
// screen outside a call.
using Tavu.App.Character;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public ClothingManager? clothingManager;
    public SwitchOutfitUIController? switchOutfitUIController;
    public LiveVideoSceneManager? _liveVideoSceneManager;

    partial void CreateSwitchOutfitUIController(Element root) => switchOutfitUIController = new SwitchOutfitUIController(this, root);

    partial void ShowOutfitSwitcher() => switchOutfitUIController?.Show();

    partial void CreateLiveVideoSceneManager(Element root)
    {
        // Enabled again: the clock of the one made before stops, the new one writes the line.
        _liveVideoSceneManager?.StopTimeUpdate();
        _liveVideoSceneManager = new LiveVideoSceneManager(root, Owner, Engine.FindObject(BackgroundObjectName, includeInactive: true),
            () => isSessionActive || waitingServerResponseForInitialCall || waitingServerResponseFromOnboardingCallPage);
    }

    partial void DisplayLiveVideoScene(bool forceRefresh) =>
        _liveVideoSceneManager?.DisplayVideoSceneAndCheckForUpdate(forceRefresh).Forget("[GamePlay] live activity");

    partial void CloseLiveVideoScene() => _liveVideoSceneManager?.CloseVideoScene();

    partial void UpdateActivityTime() => _liveVideoSceneManager?.UpdateActivityTime();

    partial void DressCharacter(SkinnedMeshRenderer body, SceneObject? background, string characterName, ref Task? dressing)
    {
        var clothing = character!.AddComponent<ClothingManager>();
        clothingManager = clothing;
        clothing.bodyRenderer = body;
        clothing.clothRoot = body.RootBone;
        clothing.Initialize(body, background, characterName);
        if (clothing.HasSlotAssetKey(OutfitSlot.Top)) dressing = clothing.ApplySavedScene(character);
    }
}
