// Garments by style, made over a companion's rig from the body's own parts.
using System.Numerics;

namespace Tavu.CharacterBuilder;

/// <summary>
/// Makes one garment mesh for a style name, fitted to a companion's rig. Build creates the surface
/// builder and the style's method appends parts to it, mostly body rings puffed out by an inflate
/// and weighed with the body's own bone segments, so cloth bends with the skin. Layers are kept
/// apart only by the size of their inflates, so a change to one garment should be checked against
/// those worn over and under it. Hats, scarf and hammer are shaped directly around head, neck and
/// hand bones.
/// </summary>
public static class Clothes
{
    public static SurfaceBuilder Build(Rig rig, string style)
    {
        var sb = new SurfaceBuilder();
        // Names are matched exactly, including case. The sleeve and legTo values are ring indices
        // of Body.ArmRings and Body.LegRings.
        switch (style)
        {
            // Sleeves end at mid upper arm (2), at the elbow for the shirt (3) and at the wrist
            // for the sweater (5).
            case "tee": Top(sb, rig, 0.011f, sleeve: 2, collar: false); break;
            case "shirt": Top(sb, rig, 0.009f, sleeve: 3, collar: true); break;
            case "sweater": Top(sb, rig, 0.02f, sleeve: 5, collar: true); break;
            case "coat": Coat(sb, rig); break;
            case "trousers": Trousers(sb, rig, 0.01f); break;
            case "shorts": Trousers(sb, rig, 0.012f, legTo: 2); break;
            case "skirt": Skirt(sb, rig); break;
            case "sneakers": Shoes(sb, rig, 0.012f, sole: true); break;
            case "boots": Shoes(sb, rig, 0.01f, sole: true, boot: true); break;
            case "beanie": Beanie(sb, rig); break;
            case "gloves": foreach (var s in Body.Sides) Body.Hand(sb, rig, s, 0.006f); break;
            case "scarf": Scarf(sb, rig); break;
            // Returns the hair builder's own surface; the empty one made above is dropped.
            case "hair-bun": return Hair.Build(rig, "hair-bun");
            case "hammer": Hammer(sb, rig); break;
            // A misspelled style stops the build with its name in the message, so no empty garment
            // is produced.
            default: throw new FormatException($"unknown clothing style '{style}'");
        }
        return sb;
    }

    static void Top(SurfaceBuilder sb, Rig rig, float inflate, int sleeve, bool collar)
    {
        // Dropping the lowest ring puts the hem at hip height.
        var rings = Body.TorsoRings(rig, inflate, withNeck: true).Skip(1).ToList();
        // Open at the neck: stop a little up the neck ring instead of closing over the throat.
        // Open at the hem: the trousers or skirt cover it, and a closed end would show below them.
        int a = sb.Loft(rings, cols: 28, capStart: false);
        sb.Weigh(a, Body.TorsoBones(rig));
        foreach (var side in Body.Sides)
        {
            // Sleeves stand 0.003 further out than the trunk.
            a = sb.Loft(Body.ArmRings(rig, side, inflate + 0.003f, sleeve), cols: 18);
            sb.Weigh(a, Body.ArmBones(rig, side));
            if (rig.Recipe.Feminine) Bust(sb, rig, side, inflate);
        }
        if (collar)
        {
            var n = rig["CC_Base_NeckTwist01"];
            // The collar has fixed radii and does not grow with the inflate. It is weighed with
            // the neck bones, so it turns with the neck and not with the chest.
            a = sb.Loft([new(n + new Vector3(0, -0.005f, -0.006f), 0.062f, 0.06f), new(n + new Vector3(0, 0.02f, -0.004f), 0.058f, 0.056f)], cols: 20, stepsPerSpan: 2);
            sb.Weigh(a, Body.NeckBones(rig));
        }
    }

    /// <summary>
    /// The extra 0.004 keeps the cloth clear of the bust: a tee at 0.011 covers it at 0.015.
    /// </summary>
    static void Bust(SurfaceBuilder sb, Rig rig, int side, float inflate) => Body.Bust(sb, rig, side, inflate + 0.004f);

