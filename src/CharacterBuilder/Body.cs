// Body parts of a companion as rings and ellipsoids over the rig. Garments reuse the same parts puffed out a
// little, weighted by the same bone segments, so cloth follows the skin it covers.
using System.Numerics;

namespace Tavu.CharacterBuilder;

/// <summary>
/// Builds a companion's skin, eyes, lashes, brows and mouth as skinned surfaces, and lends its
/// torso, limb, hand, foot and bust parts to the garments. The ring methods give the cross-sections
/// of a tube and the matching bone methods the segments that move it; a caller lofts the rings,
/// keeps the returned start index and weighs from there. Weighing calls take a start index but no
/// end, so a surface is weighed before one with other bones is added. Side 1 is left and lies
/// towards +X, the face looks along +Z, and inflate is a plain distance added to radii.
/// </summary>
public static class Body
{
    /// <summary>
    /// The values double as mirror factors: an offset of -side * 0.005f moves either leg towards
    /// the middle of the body.
    /// </summary>
    public static readonly int[] Sides = [1, -1];
    public static string S(int side) => side > 0 ? "L" : "R";

    // ---- torso ----

    public static List<Ring> TorsoRings(Rig rig, float inflate, bool withNeck = true)
    {
        // Rings run from below the hips upwards and garments count on that order: Trousers takes
        // 0, 1 and 2 by index, Top and Coat skip 0. A ring inserted here shifts them.
        var r = rig.Recipe;
        var hip = rig["CC_Base_Hip"]; var waist = rig["CC_Base_Waist"]; var sp2 = rig["CC_Base_Spine02"];
        var neck = rig["CC_Base_NeckTwist01"]; float clav = rig["CC_Base_L_Clavicle"].Y;
        float fem = r.Feminine ? 1 : 0;
        float i = inflate;
        // Build factors scale the bare radius before i is added, so cloth stands off equally on
        // broad and slim bodies: with Shoulders at 1.2 the last ring here is 0.1944 wide bare and
        // 0.2044 at an inflate of 0.01. The fourth argument drops to zero for feminine recipes,
        // which get their chest from Bust.
        var rings = new List<Ring>
        {
            new(new(0, hip.Y - 0.075f, -0.005f), 0.12f * r.Hips + i, 0.095f + i),
            new(new(0, hip.Y, -0.012f), (0.158f + 0.012f * fem) * r.Hips + i, 0.11f + i),
            new(new(0, waist.Y + 0.05f, 0), 0.128f * r.Waist + i, 0.092f * r.Waist + i),
            new(new(0, sp2.Y - 0.02f, 0.004f), 0.145f * r.Shoulders * MathF.Sqrt(r.Chest) + i, 0.1f * r.Chest + i, 0.006f * (1 - fem)),
            new(new(0, sp2.Y + 0.08f, 0), 0.158f * r.Shoulders + i, 0.105f * r.Chest + i, 0.012f * (1 - fem)),
            new(new(0, clav - 0.012f, -0.012f), 0.162f * r.Shoulders + i, 0.078f + i),
        };
        // The neck takes only 0.6 of the inflate, so a garment puffed by 0.02 stands 0.012 off the
        // throat.
        if (withNeck) rings.Add(new(new(0, neck.Y + 0.012f, -0.008f), 0.054f + i * 0.6f, 0.052f + i * 0.6f));
        return rings;
    }

    /// <summary>
    /// Clavicles and thighs are included so that the shoulder and hip ends of the trunk give way
    /// when a limb moves. The pelvis segment ends at a point 0.09 below the hip, not at another
    /// bone.
    /// </summary>
    public static List<Influence> TorsoBones(Rig rig) =>
    [
        rig.Seg("CC_Base_Pelvis", rig["CC_Base_Hip"] - new Vector3(0, 0.09f, 0)),
        rig.Seg("CC_Base_Waist", "CC_Base_Spine01"),
        rig.Seg("CC_Base_Spine01", "CC_Base_Spine02"),
        rig.Seg("CC_Base_Spine02", rig["CC_Base_Spine02"] + new Vector3(0, 0.12f, 0)),
        rig.Seg("CC_Base_NeckTwist01", "CC_Base_NeckTwist02"),
        rig.Seg("CC_Base_L_Clavicle", "CC_Base_L_Upperarm"),
        rig.Seg("CC_Base_R_Clavicle", "CC_Base_R_Upperarm"),
        rig.Seg("CC_Base_L_Thigh", "CC_Base_L_Calf"),
        rig.Seg("CC_Base_R_Thigh", "CC_Base_R_Calf"),
    ];

