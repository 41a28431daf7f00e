// Assembles a companion's character file and its clothing files from the recipes.
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.CharacterBuilder;

/// <summary>
/// Turns a recipe into a character file with skeleton, materials, skinned meshes, blend shapes and
/// face table, or into a file for one garment. Make builds the rig once, passes it to the body,
/// hair and clothes builders, turns each surface into a mesh, then adds blend shapes to the face
/// and body meshes. Everything is tied together by strings: a mesh names its material and bones, a
/// material its texture, and the face table names mesh objects and their shapes. A renamed shape or
/// object must therefore change both where it is made and where Face refers to it.
/// </summary>
public static class CharacterNames
{
    /// <summary>
    /// The Tongue object carries the lips that Body.Mouth builds, so the mouth shapes belong to it.
    /// </summary>
    public const string Body = "CC_Base_Body", Eye = "CC_Base_Eye", Tongue = "CC_Base_Tongue", Lash = "CC_Base_Eyelash", Brow = "CC_Base_Brow";
    public const string Hair = "Hair", Beard = "Beard", Top = "Default_Top", Bottom = "Default_Bottom", Shoes = "Default_Shoes", Cloth = "Cloth";
    /// <summary>
    /// These shapes are made by MouthShapes and used by Face through the same constants. The eye,
    /// lash and lid shapes are spelled out as literals in both places instead.
    /// </summary>
    public const string MouthOpen = "Mouth_Open", MouthSmile = "Mouth_Smile", MouthFrown = "Mouth_Frown", MouthPucker = "Mouth_Pucker";
    public const string BrowRaise = "Brow_Raise", BrowFrown = "Brow_Frown", BrowSad = "Brow_Sad";
}

public static class CharacterMaker
{
    /// <summary>
    /// An unreadable clothing style ends in the exception from Clothes.Build; no partial file is
    /// returned.
    /// </summary>
    public static CharacterFile Make(CompanionRecipe recipe)
    {
        var rig = Rig.Build(recipe);
        var skin = Colour.Parse(recipe.Skin);
        var file = new CharacterFile { Name = recipe.Key, Bones = rig.Bones };
        // The name must equal the Eye material's Texture value below.
        file.Textures.Add(EyeTexture("eye", Colour.Parse(recipe.Eyes)));
        // Meshes pick these by Name. The lid colour is the skin at 0.92, so closed eyes match the
        // face; lashes are the brow colour at half strength.
        file.Materials.AddRange([
            new CharacterMaterial { Name = "Skin", Color = skin },
            new CharacterMaterial
            {
                Name = "Eye", Shader = Material.EyeShader, Texture = "eye",
                Floats = { ["_Openness"] = 1, ["_Blur"] = 0.02f, ["_Curve"] = 0.3f },
                Colors = { ["_LidColor"] = Colour.Scale(skin, 0.92f) },
            },
            new CharacterMaterial { Name = "Lash", Color = Colour.Scale(Colour.Parse(recipe.Brows), 0.5f) },
            new CharacterMaterial { Name = "Brow", Color = Colour.Parse(recipe.Brows) },
            new CharacterMaterial { Name = "Mouth", Color = Colour.Parse(recipe.Mouth) },
            new CharacterMaterial { Name = "Hair", Color = Colour.Parse(recipe.Hair) },
            new CharacterMaterial { Name = "Top", Color = Colour.Parse(recipe.Top) },
            new CharacterMaterial { Name = "Bottom", Color = Colour.Parse(recipe.Bottom) },
            new CharacterMaterial { Name = "Shoes", Color = Colour.Parse(recipe.Shoes) },
        ]);
        var names = rig.BoneNames;
        // Shapes are added after ToMesh because they need the finished vertex positions. Each mesh
        // gets the full bone list, so bone indices from the rig hold for every one.
        CharacterMesh M(string obj, string material, SurfaceBuilder sb, Action<Mesh>? shapes = null)
        {
            var mesh = sb.ToMesh(obj, rig.BindPoses);
            shapes?.Invoke(mesh);
            return new CharacterMesh { Object = obj, Material = material, RootBone = "CC_Base_Hip", Bones = names, Mesh = mesh };
        }
        file.Meshes.Add(M(CharacterNames.Body, "Skin", Body.Skin(rig), m => BodyShapes(m, rig)));
        file.Meshes.Add(M(CharacterNames.Eye, "Eye", Body.Eyes(rig), m => EyeShapes(m, rig)));
        file.Meshes.Add(M(CharacterNames.Lash, "Lash", Body.Lashes(rig), m => LashShapes(m, rig)));
        file.Meshes.Add(M(CharacterNames.Brow, "Brow", Body.Brows(rig), m => BrowShapes(m, rig)));
        file.Meshes.Add(M(CharacterNames.Tongue, "Mouth", Body.Mouth(rig), m => MouthShapes(m, rig)));
        file.Meshes.Add(M(CharacterNames.Hair, "Hair", Hair.Build(rig, recipe.HairStyle)));
        // The beard shares the Hair material and so its colour.
        if (recipe.Beard) file.Meshes.Add(M(CharacterNames.Beard, "Hair", Hair.Beard(rig)));
        file.Meshes.Add(M(CharacterNames.Top, "Top", Clothes.Build(rig, recipe.Feminine ? "shirt" : "tee")));
        file.Meshes.Add(M(CharacterNames.Bottom, "Bottom", Clothes.Build(rig, recipe.Feminine ? "skirt" : "trousers")));
        file.Meshes.Add(M(CharacterNames.Shoes, "Shoes", Clothes.Build(rig, "sneakers")));
        // An object without a mesh, listed by name only.
        file.Objects.Add(new CharacterObject { Name = CharacterNames.Cloth });
        file.Face = Face();
        // Carries the parts over to a new file together with the state machine built from the same
        // rig. A property newly set on the first file must be added here too, or the caller will
        // not get it.
        return new CharacterFile
        {
            Name = file.Name, Bones = file.Bones, Textures = file.Textures, Materials = file.Materials, Meshes = file.Meshes,
            Objects = file.Objects, Face = file.Face, StateMachine = MotionMaker.StateMachineJson(rig),
        };
    }

