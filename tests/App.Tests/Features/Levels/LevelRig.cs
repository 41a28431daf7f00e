using Tavu.App.Features;
using Tavu.App.Tests.Features.Affinity;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Features.Levels;

/// <summary>The affinity rig with its level controller initialised on the rig's phone-sized document and the
/// level screens' layouts assigned, as the main scene does.</summary>
sealed class LevelRig : IDisposable
{
    public LevelRig(string baseUrl, int score, string gender = "male")
    {
        Affinity = new AffinityRig(baseUrl, gender, score);
        Manager = new AffinityManager(null);
        LevelManager = new LevelManager(Manager, Levels, Affinity.Game);
        Levels.AssignLayouts(Affinity.App.Engine.Resources);
        Levels.Initialize(Affinity.Doc.Root, LevelManager, Manager, Affinity.Game);
        Affinity.App.Host.RunFrame();
    }

    public AffinityRig Affinity { get; }
    public AffinityManager Manager { get; }
    public LevelManager LevelManager { get; }
    public LevelController Levels => Affinity.Levels;
    public Element Root => Affinity.Doc.Root;

    public void Frames(double seconds)
    {
        var end = Affinity.App.Clock.RealtimeSinceStartup + seconds;
        while (Affinity.App.Clock.RealtimeSinceStartup < end) Affinity.App.Host.RunFrame();
    }

    /// <summary>Opens the level screen and runs frames until the slide, the path's delays and its animation ended.</summary>
    public void OpenLevelScreen()
    {
        Levels.ShowLevelScreen();
        Affinity.App.RunUntil(() => Levels.dashedPath is not null);
        Affinity.App.RunUntil(() => Levels.IsAnimating);
        Affinity.App.RunUntil(() => !Levels.IsAnimating);
        Frames(0.1);
    }

    /// <summary>A press and release at the centre of the element as it is on screen now.</summary>
    public void TapAt(Element e)
    {
        var r = e.WorldBound;
        var c = Affinity.Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        Affinity.App.Host.PointerDown(c.X, c.Y);
        Affinity.App.Host.RunFrame();
        Affinity.App.Host.PointerUp(c.X, c.Y);
        Affinity.App.Host.RunFrame();
    }

    public Element Node(string name) => Root.Q(name) ?? throw new InvalidOperationException("no node " + name);

    public void Screenshot(string name)
    {
        Frames(0.5);
        Assert.True(Affinity.App.Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Raster);
    }

    public void Dispose()
    {
        LevelManager.Cleanup();
        Affinity.Dispose();
    }
}