    // ---- limbs ----

    public static float Thick(Rig rig) => MathF.Sqrt(rig.Recipe.Chest * rig.Recipe.Shoulders) * (rig.Recipe.Feminine ? 0.98f : 1.1f);

    /// <summary>Arm rings from inside the shoulder to the wrist; <paramref name="upTo"/> cuts them (2: mid upper
    /// arm, 3: elbow, 5: wrist).</summary>
    public static List<Ring> ArmRings(Rig rig, int side, float inflate, int upTo = 5)
    {
        string s = S(side);
        float t = Thick(rig), i = inflate;
        var cl = rig[$"CC_Base_{s}_Clavicle"]; var ua = rig[$"CC_Base_{s}_Upperarm"]; var fa = rig[$"CC_Base_{s}_Forearm"]; var hd = rig[$"CC_Base_{s}_Hand"];
        // The first ring sits 55% of the way from clavicle to upper arm, which buries the tube's
        // start in the torso; the two surfaces overlap and are not stitched.
        var rings = new List<Ring>
        {
            new(Vector3.Lerp(cl, ua, 0.55f) + new Vector3(0, -0.012f, -0.005f), 0.045f * t + i * 0.6f, 0.048f * t + i * 0.6f),
            new(ua + new Vector3(0, -0.015f, 0), 0.047f * t + i, 0.05f * t + i),
            new(Vector3.Lerp(ua, fa, 0.5f), 0.041f * t + i, 0.043f * t + i),
            new(fa, 0.034f * t + i, 0.036f * t + i),
            new(Vector3.Lerp(fa, hd, 0.45f), 0.034f * t + i, 0.033f * t + i),
            new(hd + new Vector3(0, 0.012f, 0), 0.024f * t + i, 0.02f * t + i),
        };
        // upTo is the index of the last ring kept, hence the + 1: 2 keeps three rings. A value
        // above 5 simply keeps all six.
        return rings.Take(upTo + 1).ToList();
    }

    /// <summary>
    /// Starts at the clavicle because the first arm ring lies between that bone and the upper arm.
    /// </summary>
    public static List<Influence> ArmBones(Rig rig, int side)
    {
        string s = S(side);
        return
        [
            rig.Seg($"CC_Base_{s}_Clavicle", $"CC_Base_{s}_Upperarm"),
            rig.Seg($"CC_Base_{s}_Upperarm", $"CC_Base_{s}_Forearm"),
            rig.Seg($"CC_Base_{s}_Forearm", $"CC_Base_{s}_Hand"),
            rig.Seg($"CC_Base_{s}_Hand", $"CC_Base_{s}_Mid1"),
        ];
    }

    /// <summary>
    /// Rings go from above the thigh joint (0) over mid thigh (1), knee (2) and calf (3) to the
    /// ankle (4). Shorts stop at 2, and boots skip the first three to get a shaft.
    /// </summary>
    public static List<Ring> LegRings(Rig rig, int side, float inflate, int upTo = 4)
    {
        string s = S(side);
        var r = rig.Recipe; float i = inflate, fem = r.Feminine ? 1.08f : 1;
        var th = rig[$"CC_Base_{s}_Thigh"]; var ca = rig[$"CC_Base_{s}_Calf"]; var ft = rig[$"CC_Base_{s}_Foot"];
        // Hips widens the upper two rings but not their depth, so a wide-hipped recipe gets
        // broader thighs, not deeper ones. The ankle ring has no build factor.
        var rings = new List<Ring>
        {
            new(th + new Vector3(-side * 0.005f, 0.06f, -0.005f), 0.082f * r.Hips * fem + i, 0.085f * fem + i),
            new(Vector3.Lerp(th, ca, 0.3f) + new Vector3(0, 0, 0.004f), 0.072f * r.Hips * fem + i, 0.075f * fem + i),
            new(ca + new Vector3(0, 0.01f, 0), 0.05f * Thick(rig) + i, 0.052f + i),
            new(Vector3.Lerp(ca, ft, 0.3f) + new Vector3(0, 0, -0.012f), 0.051f * Thick(rig) + i, 0.056f + i),
            new(ft + new Vector3(0, 0.035f, -0.005f), 0.032f + i, 0.034f + i),
        };
        return rings.Take(upTo + 1).ToList();
    }

