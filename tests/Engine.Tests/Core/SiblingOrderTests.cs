/*
 * Checks that moving a child among its siblings changes the order and nothing else. Each case
 * builds four children, a to d, with callback probes, moves one and compares order, index,
 * callbacks and active state. It runs once under an active parent and once under an inactive one.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class SiblingOrderTests
{
    // Each case: the moved child, how it moves, and the order of "abcd" afterwards.
    public static TheoryData<int, string, string> Moves => new()
    {
        { 3, "1", "adbc" },
        { 0, "2", "bcad" },
        { 1, "1", "abcd" },
        { 2, "-5", "cabd" },
        { 0, "99", "bcda" },
        { 2, "first", "cabd" },
        { 1, "last", "acdb" },
    };

    [Theory, MemberData(nameof(Moves))]
    public void Moves_reorder_children_without_callbacks_under_active_and_inactive_parents(int moved, string how, string expected)
    {
        foreach (bool parentActive in new[] { true, false })
        {
            using var host = new HeadlessHost();
            var log = CallLog.Of(host.Engine);
            var root = new SceneObject("root");
            var kids = "abcd".Select(c => new SceneObject(c.ToString(), root)).ToArray();
            foreach (var k in kids) k.AddComponent<QuietProbe>();
            kids[2].SetActive(false);
            root.SetActive(parentActive);
            host.RunFrames(1);
            // Discards the setup callbacks, so the later check sees only what the move caused.
            log.Take();

            var o = kids[moved];
            switch (how)
            {
                case "first": o.SetAsFirstSibling(); break;
                case "last": o.SetAsLastSibling(); break;
                default: o.SetSiblingIndex(int.Parse(how)); break;
            }
            // Gives any callback put off to the next frame a chance to show up.
            host.RunFrames(1);

            Assert.Equal(expected, string.Concat(root.Children.Select(c => c.Name)));
            Assert.Equal(expected.IndexOf(o.Name, StringComparison.Ordinal), o.SiblingIndex);
            Assert.Empty(log.Take());
            Assert.Equal(["root"], host.Engine.RootObjects.Select(r => r.Name));
            Assert.All(kids, k => Assert.Equal(parentActive && k != kids[2], k.ActiveInHierarchy));
        }
    }

    [Fact]
    public void Roots_and_destroyed_objects_are_left_alone()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetSiblingIndex(0);
        // A root reports index 0 even though b is second in the list, and the root order does not
        // change.
        Assert.Equal(0, b.SiblingIndex);
        Assert.Equal(["a", "b"], host.Engine.RootObjects.Select(r => r.Name));

        var child = new SceneObject("child", a);
        new SceneObject("other", a);
        child.DestroyNow();
        // A destroyed child must not be put back into its former parent's list.
        child.SetSiblingIndex(1);
        Assert.Equal(["other"], a.Children.Select(c => c.Name));
    }
}
