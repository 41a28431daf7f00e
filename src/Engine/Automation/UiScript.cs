// Timed input steps from a plain text file (--script), one a line: "at SECONDS VERB ARGS".
//   tap X Y | tap-name NAME | type TEXT | key KEY | drag X1 Y1 X2 Y2 SECONDS | screenshot FILE.png | dump-ui FILE.json
//   | wait-name NAME SECONDS | wait-gone NAME SECONDS | wait-still NAME SECONDS | quit
// Coordinates are window pixels from the top-left. Blank lines and lines starting with '#' are skipped;
// a bad line is reported with its number and skipped, and the rest of the script still runs.
// A wait (wait-name until an element shows, wait-gone until none of that name does, wait-still until one
// lies wholly in the window and has stopped moving) splits the script: the times of the lines below it count
// from the moment the wait ended, so a script does not guess how long a screen takes to come up, a download
// to end or a flung list to come to rest.
using System.Globalization;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.Engine.Automation;

/// <param name="Segment">How many waits stand above the step in the file; its time counts from the end of the last one.</param>
public sealed record ScriptStep(double At, string Verb, IReadOnlyList<string> Args, string Rest, int Line, int Segment = 0);

public sealed class UiScript
{
    public static readonly IReadOnlyList<string> Verbs = ["tap", "tap-name", "type", "key", "drag", "screenshot", "dump-ui", "wait-name", "wait-gone", "wait-still", "quit"];

    internal static bool IsWait(string verb) => verb is "wait-name" or "wait-gone" or "wait-still";

    public IReadOnlyList<ScriptStep> Steps { get; }
    public IReadOnlyList<string> Errors { get; }

    UiScript(List<ScriptStep> steps, List<string> errors) { Steps = steps; Errors = errors; }

    public static UiScript Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int segment = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (TryParseLine(line, i + 1, out var step, out var error))
            {
                steps.Add(step with { Segment = segment });
                if (IsWait(step.Verb)) segment++;
            }
            else errors.Add($"script line {i + 1}: {error} ('{line}')");
        }
        // Stable: steps at the same time keep their file order; a wait runs after the lines above it.
        return new UiScript(steps.OrderBy(s => s.Segment).ThenBy(s => IsWait(s.Verb)).ThenBy(s => s.At).ToList(), errors);
    }

    static bool TryParseLine(string line, int number, out ScriptStep step, out string error)
    {
        step = null!;
        var parts = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3 || parts[0] != "at") { error = "expected 'at SECONDS STEP ...'"; return false; }
        if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !double.IsFinite(at))
        { error = $"'{parts[1]}' is not a time in seconds"; return false; }
        var verb = parts[2];
        var rest = parts.Length > 3 ? parts[3] : "";
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        error = verb switch
        {
            "tap" => Numbers(args, 2),
            "drag" => Numbers(args, 5) ?? (Num(args[4]) <= 0 ? "a drag needs a duration above 0" : null),
            "tap-name" or "key" => args.Length == 1 ? null : $"{verb} takes one argument",
            "type" => rest.Length > 0 ? null : "type needs the text to type",
            "screenshot" => args.Length == 1 && args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "screenshot takes one .png path",
            "dump-ui" => args.Length == 1 ? null : "dump-ui takes one path",
            "wait-name" or "wait-gone" or "wait-still" => args.Length != 2 ? $"{verb} takes a name and a time-out in seconds"
                : Numbers(args[1..], 1) ?? (Num(args[1]) <= 0 ? "a wait needs a time-out above 0" : null),
            "quit" => args.Length == 0 ? null : "quit takes no argument",
            _ => $"unknown step '{verb}' (known: {string.Join(", ", Verbs)})",
        } ?? "";
        if (error.Length > 0) return false;
        step = new ScriptStep(at, verb, args, rest, number);
        return true;
    }

    static string? Numbers(string[] args, int count)
    {
        if (args.Length != count) return $"expected {count} numbers";
        foreach (var a in args)
            if (!double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)) return $"'{a}' is not a number";
        return null;
    }

    internal static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>Plays a script into the engine's input queue on the engine clock, from the first frame on.
/// Input of a step reaches the UI in the frame after the step's time came.</summary>
public sealed class ScriptRunner : IFrameSystem
{
    readonly UiScript _script;
    readonly Action<string> _screenshot;
    int _next;
    double? _start;
    // Where the current segment's times count from, and the wait that holds the steps below it.
    double _segmentStart;
    int _segment;
    (ScriptStep Step, double Since)? _wait;
    // For wait-still: where the element was at the last frame, and for how many frames it has stayed there.
    Rect? _stillRect;
    int _stillFrames;
    (float X1, float Y1, float X2, float Y2, double Start, double Duration)? _drag;
    readonly Queue<ScriptStep> _waiting = new();

    /// <param name="screenshot">Writes a screenshot between frames (the host's request queue).</param>
    public ScriptRunner(UiScript script, Action<string> screenshot)
    {
        _script = script;
        _screenshot = screenshot;
        foreach (var e in script.Errors) DevLog.Warn(e);
    }