    /// <summary>
    /// The pelvis segment equals the one in TorsoBones, so the top of the leg and the torso it
    /// sinks into are drawn by the same bone.
    /// </summary>
    public static List<Influence> LegBones(Rig rig, int side)
    {
        string s = S(side);
        return
        [
            rig.Seg("CC_Base_Pelvis", rig["CC_Base_Hip"] - new Vector3(0, 0.09f, 0)),
            rig.Seg($"CC_Base_{s}_Thigh", $"CC_Base_{s}_Calf"),
            rig.Seg($"CC_Base_{s}_Calf", $"CC_Base_{s}_Foot"),
            rig.Seg($"CC_Base_{s}_Foot", $"CC_Base_{s}_ToeBase"),
        ];
    }

    public static void Hand(SurfaceBuilder sb, Rig rig, int side, float inflate)
    {
        string s = S(side);
        var h = rig[$"CC_Base_{s}_Hand"];
        // The square root damps the build: a Thick of 1.21 enlarges the palm by 1.1 only, before
        // the constant 1.2.
        float t = MathF.Sqrt(Thick(rig)) * 1.2f, i = inflate;
        // The palm hangs below the hand joint. The smaller ellipsoid after it, set forward and
        // towards the body, has no build factor.
        int a = sb.Ellipsoid(h + new Vector3(side * 0.002f, -0.048f, 0.002f), new Vector3(0.017f * t + i, 0.05f * t + i, 0.038f * t + i), rows: 10, cols: 16);
        sb.Ellipsoid(h + new Vector3(-side * 0.004f, -0.03f, 0.03f), new Vector3(0.011f + i, 0.027f + i, 0.011f + i),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), rows: 8, cols: 12);
        // One call from the palm's start index covers both ellipsoids. The forearm segment lets
        // the wrist end blend into the arm.
        sb.Weigh(a, [rig.Seg($"CC_Base_{s}_Hand", $"CC_Base_{s}_Mid1"), rig.Seg($"CC_Base_{s}_Forearm", $"CC_Base_{s}_Hand")], 0.03f, 6);
    }

    public static void Foot(SurfaceBuilder sb, Rig rig, int side, float inflate, float lengthen = 0)
    {
        string s = S(side);
        var f = rig[$"CC_Base_{s}_Foot"];
        // The centre rises by half the inflate, so the underside drops by only the other half: at
        // 0.012 it goes from 0.070 to 0.076 below the joint. Lengthen moves the centre forward by
        // half and is added whole to the radius, so the toe gains 1.5 times its value and the heel
        // 0.5.
        int a = sb.Ellipsoid(f + new Vector3(0, -0.034f + inflate * 0.5f, 0.045f + lengthen * 0.5f), new Vector3(0.042f + inflate, 0.036f + inflate, 0.11f + inflate + lengthen), rows: 10, cols: 16,
            shape: d => d.Y < -0.3f ? 1 : 1 - 0.12f * Math.Max(0, d.Z) * Math.Max(0, d.Y));
        // The calf segment makes the ankle follow the shin while the rest turns with the foot.
        sb.Weigh(a, [rig.Seg($"CC_Base_{s}_Foot", $"CC_Base_{s}_ToeBase"), rig.Seg($"CC_Base_{s}_Calf", $"CC_Base_{s}_Foot")], 0.04f, 6);
    }

    /// <summary>
    /// Chest scales all three radii alike; Bust adds the inflate afterwards, unscaled.
    /// </summary>
    public static Vector3 BustRadii(Rig rig) => new Vector3(0.047f, 0.042f, 0.036f) * rig.Recipe.Chest;

    public static void Bust(SurfaceBuilder sb, Rig rig, int side, float inflate)
    {
        var b = rig[$"CC_Base_{S(side)}_Breast"];
        // Moved down and back from the bone, so that part of the ellipsoid lies inside the chest
        // and no join shows.
        int a = sb.Ellipsoid(b + new Vector3(-side * 0.004f, -0.018f, -0.022f), BustRadii(rig) + new Vector3(inflate), rows: 12, cols: 18);
        // Blends between the breast bone in front and the spine behind, so the base stays with the
        // chest while the front can move.
        sb.Weigh(a, [rig.Seg($"CC_Base_{S(side)}_Breast", b + new Vector3(0, 0, 0.02f)), rig.Seg("CC_Base_Spine02", b - new Vector3(0, 0, 0.06f))], 0.03f, 4);
    }

    /// <summary>
    /// The chain starts at the upper spine and ends in the head, because neck surfaces reach into
    /// both. Collars use it too.
    /// </summary>
    public static List<Influence> NeckBones(Rig rig) =>
    [
        rig.Seg("CC_Base_Spine02", "CC_Base_NeckTwist01"),
        rig.Seg("CC_Base_NeckTwist01", "CC_Base_NeckTwist02"),
        rig.Seg("CC_Base_NeckTwist02", "CC_Base_Head"),
        rig.Seg("CC_Base_Head", rig.HeadCenter),
    ];

    // ---- the body mesh ----

    public static SurfaceBuilder Skin(Rig rig)
    {
        var r = rig.Recipe;
        var sb = new SurfaceBuilder();
        // Torso, limbs, neck and head are separate surfaces that overlap. The variable a is
        // reused, so each weighing must come before the next loft overwrites it.
        int a = sb.Loft(TorsoRings(rig, 0), cols: 28);
        sb.Weigh(a, TorsoBones(rig));
        foreach (var side in Sides)
        {
            a = sb.Loft(ArmRings(rig, side, 0), cols: 18);
            sb.Weigh(a, ArmBones(rig, side));
            Hand(sb, rig, side, 0);
            a = sb.Loft(LegRings(rig, side, 0), cols: 20);
            sb.Weigh(a, LegBones(rig, side));
            Foot(sb, rig, side, 0);
            // Breasts on their own bones; a man's chest is the torso's own front bulge.
            if (r.Feminine) Bust(sb, rig, side, 0);
        }
        var neck = rig["CC_Base_NeckTwist01"]; var head = rig["CC_Base_Head"];
        float nw = (r.Feminine ? 0.92f : 1.12f) * MathF.Sqrt(r.Shoulders);
        // A separate neck tube from inside the chest to inside the head hides both joins. The top
        // ring leaves out nw, so a broad-shouldered build does not push it through the face.
        a = sb.Loft([
            new(rig["CC_Base_Spine02"] + new Vector3(0, 0.15f, -0.012f), 0.056f * nw, 0.054f * nw),
            new(neck + new Vector3(0, 0.01f, 0), 0.045f * nw, 0.047f * nw),
            new(head + new Vector3(0, 0.02f, 0.0f), 0.043f * nw, 0.046f * nw),
            new(rig.HeadCenter + new Vector3(0, -0.03f, -0.02f), 0.04f, 0.04f),
        ], cols: 18);
        sb.Weigh(a, NeckBones(rig));
        // Head, nose and ears follow the head bone alone.
        a = sb.Ellipsoid(rig.HeadCenter, rig.HeadRadii, rows: 40, cols: 48, shape: rig.HeadShape);
        float hd = rig.HeadScale;
        // HeadSurface turns a direction from the head's centre into a point on it; the nose is
        // then sunk by 0.006 so its back edge stays hidden.
        var nose = rig.HeadSurface(new Vector3(0, -0.24f, 1)) + new Vector3(0, 0.002f, -0.006f);
        sb.Ellipsoid(nose, new Vector3(0.0095f, 0.017f, 0.012f) * hd * (r.Feminine ? 0.85f : 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), rows: 8, cols: 12);
        foreach (var side in Sides)
        {
            // Mirrored by side and drawn 0.004 inwards to root the ear in the head.
            var ear = rig.HeadSurface(new Vector3(side, 0.02f, -0.08f)) + new Vector3(-side * 0.004f, 0, 0);
            sb.Ellipsoid(ear, new Vector3(0.008f, 0.025f, 0.017f) * hd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * -0.3f), rows: 8, cols: 12);
        }
        // Runs after nose and ears are added, since it weighs from the head's first vertex
        // onwards.
        sb.WeighAll(a, rig.I("CC_Base_Head"));
        return sb;
    }

    // ---- face ----

    public static SurfaceBuilder Eyes(Rig rig)
    {
        var sb = new SurfaceBuilder();
        float re = rig.EyeRadius;
        foreach (var side in Sides)
        {
            var c = rig[$"CC_Base_{S(side)}_Eye"];
            int a = sb.Ellipsoid(c, new Vector3(re, re, re * 0.8f), rows: 14, cols: 20);
            // The iris is painted square-on from the front.
            for (int v = a; v < sb.Count; v++)
            {
                var p = sb.Positions[v] - c;
                // Maps the eye's width and height to 0..1 with v pointing down: the top of the eye
                // gets v 0, its centre 0.5 and 0.5. Depth is ignored, and both eyes use the same
                // unmirrored layout.
                sb.UVs[v] = new(0.5f + p.X / (2 * re), 0.5f - p.Y / (2 * re));
            }
            sb.WeighAll(a, rig.I($"CC_Base_{S(side)}_Eye"));
        }
        return sb;
    }

    public static SurfaceBuilder Lashes(Rig rig)
    {
        var sb = new SurfaceBuilder();
        float re = rig.EyeRadius;
        foreach (var side in Sides)
        {
            var c = rig[$"CC_Base_{S(side)}_Eye"];
            var rings = new List<Ring>();
            for (int k = 0; k <= 6; k++)
            {
                // Sweeps from 14.4 to 165.6 degrees, an arch over the eye running from +X to -X
                // and stopping short of the corners.
                float th = MathF.PI * (0.08f + 0.84f * k / 6f);
                // A little wing at the outer corner.
                float wing = side * MathF.Cos(th) > 0.7f ? 0.15f * re : 0;
                // The wing lifts the two outermost rings: k 0 and 1 on the left eye (cosines 0.97
                // and 0.77), k 5 and 6 on the right.
                rings.Add(new(c + new Vector3(MathF.Cos(th) * re * 1.08f, MathF.Sin(th) * re * 0.95f + wing, re * 0.62f), 0.0016f, 0.0028f));
            }
            int a = sb.Loft(rings, cols: 8, stepsPerSpan: 2, forward: Vector3.UnitY);
            // Lashes hang on the head bone, not the eye bone, so they stay put when the eye turns.
            sb.WeighAll(a, rig.I("CC_Base_Head"));
        }
        return sb;
    }

    public static SurfaceBuilder Brows(Rig rig)
    {
        var sb = new SurfaceBuilder();
        float re = rig.EyeRadius;
        float thick = rig.Recipe.Feminine ? 0.0022f : 0.0034f;
        foreach (var side in Sides)
        {
            var c = rig[$"CC_Base_{S(side)}_Eye"];
            var rings = new List<Ring>();
            for (int k = 0; k <= 5; k++)
            {
                float th = MathF.PI * (0.12f + 0.76f * k / 5f);
                var p = c + new Vector3(MathF.Cos(th) * re * 1.3f, re * 1.5f + MathF.Sin(th) * re * 0.35f, 0);
                // The arch is first laid out level with the eye's centre in depth, then projected
                // along the line from the head's centre, so the brow follows the forehead whatever
                // the head's shape.
                var onHead = rig.HeadSurface(p - rig.HeadCenter);
                // Lifted 0.0015 off the skin along the same line, so the brow does not sink into
                // it.
                rings.Add(new(onHead + Vector3.Normalize(onHead - rig.HeadCenter) * 0.0015f, thick, 0.0025f));
            }
            int a = sb.Loft(rings, cols: 8, stepsPerSpan: 2, forward: Vector3.UnitY);
            sb.WeighAll(a, rig.I("CC_Base_Head"));
        }
        return sb;
    }

    public static SurfaceBuilder Mouth(Rig rig)
    {
        var sb = new SurfaceBuilder();
        var m = rig.MouthCenter;
        float w = rig.Recipe.Feminine ? 0.019f : 0.022f;
        int a = sb.Ellipsoid(m, new Vector3(w, 0.0042f, 0.011f) * rig.HeadScale, rows: 10, cols: 20,
            // Corners tucked back so the mouth follows the face's curve.
            shape: d => 1 - 0.1f * d.X * d.X);
        while (sb.Weights.Count < sb.Count) sb.Weights.Add(default);
        for (int v = a; v < sb.Count; v++)
        {
            var p = sb.Positions[v];
            // Bends the lips round the face: nothing at the middle, 0.012 back at a distance w
            // from it.
            sb.Positions[v] = p + new Vector3(0, 0, -0.012f * MathF.Pow((p.X - m.X) / w, 2));
            // The lower half follows the jaw by 0.8 and the tongue bone by 0.2, the upper half the
            // head alone. MouthShapes splits at the same height, so keep the two in step.
            sb.Weights[v] = p.Y >= m.Y ? Tavu.Engine.World.BoneWeight4.Single(rig.I("CC_Base_Head"))
                : new Tavu.Engine.World.BoneWeight4(rig.I("CC_Base_JawRoot"), 0.8f, rig.I("CC_Base_Tongue03"), 0.2f);
        }
        return sb;
    }
}
