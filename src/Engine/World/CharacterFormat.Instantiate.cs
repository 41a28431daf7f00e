// World: turning a character file into scene objects: the root, the skeleton under it, one skinned renderer per
// mesh sharing those bones. A clothing file becomes the same shape (root, own skeleton copy, meshes) for the
// wearer to rebind by bone name. The state machine and the eye, emote and lip-sync components are Motion's
// (AnimatedCharacter), which builds on this.
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Engine.World;

public sealed class CharacterInstance
{
    public required Transform Root { get; init; }
    public required Transform BoneRoot { get; init; }
    public required IReadOnlyDictionary<string, Transform> Bones { get; init; }
    /// <summary>Renderers by object name.</summary>
    public required IReadOnlyDictionary<string, SkinnedMeshRenderer> Renderers { get; init; }
    /// <summary>Every object the file names (meshes and extra objects) by name.</summary>
    public required IReadOnlyDictionary<string, Transform> Objects { get; init; }
    public Material? EyeMaterial { get; init; }
    public IReadOnlyList<Texture> Textures { get; init; } = [];

    public SkinnedMeshRenderer Renderer(string objectName) => Renderers[objectName];
}

public static partial class CharacterFormat
{
    /// <summary>Builds the file's body (skeleton, meshes, objects) under <paramref name="parent"/> (null: a new
    /// top-level object), without motion: Motion's AnimatedCharacter adds that.</summary>
    public static CharacterInstance InstantiateBody(CharacterFile file, EngineRuntime engine, Transform? parent = null)
    {
        var root = Transform.Create(engine, file.Name, parent);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in file.Bones)
        {
            var t = Transform.Create(engine, b.Name, b.Parent is null ? root : bones[b.Parent]);
            t.SetLocalPose(b.Position, b.Rotation, b.Scale);
            bones[b.Name] = t;
        }
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var t in file.Textures)
        {
            var px = new Rgba32[t.Width * t.Height];
            for (int i = 0; i < px.Length; i++) px[i] = new Rgba32(t.Rgba[i * 4], t.Rgba[i * 4 + 1], t.Rgba[i * 4 + 2], t.Rgba[i * 4 + 3]);
            textures[t.Name] = Texture.FromPixels(t.Width, t.Height, px);
        }
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in file.Materials)
        {
            var mat = new Material(m.Name, m.Shader) { Color = m.Color, Texture = m.Texture is null ? null : textures[m.Texture] };
            foreach (var (k, v) in m.Floats) mat.SetFloat(k, v);
            foreach (var (k, v) in m.Colors) mat.SetColor(k, v);
            materials[m.Name] = mat;
        }
        var objects = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var inactive = new List<Transform>();
        foreach (var o in file.Objects)
        {
            var t = Transform.Create(engine, o.Name, o.Parent is null ? root : objects[o.Parent]);
            objects[o.Name] = t;
            if (!o.Active) inactive.Add(t);
        }
        var renderers = new Dictionary<string, SkinnedMeshRenderer>(StringComparer.Ordinal);
        foreach (var m in file.Meshes)
        {
            var t = Transform.Create(engine, m.Object, m.Parent is null ? root : objects[m.Parent]);
            objects[m.Object] = t;
            var r = SkinnedMeshRenderer.AddTo(t, m.Mesh);
            r.Bones = m.Bones.Select(n => bones[n]).ToArray();
            r.RootBone = bones[m.RootBone];
            r.Material = materials[m.Material];
            renderers[m.Object] = r;
            if (!m.Active) inactive.Add(t);
        }

        Material? eyeMaterial = null;
        if (!file.IsClothing && file.Face is { } face) eyeMaterial = renderers[face.EyeRenderer].Material;
        foreach (var t in inactive) t.SetActive(false);
        return new CharacterInstance
        {
            Root = root, BoneRoot = bones[file.Bones[0].Name], Bones = bones, Renderers = renderers, Objects = objects,
            EyeMaterial = eyeMaterial, Textures = textures.Values.ToList(),
        };
    }

    /// <summary>Puts a clothing instance on a character: moves it under <paramref name="wearer"/>'s root, rebinds
    /// every renderer to the wearer's bones by name and removes the clothing's own skeleton copy.</summary>
    public static IReadOnlyList<RebindResult> Dress(CharacterInstance wearer, CharacterInstance clothing)
    {
        clothing.Root.SetParent(wearer.Root, worldPositionStays: false);
        clothing.Root.ResetLocal();
        var map = SkeletonBinding.BuildJointMap(wearer.BoneRoot);
        var results = clothing.Renderers.Values.Select(r => SkeletonBinding.Rebind(r, map)).ToList();
        clothing.BoneRoot.Object.DestroyNow();
        return results;
    }
}
