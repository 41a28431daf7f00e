// The skeleton every companion shares by name, proportioned per companion. Bones rest with identity rotations
// (offsets only), so clip rotations are plain angles from rest. The figure faces +Z; its left is +X.
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.CharacterBuilder;

/// <summary>
/// Bones, Index and BindPoses run in step: Index[name] is the bone's place in both lists. Parents
/// come before their children.
/// </summary>
public sealed class Rig
{
    public required CompanionRecipe Recipe { get; init; }
    public required List<CharacterBone> Bones { get; init; }
    public required Dictionary<string, int> Index { get; init; }
    /// <summary>
    /// Rest positions in model space, each the sum of the offsets from the root down.
    /// </summary>
    public required Dictionary<string, Vector3> World { get; init; }
    public required Matrix4x4[] BindPoses { get; init; }
    /// <summary>
    /// Builds a new array on each read, so keep the result when using it in a loop.
    /// </summary>
    public string[] BoneNames => Bones.Select(b => b.Name).ToArray();

    public Vector3 this[string bone] => World[bone];
    public int I(string bone) => Index[bone];
    public Influence Seg(string bone, string toBone) => new(Index[bone], World[bone], World[toBone]);
    public Influence Seg(string bone, Vector3 to) => new(Index[bone], World[bone], to);
    /// <summary>
    /// The offset from the parent bone, where the indexer gives the model-space position.
    /// </summary>
    public Vector3 Local(string bone) => Bones[Index[bone]].Position;

    // Head: an ellipsoid tapered towards the chin.
    /// <summary>Heads are drawn larger than life: it reads friendlier at phone size.</summary>
    public float HeadScale => Recipe.Head * 1.22f;
    /// <summary>
    /// With Recipe.Head at 1 the scale is 1.22, so the centre lies about 0.104 above the head bone
    /// and 0.006 in front of it.
    /// </summary>
    public Vector3 HeadCenter => World["CC_Base_Head"] + new Vector3(0, 0.085f, 0.005f) * HeadScale;
    public Vector3 HeadRadii => new Vector3(0.088f, 0.112f, 0.1f) * HeadScale;

    /// <summary>Radius factor of the head surface in unit direction d from the head centre.</summary>
    public float HeadShape(Vector3 d)
    {
        // Narrower jaw and chin below the cheekbones, a fuller back of the head.
        float low = Math.Clamp(-d.Y * 1.4f, 0, 1);
        // 0 straight ahead or behind, near 1 towards an ear. The small term avoids dividing zero
        // by zero when d points straight up or down.
        float side = MathF.Sqrt(d.X * d.X / (d.X * d.X + d.Z * d.Z + 1e-6f));
        // At or above the centre low is 0 and k stays 1. Straight down with Jaw 1, low is 1 and
        // side 0, so k = 1 - 0.2 * 0.9 = 0.82.
        float k = 1 - low * low * (0.2f + 0.1f * side) * (1.15f - 0.25f * Recipe.Jaw);
        // Straight back gives 1 + 0.04 * 0.5 = 1.02. The bulge fades out by d.Y = -0.5, so the
        // nape stays slim.
        if (d.Z < 0) k *= 1 + 0.04f * -d.Z * Math.Clamp(d.Y + 0.5f, 0, 1);
        return k;
    }

    /// <summary>The point of the head surface in direction d (not necessarily unit).</summary>
    public Vector3 HeadSurface(Vector3 d)
    {
        // HeadShape needs a unit direction. A zero vector has none and would turn the result into
        // NaN.
        d = Vector3.Normalize(d);
        return HeadCenter + d * HeadRadii * HeadShape(d);
    }

    /// <summary>
    /// side is 1 for the left eye and -1 for the right. The centre is sunk 0.012 behind the surface
    /// and EyeRadius is 0.0205, both times HeadScale, so the ball stands out by 0.0085 times
    /// HeadScale.
    /// </summary>
    public Vector3 EyeCenter(int side) => HeadSurface(new Vector3(0.36f * side, 0.02f, 0.93f)) + new Vector3(0, 0, -0.012f * HeadScale);
    public float EyeRadius => 0.0205f * HeadScale;
    public Vector3 MouthCenter => HeadSurface(new Vector3(0, -0.5f, 0.87f)) + new Vector3(0, 0, -0.004f);

