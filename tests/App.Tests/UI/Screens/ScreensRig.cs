using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.UI.Screens;

/// <summary>A headless phone-sized host (one panel unit per pixel) with the toolkit and its stylesheet, on the
/// test clock: every frame is exactly 1/64 s.</summary>
internal sealed class ScreensRig : IDisposable
{
    public const double Frame = 1.0 / 64;

    public ScreensRig(int w = 432, int h = 936, int safeTopInset = 0)
    {
        Host = new HeadlessHost(new EngineSettings { WindowWidth = w, WindowHeight = h, SafeAreaTopInset = safeTopInset });
        EngineSetup.Install(Host.Engine, window: false);
        TavuUIToolkit.Install(Host.Engine);
        Ui = UISystem.Of(Host.Engine);
        Doc = Ui.CreateDocument("screens", 0, new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(w, h) });
        TavuUIToolkit.AttachStyleSheet(Doc, Host.Engine.Resources);
        W = w; H = h;
        Frames();
    }

    public HeadlessHost Host { get; }
    public UISystem Ui { get; }
    public UIDocument Doc { get; }
    public int W { get; }
    public int H { get; }
    public Element Root => Doc.Root;

    /// <summary>Real seconds since start-up on the test clock.</summary>
    public double Now => Host.Engine.Clock.RealtimeSinceStartup;

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Runs frames until the clock has moved on by at least <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        var until = Now + seconds - 1e-9;
        while (Now < until) Frames();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> after <paramref name="from"/>.</summary>
    public void AdvanceTo(double from, double seconds) => Advance(from + seconds - Now);

    public void TapAt(float x, float y)
    {
        Host.PointerDown(x, y);
        Frames();
        Host.PointerUp(x, y);
        Frames();
    }

    public void TapCentre(Element e)
    {
        var r = e.WorldBound;
        TapAt((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2);
    }

    /// <summary>Writes the screen under artifacts/ and compares it with its committed picture.</summary>
    public void Shoot(string name)
    {
        Assert.True(Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Raster);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A screen that writes each life-cycle call into a shared journal as "Name.Call".</summary>
internal class JournalScreen : UIViewController
{
    readonly List<string> _journal;
    readonly string _name;

    public JournalScreen(string name, List<string> journal, string? title = null)
    {
        _name = name;
        _journal = journal;
        Title = title ?? name;
    }

    void Note(string call) => _journal.Add(_name + "." + call);

    public override void SetupUI() { base.SetupUI(); View.Name = "screen-" + _name; Note("SetupUI"); }
    public override void ViewWillAppear() { base.ViewWillAppear(); Note("ViewWillAppear"); }
    public override void ViewDidAppear() { base.ViewDidAppear(); Note("ViewDidAppear"); }
    public override void ViewWillDisappear() { base.ViewWillDisappear(); Note("ViewWillDisappear"); }
    public override void ViewDidDisappear() { base.ViewDidDisappear(); Note("ViewDidDisappear"); }
    public override void ViewDidFinishTransition() { base.ViewDidFinishTransition(); Note("ViewDidFinishTransition"); }
    public override void Cleanup() { base.Cleanup(); Note("Cleanup"); }
}
