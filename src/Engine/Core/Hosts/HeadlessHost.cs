// Core: the host without a window or GPU. Under test it runs on a TestClock that moves 1/64 s a frame and
// the test steps it; from the command line (--headless) it runs on real time, paced at 60 Hz. Input is
// injected at UI coordinates (window pixels); screenshots render the Skia layers alone.

namespace Tavu.Engine.Core;

public sealed class HeadlessHost : Host
{
    readonly bool _paced;
    readonly FramePacer _pacer = new();
    bool _focused = true, _minimised;

    readonly string? _tempData;

    /// <summary>A host for tests: a TestClock the test steps, and (unless the settings name one) a fresh
    /// temporary data folder removed on dispose.</summary>
    public HeadlessHost(EngineSettings? settings = null) : this(new TestClock(), settings, paced: false)
    {
        if (string.IsNullOrWhiteSpace(Engine.Settings.DataDir))
        {
            _tempData = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavu-test-" + Guid.NewGuid().ToString("N"));
            Engine.Folders = new AppFolders(_tempData, System.IO.Path.Combine(_tempData, "cache"));
        }
    }

    protected override void DisposeHost()
    {
        if (_tempData is null || !Directory.Exists(_tempData)) return;
        try { Directory.Delete(_tempData, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public HeadlessHost(IClock clock, EngineSettings? settings, bool paced) : base(clock, settings)
    {
        _paced = paced;
        Engine.Screen.HasWindow = false;
    }

    public TestClock? TestClock => Engine.Clock as TestClock;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Finished; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real engine time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Engine.Clock.RealtimeSinceStartup + seconds;
        if (TestClock is { } tc)
        {
            int frames = (int)Math.Ceiling(seconds / tc.Step - 1e-9);
            RunFrames(frames);
            return;
        }
        while (!Finished && Engine.Clock.RealtimeSinceStartup < end) { RunFrame(); Pace(); }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame). False if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames && !Finished; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Asks for a quit and runs the quit sequence to its end (bounded by maxFrames).</summary>
    public void QuitAndRun(int maxFrames = 10_000)
    {
        Engine.Quit();
        RunUntil(() => Finished, maxFrames);
    }

    // Window state, simulated: polled at the start of the next frame as the window host polls its window.
    public void SetFocused(bool focused) => _focused = focused;
    public void SetMinimised(bool minimised) => _minimised = minimised;
    public void Resize(int width, int height) => Engine.Screen.SetSize(width, height);

    public override void PollInput(EngineRuntime engine) => engine.SetPaused(!_focused || _minimised);

    double Now => Engine.Clock.RealtimeSinceStartup;

    public void PointerDown(float x, float y, int pointerId = 0, int button = 0) =>
        Engine.Input.Enqueue(new PointerInput(Now, PointerAction.Down, x, y, pointerId, button));
    public void PointerMove(float x, float y, int pointerId = 0, int button = 0) =>
        Engine.Input.Enqueue(new PointerInput(Now, PointerAction.Move, x, y, pointerId, button));
    public void PointerUp(float x, float y, int pointerId = 0, int button = 0) =>
        Engine.Input.Enqueue(new PointerInput(Now, PointerAction.Up, x, y, pointerId, button));
    public void Wheel(float x, float y, float delta) =>
        Engine.Input.Enqueue(new PointerInput(Now, PointerAction.Wheel, x, y, WheelDelta: delta));

    /// <summary>A press and release in one frame's input.</summary>
    public void Tap(float x, float y) { PointerDown(x, y); PointerUp(x, y); }

    public void KeyDown(string key, bool shift = false, bool control = false, bool alt = false) =>
        Engine.Input.Enqueue(new KeyInput(Now, key, true, shift, control, alt));
    public void KeyUp(string key, bool shift = false, bool control = false, bool alt = false) =>
        Engine.Input.Enqueue(new KeyInput(Now, key, false, shift, control, alt));
    public void Key(string key) { KeyDown(key); KeyUp(key); }
    public void Type(string text) => Engine.Input.Enqueue(new TextInput(Now, text));

    public override bool Screenshot(string path) => SkiaLayers.WritePng(Engine, path);

    protected override void Pace()
    {
        if (_paced) _pacer.WaitForNextFrame();
    }
}
