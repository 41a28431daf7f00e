/*
 * Checks which bones CharacterManager hands to LookAtIK and how its name search walks a transform
 * tree. The rig tests build a character from generated rig data with chosen bones left out, call
 * ConfigureLookAtIK, then read the LookAtIK component on the character object. The search test
 * skips the rig and builds bare transforms by hand. xUnit creates a new instance of the class per
 * test case, so a case gets its own headless engine and temporary data folder, and Dispose ends
 * that engine.
 */
using Tavu.App.Character;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Loading;

public class LookAtRigTests : IDisposable
{
    readonly HeadlessHost _host = new(new EngineSettings { DataDir = Directory.CreateTempSubdirectory("tavu-lookat-").FullName });
    EngineRuntime E => _host.Engine;

    public void Dispose() => _host.Dispose();

    CharacterManager Manager() => new SceneObject(E, "Main").AddComponent<CharacterManager>();

    SceneObject Character(params string[] without) =>
        AnimatedCharacter.Instantiate(CharacterFormat.Read(CharacterFiles.Rig("Rig", 0, without)), E).Root.Object;

    [Theory]
    [InlineData(new string[0], new[] { "CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02" }, new[] { "CC_Base_L_Eye", "CC_Base_R_Eye" })]
    [InlineData(new[] { "CC_Base_Spine01", "CC_Base_L_Eye" }, new[] { "CC_Base_Waist", "CC_Base_Spine02" }, new[] { "CC_Base_R_Eye" })]
    [InlineData(new[] { "CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02", "CC_Base_L_Eye", "CC_Base_R_Eye" }, new string[0], new string[0])]
    public void The_rig_uses_the_bones_present_and_drives_only_the_head_once_enabled(string[] without, string[] spine, string[] eyes)
    {
        var character = Character(without);
        Manager().ConfigureLookAtIK(character);

        var ik = character.Get<LookAtIK>()!;
        Assert.Equal(spine, ik.SpineBones);
        Assert.Equal("CC_Base_Head", ik.HeadBone);
        Assert.Equal(eyes, ik.EyeBones);
        // Configured but idle: the overall weight is 0 and the component is off, while the shares
        // are already set to head 1 and body 0.
        Assert.Equal((0f, 0f, 1f), (ik.Weight, ik.BodyWeight, ik.HeadWeight));
        Assert.False(ik.Enabled);
    }

    [Fact]
    public void Without_a_head_bone_the_rig_is_left_unprepared_with_a_warning()
    {
        var character = Character("CC_Base_Head");
        using var log = DevLog.Capture();
        Manager().ConfigureLookAtIK(character);

        var ik = character.Get<LookAtIK>()!;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warn && l.Text == CharacterManager.MissingHeadWarning);
        // Weight 1 and Enabled true are the opposite of what a finished set-up leaves (0 and
        // false), so they show that it stopped before reaching those values.
        Assert.Equal(1f, ik.Weight);
        Assert.True(ik.Enabled);
    }

    [Fact]
    public void No_character_is_left_alone()
    {
        var m = Manager();
        m.ConfigureLookAtIK(null);
        // With no character given, the component must not land on the manager's own object
        // instead.
        Assert.Null(m.Owner.Get<LookAtIK>());
    }

    [Fact]
    public void The_search_prefers_the_shallowest_match_then_child_order_and_matches_names_exactly()
    {
        // Child order under root is a, CC_Base_Head, b, c, cc_base_neck. The deep head sits under
        // the first child, so a depth-first search would return it before the shallow one. The two
        // x nodes are equally deep, and b comes before c.
        var root = Transform.Create(E, "root");
        var a = Transform.Create(E, "a", root);
        var deepHead = Transform.Create(E, "CC_Base_Head", a);
        var shallowHead = Transform.Create(E, "CC_Base_Head", root);
        var firstX = Transform.Create(E, "x", Transform.Create(E, "b", root));
        Transform.Create(E, "x", Transform.Create(E, "c", root));
        Transform.Create(E, "cc_base_neck", root);

        Assert.Same(shallowHead, CharacterManager.FindChildByName(root, "CC_Base_Head"));
        Assert.Same(deepHead, CharacterManager.FindChildByName(a, "CC_Base_Head"));
        Assert.Same(firstX, CharacterManager.FindChildByName(root, "x"));
        // The start node counts as a match itself.
        Assert.Same(root, CharacterManager.FindChildByName(root, "root"));
        Assert.Null(CharacterManager.FindChildByName(root, "CC_Base_Neck"));
        Assert.Null(CharacterManager.FindChildByName(null, "root"));
    }
}
