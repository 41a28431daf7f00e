/*
 * Builds character files in memory for the loading tests, so that they need no built assets. Rig
 * links the named bones into one chain, adds the eyes and an optional texture, and returns the
 * bytes in the engine's character format.
 */
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Loading;

/// <summary>Small character files: a skeleton with the rig's named bones (some can be left out) and an
/// optional texture that makes the file span several download chunks.</summary>
static class CharacterFiles
{
    /// <summary>
    /// Order matters: Rig makes each bone the child of the one before it.
    /// </summary>
    public static readonly string[] Chain =
        ["CC_Base_BoneRoot", "CC_Base_Hip", "CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02", "CC_Base_NeckTwist01", "CC_Base_Head"];

    public static byte[] Rig(string name, int textureSide = 0, params string[] without)
    {
        var bones = new List<CharacterBone>();
        string? parent = null;
        foreach (var b in Chain)
        {
            // A skipped bone does not become the parent, so the chain closes over the gap: without
            // the waist, Spine01 hangs from the hip.
            if (without.Contains(b)) continue;
            bones.Add(new CharacterBone { Name = b, Parent = parent, Position = new Vector3(0, 0.1f, 0) });
            parent = b;
        }
        // Eyes are added only when the head was kept, since they would otherwise name a parent
        // that is not in the file.
        foreach (var eye in new[] { "CC_Base_L_Eye", "CC_Base_R_Eye" })
            if (!without.Contains(eye) && bones.Any(b => b.Name == "CC_Base_Head"))
                bones.Add(new CharacterBone { Name = eye, Parent = "CC_Base_Head" });
        var file = new CharacterFile { Name = name, Bones = bones };
        if (textureSide > 0)
        {
            var rgba = new byte[textureSide * textureSide * 4];
            // Noise hardly compresses, so the size holds: a side of 64 gives 64 × 64 × 4 = 16384
            // bytes. The fixed seed repeats the same bytes on each call.
            new Random(7).NextBytes(rgba);
            file.Textures.Add(new CharacterTexture { Name = "skin", Width = textureSide, Height = textureSide, Rgba = rgba });
        }
        return CharacterFormat.Write(file);
    }
}
