// World: position, rotation and scale of a scene object. Every world object's transform is a component of its
// scene object: name, parent, children and the active flag are the object's own, so the object tree is the one
// hierarchy. World matrices are cached and re-validated by stamps along the parent chain, so reading a bone's
// matrix after its parent moved costs no more than a walk up.
using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.World;

public sealed partial class Transform : Component
{
    Vector3 _localPos;
    Quaternion _localRot = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // Cache of LocalToWorld: valid while our local values, our parent and the parent's stamp are unchanged.
    Matrix4x4 _world = Matrix4x4.Identity;
    long _stamp = 1;
    bool _localDirty = true;
    Transform? _cachedParent;
    long _cachedParentStamp;

    // The parent object's transform, looked up again only when the object's parent changes.
    SceneObject? _parentObject;
    Transform? _parentTransform;
    ChildList? _children;

    /// <summary>Made by <see cref="SceneObject"/>'s Transform property; use <see cref="Create(string, Transform?)"/>
    /// for a new object.</summary>
    public Transform() { }

    /// <summary>A new scene object in the calling thread's engine (or the parent's) and its transform.</summary>
    public static Transform Create(string name = "", Transform? parent = null) =>
        new SceneObject(parent?.Engine ?? EngineRuntime.Current, name, parent?.Owner).Transform;

    public static Transform Create(EngineRuntime engine, string name, Transform? parent = null) =>
        new SceneObject(engine, name, parent?.Owner).Transform;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object => Owner;

    public new string Name { get => Owner.Name; set => Owner.Name = value; }

    /// <summary>The object's own active flag; it counts as shown only when it and every ancestor are active.</summary>
    public bool ActiveSelf => Owner.ActiveSelf;
    public bool ActiveInHierarchy => Owner.ActiveInHierarchy;
    public void SetActive(bool active) => Owner.SetActive(active);

    public Transform? Parent
    {
        get
        {
            var p = Owner.Parent;
            if (p is null) { _parentObject = null; _parentTransform = null; return null; }
            if (!ReferenceEquals(p, _parentObject) || !Alive(_parentTransform))
            {
                _parentObject = p;
                _parentTransform = p.Transform;
            }
            return _parentTransform;
        }
    }

    /// <summary>Children in hierarchy order (a live view of the object's children).</summary>
    public IReadOnlyList<Transform> Children => _children ??= new ChildList(this);
    public int ChildCount => Owner.Children.Count;
    public Transform Root => Owner.Root.Transform;

    public Vector3 LocalPosition { get => _localPos; set { _localPos = value; _localDirty = true; } }
    public Quaternion LocalRotation { get => _localRot; set { _localRot = Normalise(value); _localDirty = true; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _localDirty = true; } }

    public Matrix4x4 LocalMatrix => WorldMath.Trs(_localPos, _localRot, _localScale);

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Normalise(p.Rotation * _localRot) : _localRot;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>World scale as far as a rotation-free reading allows (exact without skew).</summary>
    public Vector3 LossyScale => WorldMath.Decompose(LocalToWorld).Scale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void LookAt(Vector3 target, Vector3? up = null) => Rotation = WorldMath.LookRotation(target - Position, up ?? Vector3.UnitY);

    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPos = position; _localRot = Normalise(rotation); _localScale = scale; _localDirty = true;
    }

    public void ResetLocal() => SetLocalPose(Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>Re-parents the object; with <paramref name="worldPositionStays"/> the world placement is kept, else
    /// the local one. A parent inside this transform's own subtree is refused.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        Matrix4x4 world = worldPositionStays ? LocalToWorld : default;
        Owner.SetParent(parent?.Owner);
        if (Owner.Parent != parent?.Owner) return;   // refused by the object tree (a destroyed parent)
        if (worldPositionStays)
        {
            var local = parent is null ? world : world * parent.WorldToLocal;
            var (p, r, s) = WorldMath.Decompose(local);
            SetLocalPose(p, r, s);
        }
        _localDirty = true;
    }

    /// <summary>Parents a child at zero position, identity rotation and unit scale.</summary>
    public void AttachReset(Transform child)
    {
        child.SetParent(this, false);
        child.ResetLocal();
    }

    /// <summary>Adds a component to this transform's object.</summary>
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();
    public T? GetComponent<T>() where T : class => Owner.Get<T>();

    public int SiblingIndex => Owner.SiblingIndex;

    /// <summary>Moves this object among its siblings (clamped); no enable or disable callbacks fire.</summary>
    public void SetSiblingIndex(int index) => Owner.SetSiblingIndex(index);

    /// <summary>Breadth-first search by exact name from this transform (itself included): the shallowest match
    /// wins, and among one depth the first in child order. Inactive objects are searched too.</summary>
    public Transform? FindBreadthFirst(string name)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(Owner);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o.Transform;
            foreach (var c in o.Children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>A direct child by exact name.</summary>
    public Transform? FindChild(string name) => Owner.FindChild(name)?.Transform;

    /// <summary>This transform and every descendant, depth first in hierarchy order.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        foreach (var o in Owner.SelfAndDescendants())
            if (o.IsAlive) yield return o.Transform;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = Owner; p is not null; p = p.Parent) if (p == other.Owner) return true;
        return false;
    }

    void Refresh()
    {
        var p = Parent;
        p?.Refresh();
        long ps = p?._stamp ?? 0;
        if (!_localDirty && _cachedParent == p && _cachedParentStamp == ps) return;
        var local = WorldMath.Trs(_localPos, _localRot, _localScale);
        _world = p is null ? local : local * p._world;
        _localDirty = false;
        _cachedParent = p;
        _cachedParentStamp = ps;
        _stamp++;
    }

    static Quaternion Normalise(Quaternion q)
    {
        float l = q.LengthSquared();
        return l > 1e-12f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public override string ToString() => IsAlive ? $"Transform({Name})" : "Transform (destroyed)";

    sealed class ChildList(Transform owner) : IReadOnlyList<Transform>
    {
        public Transform this[int index] => owner.Owner.Children[index].Transform;
        public int Count => owner.Owner.Children.Count;
        public IEnumerator<Transform> GetEnumerator()
        {
            foreach (var c in owner.Owner.Children.ToArray()) yield return c.Transform;
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>The transform every world object has, added on first use.</summary>
public static class SceneObjectTransform
{
    extension(SceneObject o)
    {
        public Transform Transform => o.Get<Transform>()
            ?? (o.IsAlive ? o.AddComponent<Transform>() : throw new InvalidOperationException($"'{o.Name}' was destroyed: it has no transform"));
    }
}
