// Clothing on the loaded 3D character: each part is a separate skinned mesh from the wardrobe cache, moved
// under the character and re-bound to the character's own bones by name; the outfit's picture goes on the
// scene's background. The chosen outfit is stored per companion, so the next load of the character is
// dressed the same.
using System.Numerics;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class SceneChangePayload
{
    public string? scene_id;
    public string? scene_name;
}

public sealed class ClothingManager : Component
{
    public const string SelectedOutfitIdKey = "selected_outfit_id_";
    public const string SlotAddressableKeyKey = "slot_addressable_key_";
    public const string BackgroundImageUrlKey = "background_image_url_";
    public const string DefaultTopName = "Default_Top", DefaultBottomName = "Default_Bottom";
    public const string NullBodyWarning = "[ClothingManager] Initialize called with null bodyRenderer";
    /// <summary>The side, in scene units, of the square the background picture covers.</summary>
    public const float BackgroundSize = 6.14f;
    const float PixelsPerUnit = 100;
    const double BackgroundTimeoutSeconds = 30;

    public SkinnedMeshRenderer? bodyRenderer;
    public Transform? clothRoot;
    public string rootName = "CC_Base_BoneRoot";
    SceneObject? _background;
    string _characterAssetName = "";
    public readonly Dictionary<OutfitSlot, SceneObject?> currentClothInstances = new();
    public readonly Dictionary<string, Transform> jointMap = new(StringComparer.Ordinal);

    public void Initialize(SkinnedMeshRenderer? bodyRenderer, SceneObject? background, string? characterAssetName)
    {
        this.bodyRenderer = bodyRenderer;
        _background = background;
        _characterAssetName = string.IsNullOrEmpty(characterAssetName) ? Owner.Name : characterAssetName;
        if (bodyRenderer is null)
        {
            DevLog.Warn(NullBodyWarning);
            return;
        }
        if (Owner.FindChild(rootName) is { } root) BuildJointMap(root.Transform);
        DevLog.Info($"[ClothingManager] Initialized. jointMap size={jointMap.Count}");
    }

    /// <summary>The name the choice is stored under: the one given, else the active companion's asset key.</summary>
    public string GetStorageCharacterName() =>
        !string.IsNullOrEmpty(_characterAssetName) ? _characterAssetName : CharacterManager.Instance?.GetActiveCharacterAssetName() ?? "";

    // ---- the stored choice

    /// <summary>The slot named by the text, letter case aside; only the defined names count (not "2").</summary>
    public static bool TryParseSlotName(string? text, out OutfitSlot slot)
    {
        foreach (var value in Enum.GetValues<OutfitSlot>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) { slot = value; return true; }
        slot = OutfitSlot.Top;
        return false;
    }

    /// <summary>The slot the text names, letter case aside; text that names none gives <see cref="OutfitSlot.Top"/>.</summary>
    public static OutfitSlot ParseOutfitSlot(string? text)
    {
        TryParseSlotName(text, out var slot);
        return slot;
    }

    /// <summary>The stored key of one slot, or empty. Keys written under the received slot text in another
    /// letter case stay readable.</summary>
    public static string GetSlotAssetKeyForCharacter(string characterName, OutfitSlot slot)
    {
        var storage = LocalStorage.Instance;
        var name = slot.ToString();
        foreach (var form in new[] { name, name.ToLowerInvariant(), name.ToUpperInvariant() })
            if (storage.GetString(SlotAddressableKeyKey + characterName + "_" + form) is { Length: > 0 } key) return key;
        return "";
    }

    public string GetSlotAssetKey(OutfitSlot slot) => GetSlotAssetKeyForCharacter(GetStorageCharacterName(), slot);

    public bool HasSlotAssetKey(OutfitSlot slot) => GetSlotAssetKey(slot).Length > 0;

    public string GetSelectedOutfitId() => LocalStorage.Instance.GetString(SelectedOutfitIdKey + GetStorageCharacterName()) ?? "";

    public string GetSavedBackgroundImageUrl() => LocalStorage.Instance.GetString(BackgroundImageUrlKey + GetStorageCharacterName()) ?? "";

