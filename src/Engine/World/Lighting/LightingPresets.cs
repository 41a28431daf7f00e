// World lighting: the three presets as seven scene objects switched as wholes (three post volumes, three
// lighting rigs and the low preset's separate back light). The low preset is a key and a back light, the middle
// one adds a fill, the high one adds rim lights and the tone-mapping/vignette post shader. All of it renders
// with the one lit shader, which Mesa's software renderer runs.
using System.Numerics;

namespace Tavu.Engine.World;

public enum LightingTier { Low, Middle, High }

public sealed class LightingPresets
{
    public const string HighVolumeName = "HighFidelityGlobalVolume";
    public const string MiddleVolumeName = "MiddleFidelityGlobalVolume";
    public const string LowVolumeName = "LowFidelityGlobalVolume";
    public const string HighLightingName = "HighFidelityLighting";
    public const string MiddleLightingName = "MiddleFidelityLighting";
    public const string LowLightingName = "LowFidelityLighting";
    public const string LowBackLightingName = "LowFidelityBackLighting";

    public Transform HighVolume { get; }
    public Transform MiddleVolume { get; }
    public Transform LowVolume { get; }
    public Transform HighLighting { get; }
    public Transform MiddleLighting { get; }
    public Transform LowLighting { get; }
    public Transform LowBackLighting { get; }

    LightingPresets(Transform hv, Transform mv, Transform lv, Transform hl, Transform ml, Transform ll, Transform lbl)
    {
        HighVolume = hv; MiddleVolume = mv; LowVolume = lv; HighLighting = hl; MiddleLighting = ml; LowLighting = ll; LowBackLighting = lbl;
    }

    /// <summary>The seven objects in the order the scene manager lists them.</summary>
    public IReadOnlyList<Transform> All => [HighVolume, MiddleVolume, LowVolume, HighLighting, MiddleLighting, LowLighting, LowBackLighting];

    /// <summary>Builds the seven objects under <paramref name="parent"/> (null: roots) in the engine of
    /// <paramref name="scene"/>; their lights and volumes are listed by the scene while active. All start active; <see cref="Apply"/> picks a tier.</summary>
    public static LightingPresets Create(WorldScene scene, Transform? parent = null)
    {
        var engine = scene.Engine;
        Transform Obj(string name) => Transform.Create(engine, name, parent);
        void Dir(Transform rig, string name, Vector3 towards, Vector3 color, float intensity)
        {
            var t = Transform.Create(engine, name, rig);
            t.Rotation = WorldMath.LookRotation(towards, Vector3.UnitY);
            var l = Light.AddTo(t, LightKind.Directional);
            l.Color = color; l.Intensity = intensity;
        }
        void Point(Transform rig, string name, Vector3 at, Vector3 color, float intensity, float range)
        {
            var t = Transform.Create(engine, name, rig);
            t.Position = at;
            var l = Light.AddTo(t, LightKind.Point);
            l.Color = color; l.Intensity = intensity; l.Range = range;
        }

        var warm = new Vector3(1f, 0.93f, 0.84f);
        var cool = new Vector3(0.7f, 0.8f, 1f);
        var hv = Obj(HighVolumeName); PostEffectVolume.AddTo(hv, new PostEffectSettings());
        var mv = Obj(MiddleVolumeName); PostEffectVolume.AddTo(mv);
        var lv = Obj(LowVolumeName); PostEffectVolume.AddTo(lv);

        // The character faces +Z towards the camera: key light from the front-left above, back light from behind.
        var hl = Obj(HighLightingName);
        Dir(hl, "Key", new Vector3(0.45f, -0.55f, -1f), warm, 1.0f);
        Dir(hl, "Fill", new Vector3(-0.7f, -0.2f, -1f), cool, 0.35f);
        Dir(hl, "Back", new Vector3(-0.2f, -0.3f, 1f), cool, 0.8f);
        Point(hl, "RimLeft", new Vector3(-1.2f, 1.7f, -0.8f), warm, 0.9f, 4f);
        Point(hl, "RimRight", new Vector3(1.2f, 1.5f, -0.8f), cool, 0.7f, 4f);

        var ml = Obj(MiddleLightingName);
        Dir(ml, "Key", new Vector3(0.45f, -0.55f, -1f), warm, 1.0f);
        Dir(ml, "Fill", new Vector3(-0.7f, -0.2f, -1f), cool, 0.35f);
        Dir(ml, "Back", new Vector3(-0.2f, -0.3f, 1f), cool, 0.7f);

        var ll = Obj(LowLightingName);
        Dir(ll, "Key", new Vector3(0.45f, -0.55f, -1f), warm, 1.1f);
        var lbl = Obj(LowBackLightingName);
        Dir(lbl, "Back", new Vector3(-0.2f, -0.3f, 1f), cool, 0.8f);
        return new LightingPresets(hv, mv, lv, hl, ml, ll, lbl);
    }

    /// <summary>Switches the seven objects for a tier: each tier turns on its volume and lighting, the low tier
    /// also its back light; everything else off.</summary>
    public void Apply(LightingTier tier)
    {
        HighVolume.SetActive(tier == LightingTier.High);
        MiddleVolume.SetActive(tier == LightingTier.Middle);
        LowVolume.SetActive(tier == LightingTier.Low);
        HighLighting.SetActive(tier == LightingTier.High);
        MiddleLighting.SetActive(tier == LightingTier.Middle);
        LowLighting.SetActive(tier == LightingTier.Low);
        LowBackLighting.SetActive(tier == LightingTier.Low);
    }
}
