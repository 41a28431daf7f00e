// Builds the main scene's content from its description: the main camera with its brain, the virtual cameras
// (the dolly camera on its spline), the named objects, the spline holders, the sequence directors with their
// assets, the seven lighting and volume objects under the names the scene manager's fields expect, and the
// camera shake controller with its tuning.
using Tavu.App.Character;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

/// <summary>Holds a spline on a scene object, so a dolly can be given the spline of a named object.</summary>
public sealed class SplineContainer : Component
{
    public Spline Spline { get; set; } = new();
}

public sealed class MainSceneContent
{
    public const string ResourcePath = "Scenes/MainCharacter";

    /// <summary>The operations a reaction sequence's cue signals may name; the main scene controller answers them.</summary>
    public static readonly IReadOnlyList<string> CueNames =
    [
        "OnMultitapCuePlayAnimation", "OnKissSequenceCueTriggerFollowupAnimation", "OnDoubleTapBSequenceCueTriggerFollowupAnimation",
        "OnMultitapCuePlayAudio", "OnKissSequenceCuePlayAudio", "OnDoubleTapBSequenceCuePlayAudio",
        "OnMultitapCueSpawnHearts",
        "OnMultitapCueLookAtStart", "OnKissSequenceCueLookAtDollyCamera", "OnSequenceCueLookAt",
        "OnMultitapCueLookAtStop", "OnKissSequenceCueStopLookAtDollyCamera",
    ];

    readonly List<SequenceAsset> _sequences = [];
    readonly Dictionary<string, VirtualCamera> _cameras = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    readonly Dictionary<string, SplineContainer> _splines = new(StringComparer.Ordinal);
    readonly Dictionary<string, SequenceDirector> _directors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Transform> _lighting = new(StringComparer.Ordinal);

    MainSceneContent(MainSceneDescription description, Camera mainCamera, CameraBrain brain, LightingPresets presets)
    {
        Description = description; MainCamera = mainCamera; Brain = brain; Presets = presets;
    }

    public MainSceneDescription Description { get; }
    public Camera MainCamera { get; }
    public CameraBrain Brain { get; }
    public IReadOnlyDictionary<string, VirtualCamera> Cameras => _cameras;
    /// <summary>The plain named objects ("Background", "halflookat", the director holders, ...).</summary>
    public IReadOnlyDictionary<string, SceneObject> Objects => _objects;
    public IReadOnlyDictionary<string, SplineContainer> Splines => _splines;
    /// <summary>Directors by the name of the object holding them.</summary>
    public IReadOnlyDictionary<string, SequenceDirector> Directors => _directors;
    /// <summary>Every sequence asset the scene loaded, in its listed order (the reactions pick theirs by name).</summary>
    public IReadOnlyList<SequenceAsset> Sequences => _sequences;
    public LightingPresets Presets { get; }
    /// <summary>The shake controller of the scene's cameras, tuned by the description.</summary>
    public CameraShakeController CameraShake { get; private set; } = null!;
    /// <summary>The seven lighting and volume objects by the scene manager's field names.</summary>
    public IReadOnlyDictionary<string, Transform> LightingObjects => _lighting;

    public SequenceAsset? FindSequence(string name) => _sequences.FirstOrDefault(s => s.Name == name);

    /// <summary>Registers the readers of the scene's JSON documents with the resource registry, once.</summary>
    public static void RegisterLoaders(Resources resources)
    {
        if (!resources.HasLoader<MainSceneDescription>()) resources.RegisterLoader(f => MainSceneDescription.FromJson(File.ReadAllText(f)), ".json");
        if (!resources.HasLoader<SequenceAsset>()) resources.RegisterLoader(f => SequenceAsset.FromJson(File.ReadAllText(f)), ".json");
        if (!resources.HasLoader<MixerDescription>()) resources.RegisterLoader(f => MixerDescription.FromJson(File.ReadAllText(f)), ".json");
    }

    /// <summary>Reads "Scenes/MainCharacter" and builds it in the engine; null (with a logged error) when the
    /// description is missing or faulty.</summary>
    public static MainSceneContent? Load(EngineRuntime engine)
    {
        RegisterLoaders(engine.Resources);
        var d = engine.Resources.Load<MainSceneDescription>(ResourcePath);
        if (d is null) { DevLog.Error($"main scene content: '{ResourcePath}' is missing or unreadable"); return null; }
        return Build(engine, d);
    }