    /// <summary>
    /// Rebuilds the rig from the companion's own recipe, so the garment has that companion's
    /// proportions and bones. A recipe key of k and a suffix of s give the file name k_s and the
    /// object k_s_Mesh. Garments get no blend shapes.
    /// </summary>
    public static CharacterFile MakeClothing(CompanionRecipe recipe, ClothingRecipe part)
    {
        var rig = Rig.Build(recipe);
        string key = $"{recipe.Key}_{part.Suffix}";
        var sb = Clothes.Build(rig, part.Style);
        var mesh = sb.ToMesh(key, rig.BindPoses);
        return new CharacterFile
        {
            Name = key, Kind = CharacterFile.ClothingKind, Slot = part.Slot, Bones = rig.Bones,
            Materials = [new CharacterMaterial { Name = part.Style, Color = Colour.Parse(part.ColorFor(recipe.Key)) }],
            Meshes = [new CharacterMesh { Object = key + "_Mesh", Material = part.Style, RootBone = "CC_Base_Hip", Bones = rig.BoneNames, Mesh = mesh }],
        };
    }

    /// <summary>
    /// Blinking moves eye, lash and under-eye skin together on each side; lid tracking uses the
    /// squint shapes of eye and lash only. Expression weights here lie between 20 and 100.
    /// </summary>
    static CharacterFace Face()
    {
        var face = new CharacterFace
        {
            BlinkLids =
            [
                new(CharacterNames.Eye, "Eye_Blink_L"), new(CharacterNames.Eye, "Eye_Blink_R"),
                new(CharacterNames.Lash, "Eyelash_Blink_L"), new(CharacterNames.Lash, "Eyelash_Blink_R"),
                new(CharacterNames.Body, "TL Blink_L"), new(CharacterNames.Body, "TL Blink_R"),
            ],
            TrackLids = [new(CharacterNames.Eye, "Eye_Squint_L"), new(CharacterNames.Eye, "Eye_Squint_R"),
                new(CharacterNames.Lash, "Eyelash_Squint_L"), new(CharacterNames.Lash, "Eyelash_Squint_R")],
            Mouth = new(CharacterNames.Tongue, CharacterNames.MouthOpen),
        };
        (ShapeName, float) T(string mesh, string shape, float w) => (new ShapeName(mesh, shape), w);
        // Lid and lash get the same weight, so the lash stays on the edge of the lid.
        var squint = new Func<float, (ShapeName, float)[]>(w => [T(CharacterNames.Eye, "Eye_Squint_L", w), T(CharacterNames.Eye, "Eye_Squint_R", w),
            T(CharacterNames.Lash, "Eyelash_Squint_L", w), T(CharacterNames.Lash, "Eyelash_Squint_R", w)]);
        const string tg = CharacterNames.Tongue, br = CharacterNames.Brow;
        // Assigns by key, so a second entry with the same name replaces the first.
        void E(string name, params (ShapeName, float)[] shapes) => face.Expressions[name] = shapes.ToList();
        E("innocence", T(br, CharacterNames.BrowSad, 45), T(tg, CharacterNames.MouthSmile, 30));
        E("suprise", T(br, CharacterNames.BrowRaise, 100), T(tg, CharacterNames.MouthOpen, 70));
        E("angry", [T(br, CharacterNames.BrowFrown, 100), T(tg, CharacterNames.MouthFrown, 70), .. squint(35)]);
        E("happy", [T(tg, CharacterNames.MouthSmile, 100), T(br, CharacterNames.BrowRaise, 25), .. squint(45)]);
        E("sad", T(br, CharacterNames.BrowSad, 100), T(tg, CharacterNames.MouthFrown, 80));
        E("dislike", [T(br, CharacterNames.BrowFrown, 60), T(tg, CharacterNames.MouthFrown, 45), .. squint(30)]);
        // Lopsided on purpose of the weights: the left eye squints at 70, the right at 25.
        E("flirty", T(tg, CharacterNames.MouthSmile, 65), T(CharacterNames.Eye, "Eye_Squint_L", 70), T(CharacterNames.Lash, "Eyelash_Squint_L", 70),
            T(CharacterNames.Eye, "Eye_Squint_R", 25), T(br, CharacterNames.BrowRaise, 30));
        E("cute_angry", T(br, CharacterNames.BrowFrown, 75), T(tg, CharacterNames.MouthPucker, 70));
        E("sincere", T(tg, CharacterNames.MouthSmile, 40), T(br, CharacterNames.BrowSad, 30));
        E("anticipate", T(br, CharacterNames.BrowRaise, 60), T(tg, CharacterNames.MouthSmile, 35), T(tg, CharacterNames.MouthOpen, 20));
        return face;
    }

