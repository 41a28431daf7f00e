// Loading and releasing the companion's 3D character through keyed asset delivery: progress polled every
// 50 ms and reported to the caller, the animation-event receivers attached, the look-at rig prepared, and the
// instance, its handle and the clothing caches released again. Also the once-per-app catalog update.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;
namespace Tavu.App.Character;

public sealed partial class CharacterManager
{
    public const string HeadBoneName = "CC_Base_Head";
    public static readonly string[] SpineBoneNames = ["CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02"];
    public static readonly string[] EyeBoneNames = ["CC_Base_L_Eye", "CC_Base_R_Eye"];
    public const string MissingHeadWarning = "ConfigureLookAtIK: Missing head bone 'CC_Base_Head'.";
    const double ProgressPollSeconds = 0.05;

    /// <summary>The loaded character instance; null until a load completes and after a release.</summary>
    public SceneObject? currentCharacter;
    /// <summary>The handle of the last instantiation request; valid from a load's start until released.</summary>
    public AssetOperation<SceneObject>? currentCharacterHandle;
    /// <summary>The last progress fraction reported (0 to 1); 0 when a load starts.</summary>
    public float loadprogress;
    public string defaultCharacterAssetName = "dovran";
    public string loadCharacterTraceId = "";
    public long loadingCharacterId;

    public SceneObject? GetActiveCharacter() => currentCharacter;

    AppServices Services => AppServices.Of(Engine) ?? throw new InvalidOperationException("the app's services are not installed on this engine");

    /// <summary>The engine's delivery with the character file loader and instantiator registered.</summary>
    AssetDelivery CharacterDelivery()
    {
        var delivery = ResourceDownloader.Delivery(Services);
        CharacterAssets.Register(delivery, Engine, CharacterStateBehaviours.Table());
        return delivery;
    }

    /// <summary>Instantiates the active companion's character (inactive, receivers attached, look-at prepared).
    /// Faults when the asset cannot be instantiated; <see cref="currentCharacter"/> then stays empty.</summary>
    public async Task LoadCharacter(Action<float>? onLoadProgressUpdate = null)
    {
        var id = GetActiveCharacterId();
        var traceId = Guid.NewGuid().ToString("D");
        loadCharacterTraceId = traceId;
        loadingCharacterId = id;
        var payload = new Dictionary<string, string>
        {
            ["trace_id"] = traceId,
            ["character_id"] = id.ToString(CultureInfo.InvariantCulture),
        };
        Services.Logger.Log(LoggerEvent.character_loading_start, payload);

        var key = GetCharacterAssetNameFromID(id);
        if (string.IsNullOrEmpty(key)) key = defaultCharacterAssetName;

        var delivery = CharacterDelivery();
        // In this delivery a released instantiation handle also frees what it produced, so a character left
        // from an earlier load does not stay behind unreferenced.
        if (currentCharacterHandle is { IsValid: true } previous) previous.Release();
        var op = delivery.Instantiate(key, null, inWorldSpace: false);
        currentCharacterHandle = op;
        loadprogress = 0;

        while (!op.IsDone)
        {
            var fraction = op.PercentComplete;
            DevLog.Info("Loading character: " + fraction.ToString(CultureInfo.InvariantCulture));
            loadprogress = fraction;
            onLoadProgressUpdate?.Invoke(fraction);
            await Engine.DelayRealtime(ProgressPollSeconds);
        }

        if (op.Status != AssetStatus.Succeeded || op.Result is not { IsAlive: true } instance)
        {
            currentCharacter = null;
            throw new CharacterLoadException(key, op.Error ?? "the instance is gone");
        }
        if (!IsAlive)
        {
            // The manager went away while loading: nothing would ever release this instance.
            delivery.ReleaseInstance(instance);
            throw new CharacterLoadException(key, "the character manager was destroyed during the load");
        }
        currentCharacter = instance;
        instance.Name = instance.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        instance.SetActive(false);

        var controller = Owner.Get<GamePlay>() ?? Engine.FindFirst<GamePlay>();
        instance.GetOrAdd<BodyInteractionRelay>().gamePlayDelegate = controller;
        instance.GetOrAdd<AnimationEventProxy>().gamePlayDelegate = controller;

        ConfigureLookAtIK(instance);

        DevLog.Info("Initialization complete");
        Services.Logger.Log(LoggerEvent.character_loading_complete, payload);
    }

