// Motion: writing the state machine's pose. Every bone and blend shape some clip animates starts each evaluation
// from its rest value (captured when first bound); each layer's pose, itself a cross-fade of its current and next
// state, goes over the result by the layer's weight; the clip queue's overlay goes last.
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

public sealed partial class Animator
{
    /// <summary>
    /// Working state of one bone, shared by the clips that animate it. Pos, Rot and Scale gather
    /// the result layer by layer, while the A and B values hold the samples of the two clips being
    /// cross-faded. A sample counts when its stamp equals that of the current ApplyLayer call, so
    /// nothing needs clearing between calls.
    /// </summary>
    sealed class BoneBinding
    {
        public required Transform T;
        public Vector3 RestPos, RestScale, Pos, Scale, APos, AScale, BPos, BScale;
        public Quaternion RestRot, Rot, ARot, BRot;
        public int StampA, StampB, StampDone;
    }

    sealed class ShapeBinding
    {
        public required SkinnedMeshRenderer R;
        public int Index;
        public float Rest, Value, A, B;
        public int StampA, StampB, StampDone;
    }

    /// <summary>
    /// A clip's tracks paired with the targets found for them; tracks whose bone or shape is
    /// missing are left out.
    /// </summary>
    sealed class ClipBinding
    {
        public required (BoneBinding B, BoneTrack Track)[] Bones;
        public required (ShapeBinding S, BlendShapeTrack Track)[] Shapes;
    }