    // ---- blend shapes ----

    static void Shape(Mesh m, string name, Func<int, Vector3, Vector3> delta)
    {
        // One offset per vertex, in vertex order. The function returns a displacement, not a
        // position, and sees the unshaped mesh, so the order in which shapes are added does not
        // change them.
        var d = new Vector3[m.VertexCount];
        for (int i = 0; i < d.Length; i++) d[i] = delta(i, m.Positions[i]);
        m.AddBlendShape(new BlendShape(name, d));
    }

    static void BodyShapes(Mesh m, Rig rig)
    {
        // The skin under each eye lifts a little as the lids close.
        foreach (var side in Body.Sides)
        {
            var e = rig[$"CC_Base_{Body.S(side)}_Eye"];
            float re = rig.EyeRadius;
            Shape(m, $"TL Blink_{Body.S(side)}", (_, p) =>
            {
                // Measured from a point 1.2 eye radii below the eye's centre, which puts the
                // effect on the lower lid area.
                var q = p - (e - new Vector3(0, re * 1.2f, 0));
                // Falls evenly from 1 at that point to 0 at 1.4 radii. Halfway out, at 0.7 radii,
                // the skin rises by 0.00125.
                float k = MathF.Max(0, 1 - q.Length() / (re * 1.4f));
                // The depth test keeps the shape off the back of the head.
                return p.Z > e.Z - re && k > 0 ? new Vector3(0, 0.0025f * k, 0.001f * k) : Vector3.Zero;
            });
        }
        // Push for touches on the chest, kept from the stand-in rig.
        var chest = rig["CC_Base_Spine02"];
        // The push fades with distance from the bone: 0.015 at 0.1 away and 0 at 0.2, so the edge
        // of the dent has no step. Vertices behind the bone stay put.
        Shape(m, "Chest_Push", (_, p) => p.Z > chest.Z && Vector3.Distance(p, chest) < 0.2f ? new Vector3(0, 0, 0.03f * (1 - Vector3.Distance(p, chest) / 0.2f)) : Vector3.Zero);
    }