    public static Rig Build(CompanionRecipe r)
    {
        float h = r.Height, s = r.Shoulders, p = r.Hips, l = r.Limbs, hd = r.Head;
        var bones = new List<CharacterBone>();
        // Offsets are relative to the parent, not model positions.
        void B(string name, string? parent, float x, float y, float z) => bones.Add(new CharacterBone { Name = name, Parent = parent, Position = new(x, y, z) });
        B("CC_Base_BoneRoot", null, 0, 0, 0);
        // 0.785 is the thigh's 0.4 plus the calf's 0.385, scaled by the same factor. Longer legs
        // therefore raise the hip by just their extra length, and the foot bone stays at 0.13 -
        // 0.06 = 0.07 for every height. Change these three numbers together.
        B("CC_Base_Hip", "CC_Base_BoneRoot", 0, 0.13f + 0.785f * h * l / 1.05f, 0);
        B("CC_Base_Pelvis", "CC_Base_Hip", 0, 0, 0);
        // sx mirrors the X offsets, as the left side is +X.
        foreach (var (side, sx) in new[] { ("L", 1f), ("R", -1f) })
        {
            B($"CC_Base_{side}_Thigh", "CC_Base_Pelvis", sx * 0.092f * p, -0.06f, 0);
            B($"CC_Base_{side}_Calf", $"CC_Base_{side}_Thigh", sx * 0.004f, -0.4f * h * l / 1.05f, 0.008f);
            B($"CC_Base_{side}_Foot", $"CC_Base_{side}_Calf", 0, -0.385f * h * l / 1.05f, -0.02f);
            B($"CC_Base_{side}_ToeBase", $"CC_Base_{side}_Foot", 0, -0.055f, 0.12f);
        }
        B("CC_Base_Waist", "CC_Base_Hip", 0, 0.1f * h, 0);
        B("CC_Base_Spine01", "CC_Base_Waist", 0, 0.12f * h, 0.005f);
        B("CC_Base_Spine02", "CC_Base_Spine01", 0, 0.13f * h, 0);
        // With Chest and Shoulders at 1, the forward offset is 0.105 for a feminine build and
        // 0.071 otherwise.
        float bust = r.Feminine ? 1 : 0.6f;
        B("CC_Base_L_Breast", "CC_Base_Spine02", 0.075f * s, 0.02f, 0.085f * r.Chest * bust + 0.02f);
        B("CC_Base_R_Breast", "CC_Base_Spine02", -0.075f * s, 0.02f, 0.085f * r.Chest * bust + 0.02f);
        B("CC_Base_NeckTwist01", "CC_Base_Spine02", 0, 0.175f * h, -0.012f);
        B("CC_Base_NeckTwist02", "CC_Base_NeckTwist01", 0, 0.03f * h, 0.004f);
        B("CC_Base_Head", "CC_Base_NeckTwist02", 0, 0.03f * h, 0.008f);
        foreach (var (side, sx) in new[] { ("L", 1f), ("R", -1f) })
        {
            B($"CC_Base_{side}_Clavicle", "CC_Base_Spine02", sx * 0.03f, 0.165f * h, 0);
            // Only this offset widens with Shoulders; the clavicle's start stays fixed. At 1 the
            // arm begins at X = 0.03 + 0.14 = 0.17.
            B($"CC_Base_{side}_Upperarm", $"CC_Base_{side}_Clavicle", sx * 0.14f * s, -0.01f, -0.01f);
            // The arms hang down at rest, so their length is along -Y and scales by the same
            // factor as the legs.
            B($"CC_Base_{side}_Forearm", $"CC_Base_{side}_Upperarm", sx * 0.045f, -0.27f * h * l / 1.05f, -0.005f);
            B($"CC_Base_{side}_Hand", $"CC_Base_{side}_Forearm", sx * 0.02f, -0.245f * h * l / 1.05f, 0.02f);
            // The sign is turned round so the thumb leans towards the body. Finger offsets are
            // fixed and do not grow with the arm.
            B($"CC_Base_{side}_Thumb1", $"CC_Base_{side}_Hand", -sx * 0.005f, -0.025f, 0.028f);
            B($"CC_Base_{side}_Index1", $"CC_Base_{side}_Hand", sx * 0.004f, -0.085f, 0.016f);
            B($"CC_Base_{side}_Mid1", $"CC_Base_{side}_Hand", sx * 0.004f, -0.09f, 0);
            B($"CC_Base_{side}_Ring1", $"CC_Base_{side}_Hand", sx * 0.002f, -0.085f, -0.014f);
            B($"CC_Base_{side}_Pinky1", $"CC_Base_{side}_Hand", 0, -0.075f, -0.026f);
        }
        var world = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in bones)
        {
            index[b.Name] = index.Count;
            // The parent's position must already be in the dictionary, so a bone added before its
            // parent would throw here.
            world[b.Name] = (b.Parent is null ? Vector3.Zero : world[b.Parent]) + b.Position;
        }
        // A provisional rig, needed because the eye and mouth positions are computed by Rig's own
        // members. Those use World and Recipe but not BindPoses, so an empty array will do.
        var rig = new Rig { Recipe = r, Bones = bones, Index = index, World = world, BindPoses = [] };
        // Face bones sit on the head surface, so they are placed once the head is known.
        var head = world["CC_Base_Head"];
        void Face(string name, string parent, Vector3 worldPos)
        {
            // Takes a model-space position and stores the offset from the parent, the reverse of
            // the loop above.
            var local = worldPos - world[parent];
            bones.Add(new CharacterBone { Name = name, Parent = parent, Position = local });
            index[name] = index.Count; world[name] = worldPos;
        }
        Face("CC_Base_L_Eye", "CC_Base_Head", rig.EyeCenter(1));
        Face("CC_Base_R_Eye", "CC_Base_Head", rig.EyeCenter(-1));
        var mouth = rig.MouthCenter;
        Face("CC_Base_JawRoot", "CC_Base_Head", head + new Vector3(0, 0.03f * rig.HeadScale, 0.015f * rig.HeadScale));
        // The tongue runs from jaw root to mouth, at 40%, 70% and then the mouth itself, each bone
        // the parent of the next and so added in this order.
        Face("CC_Base_Tongue01", "CC_Base_JawRoot", Vector3.Lerp(world["CC_Base_JawRoot"], mouth, 0.4f) + new Vector3(0, 0, -0.01f));
        Face("CC_Base_Tongue02", "CC_Base_Tongue01", Vector3.Lerp(world["CC_Base_JawRoot"], mouth, 0.7f) + new Vector3(0, 0, -0.01f));
        Face("CC_Base_Tongue03", "CC_Base_Tongue02", mouth + new Vector3(0, 0, -0.008f));
        // Taken after the face bones so that they are included. Bones rest unrotated, so the
        // inverse of a rest pose is just a shift by the negated position.
        var bind = bones.Select(b => Matrix4x4.CreateTranslation(-world[b.Name])).ToArray();
        return new Rig { Recipe = r, Bones = bones, Index = index, World = world, BindPoses = bind };
    }
}