    /// <summary>Builds the described content as root objects of the engine's current scene.</summary>
    public static MainSceneContent Build(EngineRuntime engine, MainSceneDescription d)
    {
        var resources = engine.Resources;
        RegisterLoaders(resources);
        var world = WorldSystem.Of(engine).Scene;

        var mc = d.MainCamera;
        var camT = Transform.Create(engine, mc.Name);
        camT.Position = mc.Position;
        camT.LookAt(mc.LookAt);
        var cam = Camera.AddTo(camT);
        cam.IsMain = true; cam.FieldOfView = mc.FieldOfView; cam.Background = mc.Background;
        var brain = camT.Object.GetOrAdd<CameraBrain>();
        CameraBlends.TryParse(mc.Blend.Style, out var style);
        brain.DefaultBlend = new CameraBlend(style, mc.Blend.Duration);

        var presets = LightingPresets.Create(world);
        var content = new MainSceneContent(d, cam, brain, presets);

        foreach (var o in d.Objects)
        {
            var t = Transform.Create(engine, o.Name);
            t.Position = o.Position;
            if (o.Quad is { } q)
            {
                var material = new Material(o.Name, Material.UnlitShader);
                if (o.Image is { } image)
                {
                    material.Texture = resources.Load<Texture>(image);
                    if (material.Texture is null) DevLog.Warn($"main scene content: picture '{image}' of '{o.Name}' is missing; drawn plain");
                }
                MeshRenderer.AddTo(t, MeshBuilder.Quad(q.X, q.Y, o.Name)).Material = material;
            }
            content._objects[o.Name] = t.Object;
        }

        foreach (var s in d.Splines)
        {
            var t = Transform.Create(engine, s.Name);
            if (s.Points.Count > 0) t.Position = s.Points[0];
            t.AddComponent<SplineContainer>().Spline = new Spline([.. s.Points]);
            content._splines[s.Name] = t.Object.Get<SplineContainer>()!;
        }

        foreach (var c in d.VirtualCameras)
        {
            var t = Transform.Create(engine, c.Name);
            t.Position = c.Position;
            if (c.LookAt is { } at) t.LookAt(at);
            var v = t.AddComponent<VirtualCamera>();
            v.Priority = c.Priority;
            v.FieldOfView = c.FieldOfView;
            if (c.LookAtObject is { } lo) v.LookAt = content._objects[lo].Transform;
            if (c.Dolly is { } dolly) t.AddComponent<CameraDolly>().Spline = content._splines[dolly].Spline;
            // Shakes start from rest: the shake controller raises the gain.
            if (c.Noise) t.AddComponent<CameraNoise>().AmplitudeGain = 0;
            content._cameras[c.Name] = v;
        }

        foreach (var name in d.Sequences)
        {
            var asset = resources.Load<SequenceAsset>("Sequences/" + name);
            if (asset is null) { DevLog.Error($"main scene content: sequence '{name}' is missing or unreadable"); continue; }
            if (asset.Name != name) DevLog.Warn($"main scene content: 'Sequences/{name}' names itself '{asset.Name}'");
            content._sequences.Add(asset);
        }
        foreach (var o in d.Objects.Where(o => o.Sequence is not null))
        {
            var director = content._objects[o.Name].AddComponent<SequenceDirector>();
            director.Asset = content.FindSequence(o.Sequence!);
            content._directors[o.Name] = director;
        }

        var byField = new Dictionary<string, Transform>
        {
            ["highFidelityGlobalVolume"] = presets.HighVolume, ["middleFidelityGlobalVolume"] = presets.MiddleVolume,
            ["lowFidelityGlobalVolume"] = presets.LowVolume, ["highFidelityLighting"] = presets.HighLighting,
            ["middleFidelityLighting"] = presets.MiddleLighting, ["lowFidelityLighting"] = presets.LowLighting,
            ["lowFidelityBackLighting"] = presets.LowBackLighting,
        };
        foreach (var (field, objName) in d.Lighting.Objects)
        {
            byField[field].Name = objName;
            content._lighting[field] = byField[field];
        }
        presets.Apply(Enum.Parse<LightingTier>(d.Lighting.DefaultTier, ignoreCase: true));
        content.CameraShake = CameraShakeController.Create(engine, d.TuningFor(CameraShakeController.ObjectName), content._cameras);
        return content;
    }
}