    static void EyeShapes(Mesh m, Rig rig)
    {
        foreach (var side in Body.Sides)
        {
            var e = rig[$"CC_Base_{Body.S(side)}_Eye"];
            // Both eyes share one mesh, so each shape must leave the other eye alone. This holds
            // while the eye centres are more than 2.5 radii apart, as the other eye's nearest
            // vertex is then beyond 1.5.
            bool Mine(Vector3 p) => Vector3.Distance(p, e) < rig.EyeRadius * 1.5f;
            Shape(m, $"Eye_Blink_{Body.S(side)}", (_, p) => Mine(p) ? new Vector3(0, (e.Y - rig.EyeRadius * 0.15f - p.Y) * 0.93f, -rig.EyeRadius * 0.9f) : Vector3.Zero);
            // The upper half comes down by 45% of its height and the lower half rises by 25%,
            // leaving an opening from 0.55 down to -0.75 radii.
            Shape(m, $"Eye_Squint_{Body.S(side)}", (_, p) => !Mine(p) ? Vector3.Zero
                : p.Y > e.Y ? new Vector3(0, -(p.Y - e.Y) * 0.45f, 0) : new Vector3(0, (e.Y - p.Y) * 0.25f, 0));
        }
    }

    static void LashShapes(Mesh m, Rig rig)
    {
        float re = rig.EyeRadius;
        foreach (var side in Body.Sides)
        {
            var e = rig[$"CC_Base_{Body.S(side)}_Eye"];
            // A wider reach than for the eyes, because the lash arch lies outside the eyeball,
            // with ring centres up to about 1.28 radii from its centre.
            bool Mine(Vector3 p) => Vector3.Distance(p, e) < re * 2f;
            // Closed, the lash lies along the middle of the eye, a touch in front of it.
            Shape(m, $"Eyelash_Blink_{Body.S(side)}", (_, p) => Mine(p) ? new Vector3(0, (e.Y - re * 0.2f - p.Y) * 0.95f, 0.002f) : Vector3.Zero);
            // Uses the same 0.45 as the upper lid in EyeShapes, so lash and lid come down
            // together.
            Shape(m, $"Eyelash_Squint_{Body.S(side)}", (_, p) => Mine(p) ? new Vector3(0, -(p.Y - e.Y) * 0.45f, 0.001f) : Vector3.Zero);
        }
    }

    static void BrowShapes(Mesh m, Rig rig)
    {
        float re = rig.EyeRadius;
        // Inner end: towards the middle of the face.
        float Inner(Vector3 p)
        {
            var e = rig[p.X > 0 ? "CC_Base_L_Eye" : "CC_Base_R_Eye"];
            // Gives 1 at 1.3 radii inside the eye's centre, 0.5 above it and 0 at 1.3 radii
            // outside. Working on absolute X lets one shape serve both brows.
            return Math.Clamp(1 - (MathF.Abs(p.X) - MathF.Abs(e.X) + re * 1.3f) / (re * 2.6f), 0, 1);
        }
        Shape(m, CharacterNames.BrowRaise, (_, p) => new Vector3(0, 0.007f, 0.001f));
        // Pulls the inner ends down by 0.006 and together by 0.002; the outer ends keep their
        // height and only come forward.
        Shape(m, CharacterNames.BrowFrown, (_, p) => new Vector3(-MathF.Sign(p.X) * 0.002f * Inner(p), -0.006f * Inner(p), 0.001f));
        // Raises the inner end by 0.007 and lowers the outer by 0.002; the middle rises by 0.0025.
        Shape(m, CharacterNames.BrowSad, (_, p) => new Vector3(0, 0.007f * Inner(p) - 0.002f * (1 - Inner(p)), 0));
    }