    /// <summary>Prepares the character's look-at component: spine, head and eye bones, weights for the head
    /// only, and left disabled until a reaction drives it.</summary>
    public void ConfigureLookAtIK(SceneObject? character)
    {
        if (character is null || !character.IsAlive) return;
        var ik = character.GetOrAdd<LookAtIK>();
        var root = character.Transform;
        var head = FindChildByName(root, HeadBoneName);
        if (head is null)
        {
            DevLog.Warn(MissingHeadWarning);
            return;
        }
        ik.SpineBones = SpineBoneNames.Where(n => FindChildByName(root, n) is not null).ToArray();
        ik.HeadBone = head.Name;
        ik.EyeBones = EyeBoneNames.Where(n => FindChildByName(root, n) is not null).ToArray();
        ik.Weight = 0;
        ik.BodyWeight = 0;
        ik.HeadWeight = 1;
        ik.Enabled = false;
    }

    /// <summary>Breadth-first search by exact name from <paramref name="root"/> (itself included): the shallowest
    /// match wins, and among one depth the first in child order.</summary>
    public static Transform? FindChildByName(Transform? root, string name)
    {
        if (root is null) return null;
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
            foreach (var child in t.Children) queue.Enqueue(child);
        }
        return null;
    }

    /// <summary>Releases the character instance, the last load's handle and the clothing caches.</summary>
    public void ReleaseActiveCharacter()
    {
        ReleaseLoadedCharacter();
        WardrobeService.Of(Engine).ClearClothingCache();
    }

    partial void ReleaseLoadedCharacter()
    {
        if (currentCharacter is { } character)
        {
            var delivery = Engine.GetSystem<AssetDelivery>();
            if (delivery?.ReleaseInstance(character) != true && character.IsAlive) character.Destroy();
            currentCharacter = null;
        }
        if (currentCharacterHandle is { IsValid: true } handle) handle.Release();
        currentCharacterHandle = null;
    }

    /// <summary>Asks once per app whether the content catalogs changed and updates those that did. Never faults.</summary>
    public async Task CheckForContentUpdates()
    {
        var state = CatalogCheckState.Of(Engine);
        if (state.HasChecked) return;
        state.HasChecked = true;
        try
        {
            var delivery = CharacterDelivery();
            var check = delivery.CheckForCatalogUpdates();
            try
            {
                await check;
                if (check.Status != AssetStatus.Succeeded) throw new InvalidOperationException(check.Error);
                if (check.Result is { Count: > 0 } ids)
                {
                    DevLog.Info(string.Format(CultureInfo.InvariantCulture, "[CharacterManager] Found {0} catalog updates. Updating...", ids.Count));
                    var update = delivery.UpdateCatalogs(ids);
                    try
                    {
                        await update;
                        if (update.Status != AssetStatus.Succeeded) throw new InvalidOperationException(update.Error);
                    }
                    finally { update.Release(); }
                }
            }
            finally { check.Release(); }
        }
        catch (Exception e)
        {
            DevLog.Error("[CharacterManager] Failed to update catalogs: " + e.Message);
        }
    }

    /// <summary>Whether this app ran its catalog check (kept on the engine, one app per engine).</summary>
    internal sealed class CatalogCheckState : IFrameSystem
    {
        public bool HasChecked;
        public static CatalogCheckState Of(EngineRuntime engine) =>
            engine.GetSystem<CatalogCheckState>() ?? engine.AddSystem(new CatalogCheckState());
        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
    }
}

/// <summary>The character asset could not be instantiated.</summary>
public sealed class CharacterLoadException(string key, string reason)
    : Exception($"the character \"{key}\" could not be loaded: {reason}")
{
    public string AssetKey { get; } = key;
}