    static void Coat(SurfaceBuilder sb, Rig rig)
    {
        // Large enough to clear the sweater: 0.034 against 0.02 on the trunk, 0.028 against 0.023
        // on the sleeves, and 0.028 against 0.024 at the bust.
        float i = 0.034f;
        var torso = Body.TorsoRings(rig, i, withNeck: true);
        var hip = rig["CC_Base_Hip"];
        var r = rig.Recipe;
        // Down past the hips with a little flare.
        var rings = new List<Ring>
        {
            new(new(0, hip.Y - 0.3f, -0.01f), 0.21f * r.Hips + i, 0.16f + i),
            new(new(0, hip.Y - 0.14f, -0.01f), 0.19f * r.Hips + i, 0.14f + i),
        };
        // The body's lowest ring is left out because the two flared rings take its place. The list
        // must keep running upwards from the hem, which is the end left open.
        rings.AddRange(torso.Skip(1));
        // Only the neck ring is widened, to make room for what is worn beneath.
        rings[^1] = rings[^1] with { Rx = rings[^1].Rx + 0.012f, Rz = rings[^1].Rz + 0.012f };
        int a = sb.Loft(rings, cols: 30, capStart: false);
        var bones = Body.TorsoBones(rig);
        // Looser weighing figures than the 0.03 and 6 used for hands, though not as loose as the
        // skirt's.
        sb.Weigh(a, bones, 0.06f, 3);
        foreach (var side in Body.Sides)
        {
            a = sb.Loft(Body.ArmRings(rig, side, i - 0.006f, 5), cols: 18);
            sb.Weigh(a, Body.ArmBones(rig, side));
            if (rig.Recipe.Feminine) Bust(sb, rig, side, i - 0.01f);
        }
        var n = rig["CC_Base_NeckTwist01"];
        a = sb.Loft([new(n + new Vector3(0, -0.02f, -0.01f), 0.085f, 0.08f), new(n + new Vector3(0, 0.035f, -0.015f), 0.075f, 0.07f)], cols: 22, stepsPerSpan: 2);
        sb.Weigh(a, Body.NeckBones(rig));
    }

    /// <summary>
    /// Hips and legs are separate overlapping surfaces. The hip part gets 0.01 more than the given
    /// inflate, which for trousers makes 0.02 and clears a shirt at 0.009 or a tee at 0.011.
    /// </summary>
    public static void Trousers(SurfaceBuilder sb, Rig rig, float inflate, int legTo = 4)
    {
        var waist = rig["CC_Base_Waist"];
        // Over the shirt's hem at the hips.
        var torso = Body.TorsoRings(rig, inflate + 0.01f, withNeck: false);
        // The waistband sits 0.02 below the body's waist ring and is 4% larger than it.
        var rings = new List<Ring> { torso[0], torso[1], new(new(0, waist.Y + 0.03f, 0), torso[2].Rx * 1.04f, torso[2].Rz * 1.04f) };
        int a = sb.Loft(rings, cols: 28);
        sb.Weigh(a, Body.TorsoBones(rig));
        foreach (var side in Body.Sides)
        {
            // Legs start above the thigh joint, inside the hip part, so no gap opens at the top.
            a = sb.Loft(Body.LegRings(rig, side, inflate + 0.004f, legTo), cols: 20);
            sb.Weigh(a, Body.LegBones(rig, side));
        }
    }

    public static void Skirt(SurfaceBuilder sb, Rig rig)
    {
        var waist = rig["CC_Base_Waist"]; var hip = rig["CC_Base_Hip"]; var knee = rig["CC_Base_L_Calf"];
        var r = rig.Recipe;
        // An A-line skirt, open at the hem.
        int a = sb.Loft([
            new(new(0, knee.Y + 0.04f, -0.012f), 0.25f * r.Hips, 0.19f),
            new(new(0, hip.Y - 0.1f, -0.012f), 0.215f * r.Hips, 0.155f),
            new(new(0, hip.Y + 0.01f, -0.012f), 0.192f * r.Hips, 0.13f),
            new(new(0, waist.Y + 0.03f, 0), 0.138f * r.Waist, 0.102f * r.Waist),
        ], cols: 32, capStart: false);
        // Loose cloth: follows the pelvis and both thighs softly.
        sb.Weigh(a, [rig.Seg("CC_Base_Pelvis", hip - new Vector3(0, 0.1f, 0)), rig.Seg("CC_Base_Waist", "CC_Base_Spine01"),
            rig.Seg("CC_Base_L_Thigh", "CC_Base_L_Calf"), rig.Seg("CC_Base_R_Thigh", "CC_Base_R_Calf")], 0.12f, 2);
    }

    public static void Shoes(SurfaceBuilder sb, Rig rig, float inflate, bool sole, bool boot = false)
    {
        foreach (var side in Body.Sides)
        {
            // The 0.006 lengthens the shoe, mostly at the toe.
            Body.Foot(sb, rig, side, inflate, 0.006f);
            string s = Body.S(side);
            var f = rig[$"CC_Base_{s}_Foot"];
            if (sole)
            {
                // A flat disc wider than the shoe: 0.062 against 0.054 for sneakers. The inflate
                // widens and lengthens it but leaves its thickness.
                int a = sb.Ellipsoid(f + new Vector3(0, -0.062f, 0.048f), new Vector3(0.05f + inflate, 0.012f, 0.125f + inflate), rows: 6, cols: 16);
                // Weighed to the foot segment alone, so the sole stays flat when the ankle bends.
                sb.Weigh(a, [rig.Seg($"CC_Base_{s}_Foot", $"CC_Base_{s}_ToeBase")], 0.04f, 6);
            }
            if (boot)
            {
                // The shaft uses the calf and ankle rings at a fixed 0.012, just under the 0.014
                // of trouser legs, so trousers fall over it.
                int a = sb.Loft(Body.LegRings(rig, side, 0.012f).Skip(3).ToList(), cols: 18);
                sb.Weigh(a, Body.LegBones(rig, side));
            }
        }
    }