    /// <summary>Stores an outfit choice for a companion without dressing anything; slots the list leaves out keep
    /// their stored keys. Errors are swallowed.</summary>
    public static void SaveSceneSelectionForCharacter(string? characterName, IReadOnlyList<OutfitPartResponse>? outfitParts,
        string? sceneId, string? sceneImageBackgroundUrl)
    {
        if (string.IsNullOrEmpty(characterName)) return;
        try
        {
            var storage = LocalStorage.Instance;
            storage.SetString(SelectedOutfitIdKey + characterName, sceneId ?? "");
            foreach (var part in outfitParts ?? [])
            {
                if (part is null) continue;
                // A slot named in another letter case is stored under the enumerator's name, which the readers use.
                var slot = TryParseSlotName(part.slot, out var parsed) ? parsed.ToString() : part.slot ?? "";
                storage.SetString(SlotAddressableKeyKey + characterName + "_" + slot, part.addressable_key ?? "");
            }
            storage.SetString(BackgroundImageUrlKey + characterName, sceneImageBackgroundUrl ?? "");
        }
        catch (Exception e) { DevLog.Warn("[ClothingManager] outfit choice not stored: " + e.Message); }
    }

    public static void SaveSceneSelection(IReadOnlyList<OutfitPartResponse>? outfitParts, string? sceneId, string? sceneImageBackgroundUrl) =>
        SaveSceneSelectionForCharacter(CharacterManager.Instance?.GetActiveCharacterAssetName(), outfitParts, sceneId, sceneImageBackgroundUrl);

    // ---- dressing

    /// <summary>Dresses a freshly loaded character with the stored outfit.</summary>
    public async Task ApplySavedScene(SceneObject character)
    {
        var name = GetStorageCharacterName();
        var tasks = new List<Task>();
        foreach (var slot in Enum.GetValues<OutfitSlot>())
            if (GetSlotAssetKeyForCharacter(name, slot) is { Length: > 0 } key) tasks.Add(ApplyClothToSlotAsync(character, key, slot));
        if (GetSavedBackgroundImageUrl() is { Length: > 0 } background) tasks.Add(LoadBackgroundSprite(background, _background));
        await Task.WhenAll(tasks);
    }

    /// <summary>Dresses the character in an outfit of the catalog, its slots in parallel, and stores the choice.</summary>
    public async Task ChangeSceneAsync(SceneObject character, OutfitItemResponse outfit)
    {
        var payload = new SceneChangePayload { scene_id = outfit.id, scene_name = outfit.name };
        Logger.Instance.Log(LoggerEvent.scene_change_cloth_start, payload);
        if (outfit.parts is not { Count: > 0 } parts) return;
        var tasks = new List<Task>();
        foreach (var part in parts) tasks.Add(ApplyClothToSlotAsync(character, part?.addressable_key, ParseOutfitSlot(part?.slot)));
        tasks.Add(LoadBackgroundSprite(outfit.background_image_url, _background));
        var name = GetStorageCharacterName();
        await Task.WhenAll(tasks);
        SaveSceneSelectionForCharacter(name, parts, outfit.id, outfit.background_image_url);
        Logger.Instance.Log(LoggerEvent.scene_change_cloth_complete, payload);
    }

