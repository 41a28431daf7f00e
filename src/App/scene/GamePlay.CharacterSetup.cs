// The main scene controller turning the loaded 3D character into one the scene drives (receivers, trigger
// controller, audio source, face components, clothing, touch colliders) and taking it apart again: to leave a
// call (the caches kept) or to switch companions (the clothing and picture caches emptied). Steps that belong
// to the touch, speaking, clothing and server-action concerns are hooks their partial files implement.
using Gameplay.Characters;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string BodyMeshName = "CC_Base_Body";
    public const string BackgroundObjectName = "Background";

    /// <summary>The touch colliders' names, in order; the take-apart destroys children of the character by them.</summary>
    public static readonly IReadOnlyList<string> BodyColliderNames =
    [
        "left_face", "right_face", "mouth", "neck", "left_breast", "right_breast", "belly", "central_male", "butt",
        "left_shoulder", "right_shoulder", "left_hand", "right_hand", "back",
    ];

    public TavuCharacterController? characterController;
    public AudioSource? audioSource;
    public Animator? animator;
    public EmoteController? emoter;
    public EyeController? eyes;
    public Transform? mouthBone;

    bool CharacterHeld => SceneObject.Alive(character);

    /// <summary>Sets up the character <see cref="CharacterManager.currentCharacter"/> holds; the name is its asset
    /// key. Fails when no character is loaded or it has no body mesh.</summary>
    public async Task SetupActiveCharacter(string characterName)
    {
        ResetTouchDedupe();
        if (CharacterHeld) await CleanupPreviousCharacter();
        ClearReplyPlaybackRoutine();

        var loaded = CharacterManager.Instance?.currentCharacter;
        if (!SceneObject.Alive(loaded)) throw new InvalidOperationException("no loaded character to set up");
        character = loaded!;

        character.GetOrAdd<BodyInteractionRelay>().gamePlayDelegate = this;
        character.GetOrAdd<AnimationEventProxy>().gamePlayDelegate = this;
        AddAnimTagRegistry(character);
        characterController = character.AddComponent<TavuCharacterController>();

        audioSource = character.Get<AudioSource>() ?? character.AddComponent<AudioSource>();
        animator = character.Get<Animator>();
        emoter = character.Get<EmoteController>();
        eyes = character.Get<EyeController>();
        _faceAnimatorLayerIndex = -1;
        ApplyFaceLayerWeightForMode(GameModeManager.Instance?.CurrentMode == GameModeManager.GameMode.Kinship);
        CreateActionPerformer();
        if (eyes is not null) eyes.HeadTracking = false;

        var body = character.GetAllInChildren<SkinnedMeshRenderer>(includeInactive: true).FirstOrDefault(r => r.Name == BodyMeshName)
            ?? throw new InvalidOperationException($"the character '{character.Name}' has no '{BodyMeshName}' mesh");
        Task? dressing = null;
        DressCharacter(body, Engine.FindObject(BackgroundObjectName, includeInactive: true), characterName, ref dressing);
        if (dressing is not null) await dressing;

        character.SetActive(true);
        CreateTouchColliders();
        StartKinshipWarmup();
    }

    /// <summary>Leaves a call: the character taken apart and released through the character manager.</summary>
    public async Task HideAndReleaseCharacter()
    {
        StopSpeakingBeforeRelease();
        if (CharacterHeld)
        {
            RemoveFromCharacter(character!, destroyAudioSource: true);
            CharacterManager.Instance?.ReleaseActiveCharacter();
        }
        ClearCharacterFields();
        await Engine.NextFrame();
        await UnloadUnused();
    }

    /// <summary>Before another companion or another set-up: the character released and the clothing and picture
    /// caches emptied; the spoken-reply queue emptied.</summary>
    public async Task CleanupPreviousCharacter()
    {
        if (CharacterHeld)
        {
            var held = character!;
            RemoveFromCharacter(held, destroyAudioSource: false);
            if (!ResourceDownloader.Delivery(AppServices.Current).ReleaseInstance(held) && held.IsAlive) held.Destroy();
            WardrobeService.Of(Engine).ClearClothingCache();
            ImageCache.ClearAllCache();
        }
        ClearCharacterFields();
        EmptyReplyQueue();
        await Engine.DelayRealtime(0.01);
        await UnloadUnused();
    }

    /// <summary>The call flow's clean-up: a held character taken apart, else a loaded one hidden and released.</summary>
    public async Task CleanupLoadedCharacterForCallFlow()
    {
        if (CharacterHeld)
        {
            await HideAndReleaseCharacter();
            return;
        }
        if (CharacterManager.Instance is { currentCharacter: { IsAlive: true } loaded } manager)
        {
            loaded.SetActive(false);
            manager.ReleaseActiveCharacter();
        }
    }

    void RemoveFromCharacter(SceneObject held, bool destroyAudioSource)
    {
        held.SetActive(false);
        foreach (var c in held.GetAll<BodyInteractionRelay>()) c.DestroyNow();
        foreach (var c in held.GetAll<AnimationEventProxy>()) c.DestroyNow();
        RemoveCharacterComponents(held);
        foreach (var c in held.GetAll<TavuCharacterController>()) c.DestroyNow();
        foreach (var c in held.GetAll<ClothingManager>()) c.DestroyNow();
        if (destroyAudioSource) foreach (var c in held.GetAll<AudioSource>()) c.DestroyNow();
        foreach (var child in held.Children.ToArray())
            if (BodyColliderNames.Contains(child.Name)) child.DestroyNow();
    }

    void ClearCharacterFields()
    {
        character = null;
        characterController = null;
        audioSource = null;
        animator = null;
        emoter = null;
        eyes = null;
        mouthBone = null;
        clothingManager = null;
        ClearCharacterParts();
    }

    // Released assets are freed by keyed delivery at once; what is left is managed memory.
    async Task UnloadUnused()
    {
        GC.Collect();
        await Engine.NextFrame();
    }

    // Touch (tap classifier, colliders, kinship warm-up), speaking state, clothing, animation tags and server
    // actions: implemented by their own partial files.
    partial void ResetTouchDedupe();
    partial void ClearReplyPlaybackRoutine();
    partial void EmptyReplyQueue();
    partial void StopSpeakingBeforeRelease();
    partial void ApplyFaceLayerWeightForMode(bool kinship);
    partial void CreateActionPerformer();
    partial void AddAnimTagRegistry(SceneObject held);
    /// <summary>Destroys what the animation-tag, clothing and server-action concerns added to the character.</summary>
    partial void RemoveCharacterComponents(SceneObject held);
    /// <summary>Clears the fields of those concerns (the action performer, the clothing manager).</summary>
    partial void ClearCharacterParts();
    /// <summary>Puts the clothing manager on the character and, with a stored outfit, sets <paramref name="dressing"/>
    /// to its re-dressing, which the set-up awaits before showing the character.</summary>
    partial void DressCharacter(SkinnedMeshRenderer body, SceneObject? background, string characterName, ref Task? dressing);
    partial void CreateTouchColliders();
    partial void StartKinshipWarmup();
}