    static void Beanie(SurfaceBuilder sb, Rig rig)
    {
        int a = Hair.Shell(sb, rig, d =>
        {
            // The brim: t rises from 0 to 1 over a band of 0.08 in height. The band starts at 0.12
            // at the sides and back and higher towards the front, leaving the face free.
            float t = Math.Clamp((d.Y - (0.12f + 0.18f * Math.Max(0, d.Z))) / 0.08f, 0, 1);
            float rib = 0.008f * MathF.Sin(MathF.Atan2(d.X, d.Z) * 24);
            // A smooth step from 0.9 below the brim to about 1.23 above; halfway, at t 0.5, it
            // gives 1.065 plus half the rib. Ribs are scaled by the same step, so they fade out at
            // the brim.
            return 0.9f + t * t * (3 - 2 * t) * (0.33f + rib);
        });
        var hc = rig.HeadCenter; var hr = rig.HeadRadii;
        // The bobble sits at 1.3 head radii, just above the cap's 1.23, and its product of sines
        // makes it bumpy. It must be added before the weighing below, which covers cap and bobble
        // together.
        sb.Ellipsoid(hc + new Vector3(0, hr.Y * 1.3f, -0.01f), new Vector3(0.035f), rows: 10, cols: 14, shape: d => 1 + 0.08f * MathF.Sin(d.X * 20) * MathF.Sin(d.Z * 20));
        sb.WeighAll(a, rig.I("CC_Base_Head"));
    }

    static void Scarf(SurfaceBuilder sb, Rig rig)
    {
        var n = rig["CC_Base_NeckTwist01"] + new Vector3(0, 0.0f, -0.005f);
        var loop = new List<Ring>();
        for (int k = 0; k <= 12; k++)
        {
            // Thirteen rings for twelve steps: the last falls on the first and closes the loop.
            // The 0.3 turns that join away from the front centre.
            float a0 = MathF.Tau * k / 12f + 0.3f;
            loop.Add(new(n + new Vector3(MathF.Sin(a0) * 0.078f, 0.004f * MathF.Cos(a0 * 2), MathF.Cos(a0) * 0.074f), 0.026f, 0.02f));
        }
        // The loop runs level round the neck, so up is passed as the forward direction, as for
        // lashes and brows.
        int a = sb.Loft(loop, cols: 12, stepsPerSpan: 2, forward: Vector3.UnitY);
        var start = n + new Vector3(0.04f, -0.01f, 0.07f);
        sb.Loft([
            new(start, 0.03f, 0.012f),
            new(start + new Vector3(0.01f, -0.1f, 0.03f), 0.032f, 0.011f),
            new(start + new Vector3(0.015f, -0.22f, 0.045f), 0.033f, 0.01f),
        ], cols: 12);
        // Covers loop and tail in one call. The spine segment lets the hanging tail follow the
        // chest while the loop goes with the neck.
        sb.Weigh(a, [rig.Seg("CC_Base_NeckTwist01", "CC_Base_NeckTwist02"), rig.Seg("CC_Base_Spine02", rig["CC_Base_Spine02"] + new Vector3(0, 0.1f, 0))], 0.05f, 3);
    }

    static void Hammer(SurfaceBuilder sb, Rig rig)
    {
        // The grip point lies a little below the right hand's joint, about where the palm is.
        var h = rig["CC_Base_R_Hand"] + new Vector3(0, -0.05f, 0.01f);
        // The handle starts 0.06 above the grip and runs down and forward to 0.2 below it, so it
        // passes through the hand.
        int a = sb.Loft([new(h + new Vector3(0, 0.06f, -0.02f), 0.013f, 0.013f), new(h + new Vector3(0, -0.2f, 0.07f), 0.012f, 0.012f)], cols: 12, stepsPerSpan: 2);
        var head = h + new Vector3(0, -0.22f, 0.075f);
        sb.Loft([new(head + new Vector3(0, 0, -0.06f), 0.026f, 0.022f), new(head + new Vector3(0, 0, 0.05f), 0.022f, 0.022f)], cols: 14, stepsPerSpan: 2, forward: Vector3.UnitY);
        // Handle and head are tied wholly to the hand bone, so the tool stays rigid.
        sb.WeighAll(a, rig.I("CC_Base_R_Hand"));
    }
}
