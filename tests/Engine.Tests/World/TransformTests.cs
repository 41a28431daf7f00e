using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class TransformTests
{
    static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) => Assert.True(WorldMath.NearlyEqual(e, a, eps), $"expected {e}, got {a}");

    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> ChainCases => new()
    {
        // parent pos, parent euler, parent uniform scale, child local pos, expected child world pos
        { "translate", new(1, 2, 3), Vector3.Zero, 1, new(1, 0, 0), new(2, 2, 3) },
        { "rotate 90 about Y", Vector3.Zero, new(0, 90, 0), 1, new(1, 0, 0), new(0, 0, -1) },
        { "scale", Vector3.Zero, Vector3.Zero, 2, new(1, 1, 0), new(2, 2, 0) },
        { "all three", new(0, 1, 0), new(0, 0, 90), 3, new(1, 0, 0), new(0, 4, 0) },
    };

    [Theory, MemberData(nameof(ChainCases))]
    public void Child_world_position_composes_scale_rotation_translation(string _, Vector3 pp, Vector3 pr, float ps, Vector3 cl, Vector3 expected)
    {
        var parent = new Transform("p") { LocalPosition = pp, LocalRotation = WorldMath.Euler(pr), LocalScale = new(ps) };
        var child = new Transform("c");
        child.SetParent(parent, false);
        child.LocalPosition = cl;
        Near(expected, child.Position);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Cached_world_matrix_follows_a_moved_grandparent_and_reparenting()
    {
        var a = new Transform("a"); var b = new Transform("b"); var c = new Transform("c");
        b.SetParent(a, false); c.SetParent(b, false);
        b.LocalPosition = new(0, 1, 0); c.LocalPosition = new(0, 1, 0);
        Near(new(0, 2, 0), c.Position);
        a.LocalPosition = new(5, 0, 0);
        Near(new(5, 2, 0), c.Position);
        a.LocalRotation = WorldMath.Euler(0, 0, 90);
        Near(new(3, 0, 0), c.Position);
        var other = new Transform("o") { LocalPosition = new(0, 0, 10) };
        b.SetParent(other, worldPositionStays: false);
        Near(new(0, 2, 10), c.Position);
    }

    [Fact]
    public void SetParent_keeps_world_or_local_placement()
    {
        var p = new Transform("p") { LocalPosition = new(1, 0, 0), LocalRotation = WorldMath.Euler(0, 90, 0), LocalScale = new(2) };
        var c = new Transform("c") { LocalPosition = new(0, 3, 0), LocalRotation = WorldMath.Euler(30, 0, 0) };
        var worldRot = c.Rotation;
        c.SetParent(p, worldPositionStays: true);
        Near(new(0, 3, 0), c.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, c.Rotation)) > 0.9999f);
        Near(new(0.5f, 0.5f, 0.5f), c.LocalScale);

        var d = new Transform("d") { LocalPosition = new(0, 3, 0) };
        d.SetParent(p, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 3, 0), d.LocalPosition);
        Near(new(1, 6, 0), d.Position);

        c.SetParent(null, true);
        Near(new(0, 3, 0), c.Position);
        Assert.Null(c.Parent);
        Assert.DoesNotContain(c, p.Children);
    }

    [Fact]
    public void AttachReset_gives_zero_identity_unit_local_pose()
    {
        var p = new Transform("p") { LocalPosition = new(4, 4, 4) };
        var c = new Transform("c") { LocalPosition = new(1, 2, 3), LocalRotation = WorldMath.Euler(10, 0, 0), LocalScale = new(3) };
        p.AttachReset(c);
        Assert.Equal(Vector3.Zero, c.LocalPosition);
        Assert.Equal(Quaternion.Identity, c.LocalRotation);
        Assert.Equal(Vector3.One, c.LocalScale);
        Near(new(4, 4, 4), c.Position);
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        var a = new Transform("a"); var b = new Transform("b");
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Axes_translate_and_look_at()
    {
        var t = new Transform("t") { LocalRotation = WorldMath.Euler(0, 90, 0) };
        Near(-Vector3.UnitX, t.Forward); Near(Vector3.UnitY, t.Up); Near(-Vector3.UnitZ, t.Right);
        var p = new Transform("p") { LocalRotation = WorldMath.Euler(0, 0, 90) };
        t.SetParent(p, false);
        t.Translate(new(1, 0, 0));   // world space, not along the rotated parent
        Near(new(1, 0, 0), t.Position);
        t.LookAt(new(1, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Breadth_first_search_prefers_the_shallowest_then_child_order_and_active_is_inherited()
    {
        var root = new Transform("root");
        var a = new Transform("a"); var b = new Transform("b");
        a.SetParent(root); b.SetParent(root);
        var deepHead = new Transform("CC_Base_Head"); deepHead.SetParent(a);
        var deeper = new Transform("x"); deeper.SetParent(deepHead);
        var deepest = new Transform("CC_Base_Head"); deepest.SetParent(deeper);
        var shallowHead = new Transform("CC_Base_Head"); shallowHead.SetParent(b);
        var firstAtDepth = root.FindBreadthFirst("CC_Base_Head");
        Assert.Same(deepHead, firstAtDepth); // both at depth 2: a's child comes first in child order
        Assert.Null(root.FindBreadthFirst("cc_base_head"));
        Assert.Equal(["root", "a", "CC_Base_Head", "x", "CC_Base_Head", "b", "CC_Base_Head"], root.SelfAndDescendants().Select(t => t.Name));

        a.SetActive(false);
        Assert.False(deepest.ActiveInHierarchy);
        Assert.True(deepest.ActiveSelf);
        Assert.True(shallowHead.ActiveInHierarchy);
    }
}
