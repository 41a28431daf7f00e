// A developer tool that puts the touch colliders on the character in the scene, as the main scene's set-up
// does, for trying touches in a scene of its own. Each box is sized along the bone axes that best match the
// main camera's right and up, then moved in camera space. Its table differs from the live one in four rows.
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class BodyColliderSetup : Component
{
    public const string EyeMesh = "CC_Base_Eye", TongueMesh = "CC_Base_Tongue", BodyMesh = "CC_Base_Body";

    public sealed record ColliderRow(string Collider, string Mesh, string Bone, float Width, float Height, float Depth,
        float OffsetX, float OffsetY, float OffsetZ);

    /// <summary>Sizes and offsets in metres, in the order they are built.</summary>
    public static readonly IReadOnlyList<ColliderRow> Rows =
    [
        new("left_face", EyeMesh, "CC_Base_L_Eye", 0.05f, 0.1f, 0.05f, 0, 0, 0),
        new("right_face", EyeMesh, "CC_Base_R_Eye", 0.05f, 0.1f, 0.05f, 0, 0, 0),
        new("mouth", TongueMesh, "CC_Base_Tongue03", 0.07f, 0.05f, 0.05f, 0, 0, 0),
        new("neck", BodyMesh, "CC_Base_NeckTwist02", 0.1f, 0.12f, 0.2f, 0, -0.03f, 0),
        new("left_breast", BodyMesh, "CC_Base_L_Breast", 0.15f, 0.1f, 0.05f, -0.04f, 0, 0),
        new("right_breast", BodyMesh, "CC_Base_R_Breast", 0.1f, 0.1f, 0.05f, 0, 0, 0),
        new("belly", BodyMesh, "CC_Base_Spine01", 0.24f, 0.24f, 0.05f, 0, 0, -0.1f),
        new("central_male", BodyMesh, "CC_Base_Pelvis", 0.13f, 0.15f, 0.05f, 0, -0.12f, -0.2f),
        new("butt", BodyMesh, "CC_Base_Pelvis", 0.3f, 0.24f, 0.05f, 0, 0, 0.2f),
        new("left_shoulder", BodyMesh, "CC_Base_L_Clavicle", 0.14f, 0.1f, 0.25f, 0.1f, 0, 0.02f),
        new("right_shoulder", BodyMesh, "CC_Base_R_Clavicle", 0.14f, 0.1f, 0.25f, -0.1f, 0, 0.02f),
        new("left_hand", BodyMesh, "CC_Base_L_Hand", 0.1f, 0.16f, 0.14f, 0, -0.08f, 0),
        new("right_hand", BodyMesh, "CC_Base_R_Hand", 0.1f, 0.16f, 0.14f, 0, -0.08f, 0),
        new("back", BodyMesh, "CC_Base_Spine01", 0.24f, 0.34f, 0.05f, 0, 0.1f, 0.16f),
    ];

    /// <summary>Builds every row's collider; a row whose mesh or bone is missing is skipped with a warning.</summary>
    public void SetupBodyCollider()
    {
        var meshes = new Dictionary<string, SkinnedMeshRenderer?>(StringComparer.Ordinal);
        foreach (var row in Rows)
        {
            if (!meshes.TryGetValue(row.Mesh, out var mesh))
                meshes[row.Mesh] = mesh = Engine.FindAll<SkinnedMeshRenderer>().FirstOrDefault(r => r.IsActiveAndEnabled && r.Name == row.Mesh);
            if (mesh is null) { DevLog.Warn($"[BodyColliderSetup] no skinned mesh '{row.Mesh}'; '{row.Collider}' is not built"); continue; }
            Transform? bone = null;
            for (int i = 0; i < mesh.BoneCount && bone is null; i++)
                if (mesh.GetBone(i) is { IsAlive: true } b && b.Name == row.Bone) bone = b;
            if (bone is null) { DevLog.Warn($"[BodyColliderSetup] '{row.Mesh}' has no bone '{row.Bone}'; '{row.Collider}' is not built"); continue; }
            createCollider(bone, row.Collider, row.Width, row.Height, row.Depth, row.OffsetX, row.OffsetY, row.OffsetZ);
        }
    }

    /// <summary>A child of the bone named <paramref name="colliderName"/> with a box collider; null without a bone.</summary>
    public BoxCollider? createCollider(Transform? targetBone, string colliderName, float width, float height, float depth,
        float offsetX, float offsetY, float offsetZ) =>
        Alive(targetBone) ? CreateOnBone(Engine, targetBone!, colliderName, width, height, depth, offsetX, offsetY, offsetZ, isTrigger: false) : null;

    /// <summary>The box on a child of <paramref name="bone"/>: width along the bone axis nearest the main camera's
    /// right, height along the one nearest its up, depth on the rest, then moved by the offsets in camera space
    /// (the camera's pose now).</summary>
    public static BoxCollider CreateOnBone(EngineRuntime engine, Transform bone, string colliderName, float width, float height,
        float depth, float offsetX, float offsetY, float offsetZ, bool isTrigger)
    {
        var holder = Transform.Create(engine, colliderName, bone);
        holder.ResetLocal();
        var (camRight, camUp, camForward) = CameraAxes(engine);
        Span<Vector3> boneAxes = [bone.Right, bone.Up, bone.Forward];
        int rightAxis = MostParallel(boneAxes, camRight), upAxis = MostParallel(boneAxes, camUp);
        var size = new Vector3(depth);
        size = With(size, rightAxis, width);
        size = With(size, upAxis, height);
        var box = BoxCollider.AddTo(holder, size, isTrigger: isTrigger);
        holder.Position += camRight * offsetX + camUp * offsetY + camForward * offsetZ;
        return box;
    }

    /// <summary>0 when <paramref name="a"/> is strictly the largest, else 1 when <paramref name="b"/> exceeds
    /// <paramref name="c"/>, else 2: on equal values the later one wins.</summary>
    public static int MaxIndex(float a, float b, float c) => a > b && a > c ? 0 : b > c ? 1 : 2;

    static int MostParallel(ReadOnlySpan<Vector3> axes, Vector3 direction) =>
        MaxIndex(MathF.Abs(Vector3.Dot(axes[0], direction)), MathF.Abs(Vector3.Dot(axes[1], direction)), MathF.Abs(Vector3.Dot(axes[2], direction)));

    static Vector3 With(Vector3 v, int axis, float value) => axis switch { 0 => v with { X = value }, 1 => v with { Y = value }, _ => v with { Z = value } };

    // Without a main camera the world axes stand in for the camera's.
    static (Vector3 Right, Vector3 Up, Vector3 Forward) CameraAxes(EngineRuntime engine)
    {
        if (WorldSystem.Of(engine).Scene.MainCamera is { } camera)
            return (camera.Transform.Right, camera.Transform.Up, camera.Transform.Forward);
        DevLog.Warn("[BodyColliderSetup] no main camera; boxes follow the world axes");
        return (Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
    }
}
