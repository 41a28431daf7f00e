using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

/// <summary>A headless host with the toolkit installed and one phone-sized document (one unit per pixel)
/// carrying the toolkit stylesheet.</summary>
internal sealed class ToolkitRig : IDisposable
{
    public ToolkitRig(int w = 432, int h = 936)
    {
        Host = new HeadlessHost(new EngineSettings { WindowWidth = w, WindowHeight = h });
        EngineSetup.Install(Host.Engine, window: false);
        TavuUIToolkit.Install(Host.Engine);
        Ui = UISystem.Of(Host.Engine);
        Doc = Ui.CreateDocument("toolkit", 0, new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(w, h) });
        TavuUIToolkit.AttachStyleSheet(Doc, Host.Engine.Resources);
        W = w; H = h;
    }

    public HeadlessHost Host { get; }
    public UISystem Ui { get; }
    public UIDocument Doc { get; }
    public int W { get; }
    public int H { get; }
    public Element Root => Doc.Root;
    public TestClock Clock => Host.TestClock!;

    public T Add<T>(T e) where T : Element { Doc.Root.Add(e); return e; }

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>A tap at the centre of an element, one frame for the press and one for the release.</summary>
    public void TapCentre(Element e)
    {
        var r = e.WorldBound;
        var c = Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        Host.PointerDown(c.X, c.Y);
        Frames();
        Host.PointerUp(c.X, c.Y);
        Frames();
    }

    /// <summary>Writes the screen under artifacts/ and compares it with its committed picture.</summary>
    public string Shoot(string name)
    {
        var path = Screenshots.PathFor(name);
        Assert.True(Host.Screenshot(path));
        Screenshots.Match(name, Screenshots.Raster);
        return path;
    }

    public void Dispose() => Host.Dispose();
}
