// World: position, rotation and scale in a parent hierarchy. World matrices are cached and re-validated by
// stamps along the parent chain, so reading a bone's matrix after its parent moved costs no more than a walk up.
using System.Numerics;

namespace Tavu.Engine.World;

public sealed partial class Transform
{
    Vector3 _localPos;
    Quaternion _localRot = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    // Cache of LocalToWorld: valid while our local values, our parent and the parent's stamp are unchanged.
    Matrix4x4 _world = Matrix4x4.Identity;
    long _stamp = 1;
    bool _localDirty = true;
    Transform? _cachedParent;
    long _cachedParentStamp;

    public string Name { get; set; }

    /// <summary>Own active flag; the transform counts as shown only when it and every ancestor are active.</summary>
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy { get { for (var t = this; t is not null; t = t._parent) if (!t.ActiveSelf) return false; return true; } }
    public void SetActive(bool active) => ActiveSelf = active;

    public Transform(string name = "") { Name = name; }

    public Transform? Parent => _parent;
    /// <summary>Children in hierarchy order.</summary>
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPos; set { _localPos = value; _localDirty = true; } }
    public Quaternion LocalRotation { get => _localRot; set { _localRot = Normalise(value); _localDirty = true; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _localDirty = true; } }

    public Matrix4x4 LocalMatrix => WorldMath.Trs(_localPos, _localRot, _localScale);

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRot : Normalise(_parent.Rotation * _localRot);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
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

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, else the
    /// local one. A parent inside this transform's own subtree is refused.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        Matrix4x4 world = worldPositionStays ? LocalToWorld : default;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            var local = parent is null ? world : world * parent.WorldToLocal;
            var (p, r, s) = WorldMath.Decompose(local);
            SetLocalPose(p, r, s);
        }
        _localDirty = true;
    }

    /// <summary>Parents a fresh child at zero position, identity rotation and unit scale.</summary>
    public void AttachReset(Transform child)
    {
        child.SetParent(this, false);
        child.ResetLocal();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Breadth-first search by exact name from this transform (itself included): the shallowest match
    /// wins, and among one depth the first in child order.</summary>
    public Transform? FindBreadthFirst(string name)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(this);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
            foreach (var c in t._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>A direct child by exact name.</summary>
    public Transform? FindChild(string name)
    {
        foreach (var c in _children) if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>This transform and every descendant, depth first in hierarchy order.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent) if (p == other) return true;
        return false;
    }

    void Refresh()
    {
        var p = _parent;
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

    public override string ToString() => $"Transform({Name})";
}