    /// <summary>Puts one part on a slot ("none" empties it). The character is hidden while the part loads and
    /// shown again when it ends, also when it fails.</summary>
    public async Task ApplyClothToSlotAsync(SceneObject character, string? addressKey, OutfitSlot slot)
    {
        character.SetActive(false);
        try
        {
            ShowDefaultClothing(character, slot);
            if (string.IsNullOrEmpty(addressKey) || bodyRenderer is null || clothRoot is null) return;
            if (currentClothInstances.TryGetValue(slot, out var worn))
            {
                WardrobeService.Of(Engine).ReleaseInstance(worn);
                currentClothInstances[slot] = null;
            }
            if (addressKey == OutfitItemResponse.NoneId)
            {
                HideDefaultClothing(character, slot);
                return;
            }
            var instance = await WardrobeService.Of(Engine).InstantiateForCharacterAsync(GetStorageCharacterName(), addressKey, slot, clothRoot);
            if (instance is null || !IsAlive) return;
            instance.Transform.SetParent(Owner.Transform, worldPositionStays: false);
            currentClothInstances[slot] = instance;
            if (instance.GetInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } mesh)
            {
                BindToCharacterSkeleton(mesh);
                instance.FindChild(rootName)?.DestroyNow();
            }
            HideDefaultClothing(character, slot);
        }
        finally
        {
            if (character.IsAlive) character.SetActive(true);
        }
    }

    static string? DefaultGarment(OutfitSlot slot) => slot switch
    {
        OutfitSlot.Top => DefaultTopName,
        OutfitSlot.Bottom => DefaultBottomName,
        _ => null,
    };

    public static void ShowDefaultClothing(SceneObject character, OutfitSlot slot) => SetDefaultGarment(character, slot, true);

    public static void HideDefaultClothing(SceneObject character, OutfitSlot slot) => SetDefaultGarment(character, slot, false);

    static void SetDefaultGarment(SceneObject character, OutfitSlot slot, bool shown)
    {
        if (DefaultGarment(slot) is { } name && character.FindChild(name) is { } garment) garment.SetActive(shown);
    }

    /// <summary>Gives the mesh the character's bones of the same names; bones the character lacks stay.</summary>
    public void BindToCharacterSkeleton(SkinnedMeshRenderer cloth)
    {
        var bones = cloth.Bones;
        var bound = new Transform?[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            bound[i] = bones[i] is { } bone && jointMap.TryGetValue(bone.Name, out var own) ? own : bones[i];
        cloth.Bones = bound;
        if (cloth.RootBone is { } root && jointMap.TryGetValue(root.Name, out var ownRoot)) cloth.RootBone = ownRoot;
    }

    public void BuildJointMap(Transform root)
    {
        jointMap.Clear();
        foreach (var (name, bone) in SkeletonBinding.BuildJointMap(root)) jointMap[name] = bone;
    }

    // ---- the background picture

    /// <summary>Shows a downloaded picture on a background object, covering a square of
    /// <see cref="BackgroundSize"/> units; a failed or late download changes nothing.</summary>
    public static async Task LoadBackgroundSprite(string? imageUrl, SceneObject? background)
    {
        if (string.IsNullOrEmpty(imageUrl) || background is null || !ImageCache.IsFetchable(imageUrl)) return;
        var engine = background.Engine;
        if (AppServices.Of(engine) is not { } services) return;
        var timeout = TimeSpan.FromSeconds(BackgroundTimeoutSeconds);
        var download = services.Web.GetDecodedAsync<Texture>(imageUrl,
            (bytes, _) => Task.FromResult(ImageCodec.Decode(bytes)), timeout);
        Texture? texture = null;
        try
        {
            if (await Task.WhenAny(download, engine.DelayRealtime(BackgroundTimeoutSeconds)) == download) texture = (await download).Value;
            else _ = ReleaseWhenDone(download);
        }
        catch (Exception e) { DevLog.Warn("[ClothingManager] background picture not loaded: " + e.Message); }
        if (texture is null) return;
        if (!background.IsAlive || background.Get<MeshRenderer>() is not { } renderer)
        {
            texture.Release();
            return;
        }
        float w = texture.Width / PixelsPerUnit, h = texture.Height / PixelsPerUnit;
        renderer.Mesh = MeshBuilder.Quad(w, h, background.Name);
        var held = background.GetOrAdd<BackgroundPicture>();
        held.Show(texture);
        renderer.Material.Texture = texture;
        background.Transform.LocalScale = new Vector3(BackgroundSize / w, BackgroundSize / h, 1);
    }

    // A picture that arrives after the wait gave up is not shown, and not kept either.
    static async Task ReleaseWhenDone(Task<Tavu.Engine.Net.WebDownload<Texture>> download)
    {
        try { (await download).Value?.Release(); }
        catch (Exception e) { _ = e; }
    }

    protected override void OnDestroy()
    {
        var wardrobe = WardrobeService.Of(Engine);
        foreach (var instance in currentClothInstances.Values) wardrobe.ReleaseInstance(instance);
        currentClothInstances.Clear();
        wardrobe.ClearClothingCache();
        jointMap.Clear();
    }
}

/// <summary>The downloaded picture a background object shows; the one it replaces is given up.</summary>
public sealed class BackgroundPicture : Component
{
    public Texture? Texture { get; private set; }

    public void Show(Texture texture)
    {
        if (!ReferenceEquals(Texture, texture)) Texture?.Release();
        Texture = texture;
    }

    protected override void OnDestroy()
    {
        Texture?.Release();
        Texture = null;
    }
}
