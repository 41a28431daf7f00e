// Core: the host with a raylib window (portrait 432 x 936 by default, resizable, HiDPI aware). It maps the
// mouse and keyboard into the engine's input queue in window pixels (left button = primary touch), polls
// focus and minimising for pause, turns the close button into a quit, and wraps the Draw phase in
// BeginDrawing/EndDrawing so modules draw with raylib in between. Frames are paced at 60 Hz by the host.
using System.Numerics;
using Raylib_cs;

namespace Tavu.Engine.Core;

/// <summary>
/// Turns raylib's polled window state into engine events and supplies the drawing surface for each
/// frame. Engine.RunFrame receives the host as its hooks: PollInput compares raylib's current state
/// with what the last poll left in _buttons, _held and _lastMouse and queues the differences, while
/// BeginDraw and EndDraw bracket the drawing. Screenshot leaves a path in _capturePath, runs an
/// extra engine frame, and EndDraw takes the picture and reports through _captured. _open guards
/// the native window, so captures and closing happen only while it exists.
/// </summary>
public sealed class WindowHost : Host
{
    readonly bool[] _buttons = new bool[3];
    /// <summary>
    /// NaN means no poll has happened yet, so the first poll records the position without queuing a
    /// Move.
    /// </summary>
    Vector2 _lastMouse = new(float.NaN, float.NaN);
    readonly FramePacer _pacer = new();
    string? _capturePath;
    bool _captured;
    bool _open;

    public WindowHost(EngineSettings? settings = null, IClock? clock = null) : base(clock ?? new SystemClock(), settings)
    {
        var s = Engine.Settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Math.Max(1, s.WindowWidth), Math.Max(1, s.WindowHeight), "Tavu");
        _open = Raylib.IsWindowReady();
        if (!_open)
        {
            // The base constructor has already bound the engine to this thread, and the caller
            // gets no object to dispose after a throw, so the binding is undone here. _open is
            // false, so CloseWindow is skipped.
            Dispose();
            throw new InvalidOperationException("the window could not be opened (no display or no OpenGL)");
        }
        // raylib closes on Escape by default; without an exit key, Escape arrives as an ordinary
        // key event.
        Raylib.SetExitKey(KeyboardKey.Null);
        Engine.Screen.HasWindow = true;
        UpdateScreen();
    }

    /// <summary>Background drawn before the Draw phase.</summary>
    public Color ClearColor { get; set; } = new(16, 16, 20, 255);

    void UpdateScreen() =>
        Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public override void PollInput(EngineRuntime engine)
    {
        // This only requests the quit; Host.AfterFrame begins the quit sequence once the frame is
        // over.
        if (Raylib.WindowShouldClose()) engine.Quit();
        engine.SetPaused(!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());
        UpdateScreen();

        double t = engine.Clock.RealtimeSinceStartup;
        var q = engine.Input;
        var m = Raylib.GetMousePosition();
        bool anyDown = false;
        for (int b = 0; b < _buttons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down && !_buttons[b]) q.Enqueue(new PointerInput(t, PointerAction.Down, m.X, m.Y, 0, b));
            else if (!down && _buttons[b]) q.Enqueue(new PointerInput(t, PointerAction.Up, m.X, m.Y, 0, b));
            _buttons[b] = down;
            anyDown |= down;
        }
        // Button is the lowest held index: with only button 1 down, _buttons is {false, true,
        // false} and the Move carries 1.
        if (m != _lastMouse && !float.IsNaN(_lastMouse.X))
            q.Enqueue(new PointerInput(t, PointerAction.Move, m.X, m.Y, 0, anyDown ? Array.IndexOf(_buttons, true) : -1));
        _lastMouse = m;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) q.Enqueue(new PointerInput(t, PointerAction.Wheel, m.X, m.Y, WheelDelta: wheel));

        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var name = KeyNames.Of((KeyboardKey)key);
            q.Enqueue(new KeyInput(t, name, true, shift, ctrl, alt));
            _held.Add(key);
        }
        // Releases are found by checking the held keys. A key pressed and let go between two polls
        // is added above and removed here, giving a down and an up in one poll. The copy allows
        // removal while looping.
        foreach (var key in _held.ToArray())
        {
            if (Raylib.IsKeyDown((KeyboardKey)key)) continue;
            _held.Remove(key);
            q.Enqueue(new KeyInput(t, KeyNames.Of((KeyboardKey)key), false, shift, ctrl, alt));
        }
        // raylib returns code points; one above U+FFFF becomes a two-char string.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            q.Enqueue(new TextInput(t, char.ConvertFromUtf32(ch)));
    }

    readonly HashSet<int> _held = new();

    public override void BeginDraw(EngineRuntime engine)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
    }

    public override void EndDraw(EngineRuntime engine)
    {
        if (_capturePath is { } path)
        {
            // Cleared first, so a capture that throws is not repeated on the next frame.
            _capturePath = null;
            // raylib batches draw calls; without this flush, shapes still waiting would be missing
            // from the image.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _captured = Raylib.ExportImage(img, path);
                if (_captured) DevLog.Info($"screenshot written: {path} ({img.Width}x{img.Height})");
                else DevLog.Error($"screenshot not written to {path}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        Raylib.EndDrawing();
    }

    /// <summary>Draws one more frame and writes what it shows as a PNG.</summary>
    public override bool Screenshot(string path)
    {
        if (!_open) return false;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            DevLog.Error($"screenshot path must end in .png: {path}");
            return false;
        }
        _capturePath = path;
        _captured = false;
        // Calls the engine directly, not Host.RunFrame, so Frames and Stats stay unchanged and
        // AfterFrame is not re-entered while it empties the screenshot queue.
        Engine.RunFrame(this);
        return _captured;
    }

    protected override void Pace() => _pacer.WaitForNextFrame();

    /// <summary>
    /// Dispose calls this after objects are destroyed and systems shut down, so their clean-up
    /// still has the OpenGL context that CloseWindow ends.
    /// </summary>
    protected override void DisposeHost()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}

/// <summary>Key names as the input queue carries them ("Enter", "Backspace", "A", "Left").</summary>
public static class KeyNames
{
    /// <summary>
    /// Letters and digits are computed by offset: A + 2 gives "C", and Zero + 3 gives "3" where the
    /// enum name would be "Three".
    /// </summary>
    public static string Of(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Space => "Space",
        KeyboardKey.Delete => "Delete",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Home => "Home",
        KeyboardKey.End => "End",
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString(),
    };
}
