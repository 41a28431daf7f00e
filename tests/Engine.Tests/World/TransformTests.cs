/*
 * Checks the transform tree: how local poses combine into world poses, what reparenting preserves,
 * and how search and active flags run through the hierarchy. The tests build small trees with
 * Obj.Make under a HeadlessHost, change a local value or a parent, and read world values straight
 * away. Expected positions follow one rule: a child's local position is scaled, then rotated, then
 * translated by its parent. The worldPositionStays argument of SetParent decides whether the world
 * or the local pose survives a change of parent.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class TransformTests
{
    static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) => Assert.True(WorldMath.NearlyEqual(e, a, eps), $"expected {e}, got {a}");

    /// <summary>
    /// In the last row the child at (1, 0, 0) is scaled to (3, 0, 0), turned 90 degrees about Z to
    /// (0, 3, 0) and moved up by 1 to (0, 4, 0). Another order of steps would give another result.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> ChainCases => new()
    {
        // parent pos, parent euler, parent uniform scale, child local pos, expected child world pos
        { "translate", new(1, 2, 3), Vector3.Zero, 1, new(1, 0, 0), new(2, 2, 3) },
        { "rotate 90 about Y", Vector3.Zero, new(0, 90, 0), 1, new(1, 0, 0), new(0, 0, -1) },
        { "scale", Vector3.Zero, Vector3.Zero, 2, new(1, 1, 0), new(2, 2, 0) },
        { "all three", new(0, 1, 0), new(0, 0, 90), 3, new(1, 0, 0), new(0, 4, 0) },
    };

    /// <summary>
    /// The first parameter only labels the case. The last check runs the inverse: a child's own
    /// world position must map back to zero in its local space.
    /// </summary>
    [Theory, MemberData(nameof(ChainCases))]
    public void Child_world_position_composes_scale_rotation_translation(string _, Vector3 pp, Vector3 pr, float ps, Vector3 cl, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var parent = Obj.Make("p", position: pp, rotation: WorldMath.Euler(pr), scale: new Vector3(ps));
        var child = Obj.Make("c");
        child.SetParent(parent, false);
        child.LocalPosition = cl;
        Near(expected, child.Position);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));
    }

    /// <summary>
    /// The position of c is read after each step, so a matrix cached by one read must be renewed
    /// for the next even when only an ancestor changed. Turning a by 90 degrees swings the offset
    /// (0, 2, 0) to (-2, 0, 0), and a's own x of 5 gives (3, 0, 0).
    /// </summary>
    [Fact]
    public void Cached_world_matrix_follows_a_moved_grandparent_and_reparenting()
    {
        using var host = new HeadlessHost();
        var a = Obj.Make("a"); var b = Obj.Make("b"); var c = Obj.Make("c");
        b.SetParent(a, false); c.SetParent(b, false);
        b.LocalPosition = new(0, 1, 0); c.LocalPosition = new(0, 1, 0);
        Near(new(0, 2, 0), c.Position);
        a.LocalPosition = new(5, 0, 0);
        Near(new(5, 2, 0), c.Position);
        a.LocalRotation = WorldMath.Euler(0, 0, 90);
        Near(new(3, 0, 0), c.Position);
        var other = Obj.Make("o", position: new Vector3(0, 0, 10));
        b.SetParent(other, worldPositionStays: false);
        Near(new(0, 2, 10), c.Position);
    }

    [Fact]
    public void SetParent_keeps_world_or_local_placement()
    {
        using var host = new HeadlessHost();
        var p = Obj.Make("p", position: new Vector3(1, 0, 0), rotation: WorldMath.Euler(0, 90, 0), scale: new Vector3(2));
        var c = Obj.Make("c", position: new Vector3(0, 3, 0), rotation: WorldMath.Euler(30, 0, 0));
        var worldRot = c.Rotation;
        c.SetParent(p, worldPositionStays: true);
        Near(new(0, 3, 0), c.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared. The local scale of 0.5 below cancels the parent's scale of 2.
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, c.Rotation)) > 0.9999f);
        Near(new(0.5f, 0.5f, 0.5f), c.LocalScale);

        var d = Obj.Make("d", position: new Vector3(0, 3, 0));
        d.SetParent(p, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 3, 0), d.LocalPosition);
        // With the local pose kept, y 3 is doubled by the parent's scale, the turn about Y leaves
        // it alone, and the parent's x of 1 is added.
        Near(new(1, 6, 0), d.Position);

        c.SetParent(null, true);
        Near(new(0, 3, 0), c.Position);
        Assert.Null(c.Parent);
        Assert.DoesNotContain(c, p.Children);
    }

    [Fact]
    public void AttachReset_gives_zero_identity_unit_local_pose()
    {
        using var host = new HeadlessHost();
        var p = Obj.Make("p", position: new Vector3(4, 4, 4));
        var c = Obj.Make("c", position: new Vector3(1, 2, 3), rotation: WorldMath.Euler(10, 0, 0), scale: new Vector3(3));
        p.AttachReset(c);
        Assert.Equal(Vector3.Zero, c.LocalPosition);
        Assert.Equal(Quaternion.Identity, c.LocalRotation);
        Assert.Equal(Vector3.One, c.LocalScale);
        Near(new(4, 4, 4), c.Position);
    }

    /// <summary>
    /// Both a descendant and the transform itself are refused as parent, since either would make a
    /// loop. The failed calls must leave the tree as it was, so a still has no parent.
    /// </summary>
    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        using var host = new HeadlessHost();
        var a = Obj.Make("a"); var b = Obj.Make("b");
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Axes_translate_and_look_at()
    {
        using var host = new HeadlessHost();
        var t = Obj.Make("t", rotation: WorldMath.Euler(0, 90, 0));
        Near(-Vector3.UnitX, t.Forward); Near(Vector3.UnitY, t.Up); Near(-Vector3.UnitZ, t.Right);
        var p = Obj.Make("p", rotation: WorldMath.Euler(0, 0, 90));
        // The local rotation is kept, so t now carries its parent's turn as well. A move along the
        // parent's axes would go up Y, which is how the next check tells it from a world-space
        // move.
        t.SetParent(p, false);
        t.Translate(new(1, 0, 0));   // world space, not along the rotated parent
        Near(new(1, 0, 0), t.Position);
        // The target is straight along -Z from t's position at x 1, so Forward must be -Z in world
        // space despite the rotated parent.
        t.LookAt(new(1, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Breadth_first_search_prefers_the_shallowest_then_child_order_and_active_is_inherited()
    {
        using var host = new HeadlessHost();
        var root = Obj.Make("root");
        var a = Obj.Make("a"); var b = Obj.Make("b");
        a.SetParent(root); b.SetParent(root);
        var deepHead = Obj.Make("CC_Base_Head"); deepHead.SetParent(a);
        var deeper = Obj.Make("x"); deeper.SetParent(deepHead);
        var deepest = Obj.Make("CC_Base_Head"); deepest.SetParent(deeper);
        var shallowHead = Obj.Make("CC_Base_Head"); shallowHead.SetParent(b);
        // The three matching names lie at depths 2, 4 and 2, so depth rules out the deepest and
        // child order decides between the other two. The match is case-sensitive.
        var firstAtDepth = root.FindBreadthFirst("CC_Base_Head");
        Assert.Same(deepHead, firstAtDepth); // both at depth 2: a's child comes first in child order
        Assert.Null(root.FindBreadthFirst("cc_base_head"));
        // Unlike the search, this listing goes depth first: a's whole branch comes before b.
        Assert.Equal(["root", "a", "CC_Base_Head", "x", "CC_Base_Head", "b", "CC_Base_Head"], root.SelfAndDescendants().Select(t => t.Name));

        // Only a's own flag changes. Its descendants keep ActiveSelf but become inactive in the
        // hierarchy, while the branch under b is unaffected.
        a.SetActive(false);
        Assert.False(deepest.ActiveInHierarchy);
        Assert.True(deepest.ActiveSelf);
        Assert.True(shallowHead.ActiveInHierarchy);
    }
}