    static void MouthShapes(Mesh m, Rig rig)
    {
        var c = rig.MouthCenter;
        // Half the finished mesh's width, so X runs from -1 to 1 between the corners at any head
        // scale.
        float w = m.Bounds.Size.X / 2;
        float X(Vector3 p) => Math.Clamp((p.X - c.X) / w, -1, 1);
        // The lower lip drops 0.018 at the middle and 0.002 at the corners, while the upper lip
        // rises 0.002 at the middle. The split at c.Y matches the jaw weights set in Body.Mouth.
        Shape(m, CharacterNames.MouthOpen, (_, p) => p.Y < c.Y ? new Vector3(-(p.X - c.X) * 0.12f, -0.016f * (1 - X(p) * X(p)) - 0.002f, 0.001f) : new Vector3(0, 0.002f * (1 - X(p) * X(p)), 0));
        // Corners rise by 0.005 and the middle sinks by 0.0015, while the mouth widens by 12%.
        Shape(m, CharacterNames.MouthSmile, (_, p) => new Vector3((p.X - c.X) * 0.12f, 0.0065f * X(p) * X(p) - 0.0015f, -0.001f * X(p) * X(p)));
        // The smile turned over: corners drop by 0.004, the middle rises by 0.001, and the mouth
        // narrows by 5%.
        Shape(m, CharacterNames.MouthFrown, (_, p) => new Vector3(-(p.X - c.X) * 0.05f, -0.005f * X(p) * X(p) + 0.001f, 0));
        // Halves the width, stretches the height to 1.8 times and pushes the middle forward by
        // 0.006.
        Shape(m, CharacterNames.MouthPucker, (_, p) => new Vector3(-(p.X - c.X) * 0.5f, (p.Y - c.Y) * 0.8f, 0.006f * (1 - X(p) * X(p))));
    }

    // ---- eye texture ----

    static CharacterTexture EyeTexture(string name, Vector4 iris)
    {
        const int N = 64;
        var px = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // Samples at pixel centres, so the picture is symmetric: the first column is at
                // -0.492, the last at 0.492.
                float u = (x + 0.5f) / N - 0.5f, v = (y + 0.5f) / N - 0.5f;
                float r = MathF.Sqrt(u * u + v * v) * 2; // 0 centre, 1 at the edge of the square
                Vector3 c = new(0.96f, 0.95f, 0.93f);
                if (r < 0.66f)
                {
                    // Iris: darker rim, lighter streaks toward the pupil.
                    float ang = MathF.Atan2(v, u);
                    // A whole number of waves round the circle, so the streaks meet without a seam
                    // where the angle jumps from pi to -pi.
                    float streak = 0.9f + 0.1f * MathF.Sin(ang * 23);
                    // Brightness falls outwards, from about 0.9 at the pupil's edge to 0.62 where
                    // the rim starts, before the streak takes off up to a fifth.
                    float k = (0.55f + 0.6f * (1 - r / 0.66f)) * streak;
                    c = new Vector3(iris.X, iris.Y, iris.Z) * k;
                    if (r > 0.58f) c *= 0.55f;
                }
                // Painted over the iris, and the highlight over both, so the order of these steps
                // matters.
                if (r < 0.27f) c = new(0.05f, 0.04f, 0.05f);
                // The highlight is measured in plain u and v, not doubled like r: its radius of
                // 0.07 is about 4.5 pixels. Both eyes show it on the same side.
                float hl = MathF.Sqrt((u + 0.14f) * (u + 0.14f) + (v + 0.14f) * (v + 0.14f));
                if (hl < 0.07f) c = Vector3.Lerp(c, Vector3.One, 0.9f);
                int o = (y * N + x) * 4;
                // Four bytes per pixel, row by row, fully opaque. The cast cuts off fractions, so
                // 0.96 becomes 244.
                px[o] = (byte)(Math.Clamp(c.X, 0, 1) * 255); px[o + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255); px[o + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255); px[o + 3] = 255;
            }
        return new CharacterTexture { Name = name, Width = N, Height = N, Rgba = px };
    }
}