    /// <summary>
    /// A null entry records a failed lookup, so a missing bone is searched for and warned about
    /// once, not again for each clip that names it.
    /// </summary>
    readonly Dictionary<string, BoneBinding?> _boneBindings = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), ShapeBinding?> _shapeBindings = new();
    readonly Dictionary<AnimationClip, ClipBinding> _clipBindings = new(ReferenceEqualityComparer.Instance);
    readonly List<BoneBinding> _allBones = new();
    readonly List<ShapeBinding> _allShapes = new();
    /// <summary>
    /// Raised before use in ApplyLayer, so the first stamp is 1 and a fresh binding, whose stamps
    /// are 0, does not pass as sampled.
    /// </summary>
    int _stamp;

    /// <summary>A clip played over the layers (the clip queue's), at a local time and a weight.</summary>
    internal (AnimationClip Clip, float Time, float Weight)? Overlay { get; set; }
    /// <summary>While the overlay cross-fades from another clip: that clip, its time and how far the fade is (0 to 1).</summary>
    internal (AnimationClip Clip, float Time, float Blend)? OverlayFrom { get; set; }

    /// <summary>
    /// After this the next Bind looks targets up again and takes as rest whatever values they hold
    /// at that moment.
    /// </summary>
    void ResetBindings()
    {
        _boneBindings.Clear(); _shapeBindings.Clear(); _clipBindings.Clear(); _allBones.Clear(); _allShapes.Clear();
    }

    /// <summary>
    /// Resolves a clip's tracks by name on first use and caches the result by clip instance. Bones
    /// and shapes are cached separately, so two clips that animate the same bone share one binding
    /// and can be blended on it.
    /// </summary>
    ClipBinding Bind(AnimationClip clip)
    {
        if (_clipBindings.TryGetValue(clip, out var cb)) return cb;
        var bones = new List<(BoneBinding, BoneTrack)>();
        foreach (var t in clip.Bones)
        {
            if (!_boneBindings.TryGetValue(t.Bone, out var b))
            {
                var tr = Owner.Transform.FindBreadthFirst(t.Bone);
                b = tr is null ? null : new BoneBinding { T = tr, RestPos = tr.LocalPosition, RestRot = tr.LocalRotation, RestScale = tr.LocalScale };
                if (b is null) DevLog.Warn($"clip '{clip.Name}': no bone '{t.Bone}' under '{Owner.Path}'");
                else _allBones.Add(b);
                _boneBindings[t.Bone] = b;
            }
            if (b is not null) bones.Add((b, t));
        }
        var shapes = new List<(ShapeBinding, BlendShapeTrack)>();
        foreach (var t in clip.BlendShapes)
        {
            if (!_shapeBindings.TryGetValue((t.Mesh, t.Shape), out var s))
            {
                var r = Owner.GetAllInChildren<SkinnedMeshRenderer>(includeInactive: true).FirstOrDefault(x => x.Name == t.Mesh);
                // A missing renderer and an unknown shape both end as a negative index or null,
                // and share the warning below.
                int idx = r?.GetBlendShapeIndex(t.Shape) ?? -1;
                s = r is null || idx < 0 ? null : new ShapeBinding { R = r, Index = idx, Rest = r.GetBlendShapeWeight(idx) };
                if (s is null) DevLog.Warn($"clip '{clip.Name}': no blend shape '{t.Shape}' on mesh '{t.Mesh}' under '{Owner.Path}'");
                else _allShapes.Add(s);
                _shapeBindings[(t.Mesh, t.Shape)] = s;
            }
            if (s is not null) shapes.Add((s, t));
        }
        return _clipBindings[clip] = new ClipBinding { Bones = bones.ToArray(), Shapes = shapes.ToArray() };
    }

    /// <summary>
    /// Brings a running state time into the clip. With a length of 2, a looping clip maps 5 to 5 -
    /// 2 * 2 = 1 and -0.5 to 1.5; a clip that does not loop holds 2 from there on. A length of 0
    /// returns early to avoid dividing by it.
    /// </summary>
    static float LocalTime(AnimationClip clip, float t)
    {
        if (clip.Length <= 0) return 0;
        return clip.Loop ? t - MathF.Floor(t / clip.Length) * clip.Length : Math.Clamp(t, 0, clip.Length);
    }

    void ApplyPose()
    {
        if (!IsAlive || (_layers.Length == 0 && Overlay is null)) return;
        // Bind every clip first so that every animated channel starts from rest.
        foreach (var l in _layers) foreach (var s in l.States) if (s.Def.Clip is { } c) Bind(c);
        // Starting from rest keeps last frame's result out of the blend, and returns a bone to
        // rest once no playing clip moves it.
        foreach (var b in _allBones) { b.Pos = b.RestPos; b.Rot = b.RestRot; b.Scale = b.RestScale; }
        foreach (var s in _allShapes) s.Value = s.Rest;

        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            // The first layer is the base and counts in full, whatever weight was stored for it.
            float w = i == 0 ? 1 : l.Weight;
            if (w <= 0) continue;
            // The share of the next state: 0.1 s into a 0.4 s fade gives 0.25, and without a next
            // state it is 0.
            float f = l.Next is null ? 0 : Math.Clamp(l.FadeDuration > 0 ? l.FadeElapsed / l.FadeDuration : 1, 0, 1);
            ApplyLayer(l.Current.Def.Clip, l.Time, l.Next?.Def.Clip, l.NextTime, f, w);
        }
        if (Overlay is { } o && o.Weight > 0)
        {
            // During a queue cross-fade the older clip is A and the overlay clip is B; the weight
            // then lays their blend over the layers.
            if (OverlayFrom is { } from) ApplyLayer(from.Clip, from.Time, o.Clip, o.Time, Math.Clamp(from.Blend, 0, 1), Math.Clamp(o.Weight, 0, 1));
            else ApplyLayer(o.Clip, o.Time, null, 0, 0, Math.Clamp(o.Weight, 0, 1));
        }

        // Targets may have been destroyed since they were bound, so each is checked before it is
        // written.
        foreach (var b in _allBones) if (Component.Alive(b.T)) b.T.SetLocalPose(b.Pos, b.Rot, b.Scale);
        foreach (var s in _allShapes) if (Component.Alive(s.R)) s.R.SetBlendShapeWeight(s.Index, s.Value);
    }

    /// <summary>
    /// Samples both clips, blends B over A by f, then moves the gathered result towards that blend
    /// by weight. If the layers below gave 10 and this one gives 0 at weight 0.25, the result is
    /// 7.5. Targets that neither clip has a track for keep what the layers below gave.
    /// </summary>
    void ApplyLayer(AnimationClip? a, float ta, AnimationClip? b, float tb, float f, float weight)
    {
        int stamp = ++_stamp;
        var ba = a is null ? null : Bind(a);
        var bb = b is null ? null : Bind(b);
        if (ba is not null) Sample(ba, LocalTime(a!, ta), stamp, first: true);
        if (bb is not null) Sample(bb, LocalTime(b!, tb), stamp, first: false);
        // The first pass covers A's targets and the second those found in B alone. The done stamp
        // stops a target in both clips from being weighted twice.
        for (int k = 0; k < 2; k++)
        {
            var cb = k == 0 ? ba : bb;
            if (cb is null) continue;
            foreach (var (bone, _) in cb.Bones)
            {
                if (bone.StampDone == stamp) continue;
                bone.StampDone = stamp;
                // A bone that one of the clips does not animate uses its rest value on that side,
                // so it fades to or from rest.
                var pa = bone.StampA == stamp ? bone.APos : bone.RestPos;
                var ra = bone.StampA == stamp ? bone.ARot : bone.RestRot;
                var sa = bone.StampA == stamp ? bone.AScale : bone.RestScale;
                if (f > 0)
                {
                    var pb = bone.StampB == stamp ? bone.BPos : bone.RestPos;
                    var rb = bone.StampB == stamp ? bone.BRot : bone.RestRot;
                    var sb = bone.StampB == stamp ? bone.BScale : bone.RestScale;
                    pa = Vector3.Lerp(pa, pb, f); ra = Quaternion.Slerp(ra, rb, f); sa = Vector3.Lerp(sa, sb, f);
                }
                bone.Pos = Vector3.Lerp(bone.Pos, pa, weight);
                bone.Rot = Quaternion.Slerp(bone.Rot, ra, weight);
                bone.Scale = Vector3.Lerp(bone.Scale, sa, weight);
            }
            foreach (var (shape, _) in cb.Shapes)
            {
                if (shape.StampDone == stamp) continue;
                shape.StampDone = stamp;
                float va = shape.StampA == stamp ? shape.A : shape.Rest;
                if (f > 0) va += ((shape.StampB == stamp ? shape.B : shape.Rest) - va) * f;
                shape.Value += (va - shape.Value) * weight;
            }
        }
    }

    /// <summary>
    /// Fills the A or B side of each target. A channel without keys gets the rest value, so a track
    /// with rotation alone still pulls position and scale towards rest at the layer's weight. If
    /// two tracks name the same bone, the later one replaces the earlier.
    /// </summary>
    static void Sample(ClipBinding cb, float t, int stamp, bool first)
    {
        foreach (var (b, track) in cb.Bones)
        {
            var p = track.Position.Length > 0 ? AnimationClip.Sample(track.Position, t) : b.RestPos;
            var r = track.Rotation.Length > 0 ? AnimationClip.Sample(track.Rotation, t) : b.RestRot;
            var s = track.Scale.Length > 0 ? AnimationClip.Sample(track.Scale, t) : b.RestScale;
            if (first) { b.APos = p; b.ARot = r; b.AScale = s; b.StampA = stamp; }
            else { b.BPos = p; b.BRot = r; b.BScale = s; b.StampB = stamp; }
        }
        foreach (var (s, track) in cb.Shapes)
        {
            float v = track.Weight.Length > 0 ? AnimationClip.Sample(track.Weight, t) : s.Rest;
            if (first) { s.A = v; s.StampA = stamp; } else { s.B = v; s.StampB = stamp; }
        }
    }
}