    /// <summary>Reads and installs a script file; null (logged) when it cannot be read.</summary>
    public static ScriptRunner? Install(Host host, string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DevLog.Error($"script '{path}' could not be read: {e.Message}");
            return null;
        }
        return host.Engine.AddSystem(new ScriptRunner(UiScript.Parse(text), host.RequestScreenshot));
    }

    public bool Done => _next >= _script.Steps.Count && _drag is null && _waiting.Count == 0 && _wait is null;

    /// <summary>Set when a wait timed out; the run was ended and should exit with status 1.</summary>
    public string? Failure { get; private set; }

    /// <summary>Late in the end-of-frame phase, after the frame drew.</summary>
    public int Order => 900;

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.EndOfFrame) return;
        double now = engine.Clock.RealtimeSinceStartup;
        _start ??= now;
        double t = now - _start.Value;
        var input = engine.Input;
        if (_drag is { } d)
        {
            double k = Math.Clamp((t - d.Start) / d.Duration, 0, 1);
            float x = (float)(d.X1 + (d.X2 - d.X1) * k), y = (float)(d.Y1 + (d.Y2 - d.Y1) * k);
            input.Enqueue(new PointerInput(now, PointerAction.Move, x, y));
            if (k >= 1) { input.Enqueue(new PointerInput(now, PointerAction.Up, x, y)); _drag = null; }
        }
        while (true)
        {
            // A step after a running drag waits for the drag to end; so does a wait.
            while (_waiting.Count > 0 && _drag is null) Run(engine, _waiting.Dequeue(), now, t);
            if (_waiting.Count > 0 || _drag is not null) return;
            if (_wait is { } w && !Waited(engine, w.Step, w.Since, t)) return;
            bool moved = false;
            while (_next < _script.Steps.Count && _script.Steps[_next] is var s && s.Segment == _segment
                   && _segmentStart + s.At <= t + 1e-9)
            {
                _next++;
                moved = true;
                if (UiScript.IsWait(s.Verb)) { _wait = (s, t); _stillRect = null; _stillFrames = 0; break; }
                _waiting.Enqueue(s);
            }
            if (!moved) return;
        }
    }

    // True when the wait is over (the element is shown, for wait-gone none is, for wait-still it is in the
    // window and at rest); its end starts the next segment's times.
    bool Waited(EngineRuntime engine, ScriptStep s, double since, double t)
    {
        bool gone = s.Verb == "wait-gone", still = s.Verb == "wait-still";
        var found = FindShown(engine, s.Args[0]);
        bool over = still ? AtRest(engine, found) : (found is null) == gone;
        if (over)
        {
            _wait = null;
            _segment = s.Segment + 1;
            _segmentStart = t;
            return true;
        }
        double limit = UiScript.Num(s.Args[1]);
        if (t - since < limit) return false;
        var what = gone ? $"an element named '{s.Args[0]}' is still shown"
            : still ? $"no element named '{s.Args[0]}' at rest in the window"
            : $"no shown element named '{s.Args[0]}'";
        Failure = $"script line {s.Line}: {s.Verb} timed out after {limit.ToString(CultureInfo.InvariantCulture)} s: {what} (scene {engine.Scenes.ActiveName ?? "none"})";
        DevLog.Error(Failure);
        _wait = null;
        _next = _script.Steps.Count;
        engine.Quit();
        return false;
    }

    // At rest: wholly inside the window, and in the same place for the last three frames (a list still
    // gliding after a drag would take a tap as a stop, not a press).
    bool AtRest(EngineRuntime engine, Element? e)
    {
        var r = e is null ? null : UiDump.ScreenRect(e);
        bool inside = r is { } b && b.X >= 0 && b.Y >= 0 && b.XMax <= engine.Screen.Width && b.YMax <= engine.Screen.Height;
        _stillFrames = inside && r == _stillRect ? _stillFrames + 1 : 0;
        _stillRect = inside ? r : null;
        return _stillFrames >= 3;
    }

    void Run(EngineRuntime engine, ScriptStep s, double now, double t)
    {
        var input = engine.Input;
        var a = s.Args;
        switch (s.Verb)
        {
            case "tap":
                Tap(input, now, UiScript.Num(a[0]), UiScript.Num(a[1]));
                break;
            case "tap-name":
                if (FindShown(engine, a[0]) is { } el && UiDump.ScreenRect(el) is { } r)
                    Tap(input, now, r.X + r.Width / 2, r.Y + r.Height / 2);
                else DevLog.Error($"script line {s.Line}: no shown element named '{a[0]}' to tap");
                break;
            case "type":
                input.Enqueue(new TextInput(now, s.Rest));
                break;
            case "key":
                input.Enqueue(new KeyInput(now, a[0], true));
                input.Enqueue(new KeyInput(now, a[0], false));
                break;
            case "drag":
                float x1 = UiScript.Num(a[0]), y1 = UiScript.Num(a[1]);
                input.Enqueue(new PointerInput(now, PointerAction.Down, x1, y1));
                _drag = (x1, y1, UiScript.Num(a[2]), UiScript.Num(a[3]), t, UiScript.Num(a[4]));
                break;
            case "screenshot":
                _screenshot(a[0]);
                break;
            case "dump-ui":
                UiDump.Write(engine, a[0]);
                break;
            case "quit":
                engine.Quit();
                break;
        }
    }

    static void Tap(InputQueue input, double now, float x, float y)
    {
        input.Enqueue(new PointerInput(now, PointerAction.Down, x, y));
        input.Enqueue(new PointerInput(now, PointerAction.Up, x, y));
    }

    /// <summary>The topmost visible element with this name across the active documents.</summary>
    public static Element? FindShown(EngineRuntime engine, string name)
    {
        if (engine.GetSystem<UISystem>() is not { } ui) return null;
        foreach (var d in ui.TopmostFirst)
        {
            if (!d.Active) continue;
            foreach (var e in d.Root.QueryAll(name))
                if (e.IsVisibleInTree && e.HasLayout) return e;
        }
        return null;
    }
}
