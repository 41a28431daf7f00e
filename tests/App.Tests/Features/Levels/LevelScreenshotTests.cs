using Tavu.App.Features;
using Tavu.App.Tests.Foundation;

namespace Tavu.App.Tests.Features.Levels;

/// <summary>Pictures of the level screen at 350 affinity (two levels reached, the path half-way through its
/// second segment) and of the level-up guide over it, compared with docs/screenshots/.</summary>
public class LevelScreenshotTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact, Trait("kind", "screenshot")]
    public void The_level_screen_and_the_level_up_guide()
    {
        using var rig = new LevelRig(backend.BaseUrl, 350, "female");
        rig.OpenLevelScreen();
        rig.Screenshot("level-screen.png");

        rig.Affinity.Tap("how-to-level-up-button");
        Assert.Equal(LevelUpGuideEntryPoint.Unknown, rig.Levels.EntryPoint);
        rig.Screenshot("level-up-guide.png");
    }
}
