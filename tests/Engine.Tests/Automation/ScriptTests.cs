/*
 * Checks three pieces of UI automation on a headless host: parsing a step script, playing it
 * against a live UI, and dumping the shown tree as JSON. Parser tests hand text to UiScript.Parse
 * and look at its steps and errors. Playback tests build a screen, hook callbacks that record what
 * arrives and when, install a script file with ScriptRunner.Install, and only then call host.Run.
 * Times are read from the engine clock, so the bounds are written in frames of 1/64 s. Files go to
 * a temporary folder that each test has to itself.
 */
using System.Text.Json;
using Tavu.Engine.Automation;
using Tavu.Engine.Core;
using Tavu.Engine.Tests.UI;
using Tavu.Engine.Tests.UI.Docs;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.Automation;

public sealed class ScriptTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so the Guid gives each test its own folder and
    /// parallel runs can't meet in one.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tavu-script-" + Guid.NewGuid().ToString("N"));

    public ScriptTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// An IOException while deleting, say from a file that is still open, must not fail a test
    /// whose checks have passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Rest is the text after the verb with its inner spacing kept: "type hello  world" keeps both
    /// spaces, which typed text depends on. A verb without arguments gives an empty Rest, not null.
    /// </summary>
    [Theory]
    [InlineData("at 2.5 tap 200 640", "tap", "200 640")]
    [InlineData("at 3 tap-name send-button", "tap-name", "send-button")]
    [InlineData("at 4 type hello  world", "type", "hello  world")]
    [InlineData("at 5 key Enter", "key", "Enter")]
    [InlineData("at 6 drag 200 700 200 300 0.4", "drag", "200 700 200 300 0.4")]
    [InlineData("at 9 screenshot after-send.png", "screenshot", "after-send.png")]
    [InlineData("at 12 dump-ui ui.json", "dump-ui", "ui.json")]
    [InlineData("at 0 wait-name emailField 10", "wait-name", "emailField 10")]
    [InlineData("at 0 wait-gone download-overlay 60", "wait-gone", "download-overlay 60")]
    [InlineData("at 1 quit", "quit", "")]
    public void Steps_are_read_with_their_time_and_arguments(string line, string verb, string rest)
    {
        var s = UiScript.Parse(line);
        Assert.Empty(s.Errors);
        var step = Assert.Single(s.Steps);
        Assert.Equal(verb, step.Verb);
        Assert.Equal(rest, step.Rest);
    }

    /// <summary>
    /// Each row breaks one rule: the leading "at", the time, the count or form of the arguments, a
    /// duration or time-out above 0, the .png ending, or a known verb. The second value is only a
    /// piece of the message, so the wording around it may change freely.
    /// </summary>
    [Theory]
    [InlineData("tap 1 2", "expected 'at SECONDS")]
    [InlineData("at soon tap 1 2", "not a time")]
    [InlineData("at 1 tap 1", "expected 2 numbers")]
    [InlineData("at 1 tap one 2", "not a number")]
    [InlineData("at 1 drag 1 2 3 4 0", "duration above 0")]
    [InlineData("at 1 screenshot out.jpg", ".png")]
    [InlineData("at 1 wave", "unknown step 'wave'")]
    [InlineData("at 1 wait-name field", "a name and a time-out")]
    [InlineData("at 1 wait-name field soon", "not a number")]
    [InlineData("at 1 wait-name field 0", "time-out above 0")]
    [InlineData("at 1 wait-gone field", "wait-gone takes a name and a time-out")]
    [InlineData("at 1 quit now", "quit takes no argument")]
    public void Bad_lines_are_reported_with_their_number_and_skipped(string line, string reason)
    {
        var s = UiScript.Parse("# comment\n\nat 0 key A\n" + line + "\nat 2 key B");
        Assert.Equal(["A", "B"], s.Steps.Select(x => x.Rest));
        var error = Assert.Single(s.Errors);
        Assert.Contains("line 4", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Plays one script from end to end on a real layout. The step for "nobody" has no target: it
    /// must leave a log entry and let the later steps run, unlike a wait that times out, which ends
    /// the run.
    /// </summary>
    [Fact]
    public void A_script_taps_a_named_button_types_drags_and_dumps_the_shown_tree()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 432, WindowHeight = 936 });
        var engine = host.Engine;
        engine.Resources = LayoutDocumentTests.RepoAssets();
        var ui = UISystem.Of(engine);
        ui.Factories.Register("Spinner", a => new Spinner { Size = a.Float("size", 40) });
        var doc = ui.CreateDocument("main", 0, new PanelSettings());
        engine.Resources.Load<LayoutDocument>("UI/Tests/Sample")!.InstantiateInto(doc.Root);
        int clicks = 0;
        doc.Root.Q<Button>("send-button")!.Clicked += () => clicks++;
        var keys = new List<string>();
        var typed = new List<string>();
        var moves = 0;
        // Callbacks on the root in the trickle-down phase see an event on its way to the target,
        // whichever element has the focus.
        doc.Root.RegisterCallback<KeyDownEvent>(e => keys.Add(e.Key), TrickleDown.TrickleDown);
        doc.Root.RegisterCallback<TextInputEvent>(e => typed.Add(e.Text), TrickleDown.TrickleDown);
        doc.Root.Q("card")!.RegisterCallback<PointerMoveEvent>(_ => moves++);
        doc.Root.Q<Button>("send-button")!.Focus();

        var dump = Path.Combine(_dir, "ui.json");
        var atEnd = Path.Combine(_dir, "end.json");
        var shot = Path.Combine(_dir, "shot.png");
        var script = Path.Combine(_dir, "steps.txt");
        // The closing quotes set the indentation that is cut from the raw string, so each line in
        // the file starts with "at". The interpolated paths are absolute and keep the output
        // inside the test's folder.
        File.WriteAllText(script, $"""
            at 0.1 tap-name send-button
            at 0.2 tap-name nobody
            at 0.3 type hi there
            at 0.3 key Enter
            at 0.4 drag 50 50 150 150 0.25
            at 0.5 screenshot {shot}
            at 0.8 dump-ui {dump}
            """);
        Assert.NotNull(ScriptRunner.Install(host, script));
        // Stays null if the host never calls AtExit, so the later Assert.True covers both that the
        // hook ran and that the dump was written.
        bool? written = null;
        host.AtExit = () => written = UiDump.Write(engine, atEnd);
        using var log = DevLog.Capture();
        // The limit of 1 s leaves room after the last step at 0.8 s; this script has no quit step.
        host.Run(new RunLimits(Seconds: 1));

        // Counted over the whole script, so the key, the typing and the drag may not add a click
        // to the one from the tap.
        Assert.Equal(1, clicks);
        Assert.True(log.Contains("no shown element named 'nobody'"));
        Assert.Equal(["hi there"], typed);
        Assert.Contains("Enter", keys);
        // A drag of 0.25 s spans about 16 frames at 64 a second. Only moves that reach the card
        // count, hence the lower bound of 5; a drag that jumped straight to its end would fail.
        Assert.True(moves >= 5, $"{moves} moves");
        Assert.True(File.Exists(shot));
        Assert.True(written);

        // The dump made by a step in mid-run and the one made at exit must both describe the same
        // screen.
        foreach (var path in new[] { dump, atEnd })
        {
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var elements = json.RootElement.GetProperty("elements").EnumerateArray().ToList();
            // Single also fails when two elements carry the name, so the dump may not list the
            // button twice.
            var button = elements.Single(e => e.GetProperty("name").GetString() == "send-button");
            Assert.Equal("Button", button.GetProperty("type").GetString());
            Assert.Equal(["primary"], button.GetProperty("classes").EnumerateArray().Select(c => c.GetString()));
            Assert.True(button.GetProperty("visible").GetBoolean());
            Assert.True(button.GetProperty("enabled").GetBoolean());
            var rect = button.GetProperty("rect");
            // The last argument is a number of decimal places, so sizes are compared after
            // rounding to a tenth.
            Assert.Equal(80, rect.GetProperty("width").GetDouble(), 1);
            Assert.Equal(40, rect.GetProperty("height").GetDouble(), 1);
            var title = elements.Single(e => e.GetProperty("name").GetString() == "title");
            Assert.Equal("Hello there", title.GetProperty("text").GetString());
            Assert.Equal("main", json.RootElement.GetProperty("documents")[0].GetProperty("name").GetString());
        }
    }

    /// <summary>
    /// A wait closes a segment. Inside a segment the steps are sorted by time, but the wait comes
    /// last whatever its own time: "wait-name x" at 0 follows "key A" at 0.5. The next segment
    /// starts its count anew, so key C at 0 comes before key B at 0.2, though it is written below
    /// it.
    /// </summary>
    [Fact]
    public void Times_below_a_wait_count_from_its_end_and_a_wait_runs_after_the_lines_above_it()
    {
        var s = UiScript.Parse("at 0.5 key A\nat 0 wait-name x 5\nat 0.2 key B\nat 0 key C\nat 0 wait-gone y 5\nat 0 quit");
        // A step without arguments gives "quit " with a trailing space, which Trim removes.
        Assert.Equal(["key A", "wait-name x", "key C", "key B", "wait-gone y", "quit"], s.Steps.Select(x => $"{x.Verb} {x.Args.FirstOrDefault()}".Trim()));
        Assert.Equal([0, 0, 1, 1, 1, 2], s.Steps.Select(x => x.Segment));
    }

    /// <summary>
    /// Window and reference size are both 200 by 200, so one panel unit is one pixel and positions
    /// in the tests can be read as window pixels. The caller owns the host and has to dispose it.
    /// </summary>
    static (HeadlessHost Host, UIDocument Doc) Screen()
    {
        var host = new HeadlessHost(new EngineSettings { WindowWidth = 200, WindowHeight = 200 });
        var doc = UISystem.Of(host.Engine).CreateDocument("d", 0, new PanelSettings { ReferenceSize = new(200, 200) });
        return (host, doc);
    }

    /// <summary>
    /// Writes the text under a new name on each call and returns the path, since
    /// ScriptRunner.Install takes a file.
    /// </summary>
    string Script(string text)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The script's clock must restart when the field shows: the tap is due 0.25 s after that
    /// moment, not 0.25 s into the run. The tap gives the field the focus, and the typed text then
    /// has to end up in its Value.
    /// </summary>
    [Fact]
    public void A_wait_holds_the_later_steps_until_the_element_shows_and_typing_goes_to_the_focused_field()
    {
        var (host, doc) = Screen();
        using var _ = host;
        // The field comes up 0.6 s in, as a screen after a scene load would.
        var field = new TextField { Name = "emailField" };
        field.Style.Width = 150; field.Style.Height = 30;
        field.Style.Display = DisplayStyle.None;
        doc.Root.Add(field);
        double? shownAt = null, tappedAt = null;
        doc.Root.Schedule.Execute(() => { field.Style.Display = DisplayStyle.Flex; shownAt = host.Engine.Clock.RealtimeSinceStartup; }).StartingIn(600);
        // The ??= keeps the time of the first press only.
        field.RegisterCallback<PointerDownEvent>(_ => tappedAt ??= host.Engine.Clock.RealtimeSinceStartup, TrickleDown.TrickleDown);
        var runner = ScriptRunner.Install(host, Script("""
            at 0 wait-name emailField 3
            at 0.25 tap-name emailField
            at 0.5 type demo@tavu.local
            at 0.75 quit
            """))!;
        host.Run(new RunLimits(Seconds: 5));

        Assert.Null(runner.Failure);
        Assert.True(runner.Done);
        Assert.Equal("demo@tavu.local", field.Value);
        Assert.NotNull(shownAt);
        // The tap may come at most 4 frames (0.0625 s) late, so the gap must lie between 0.25 and
        // 0.3125 s.
        Assert.InRange(tappedAt!.Value - shownAt!.Value, 0.25, 0.25 + 4 / 64.0);
        // Quit ended the run long before its limit.
        Assert.True(host.Engine.Clock.RealtimeSinceStartup < 3, $"{host.Engine.Clock.RealtimeSinceStartup} s");
    }

    /// <summary>
    /// Covers both ends of wait-gone. The overlay leaves at about 0.6 s, so key A is due near 0.85
    /// s. The box "stays" never leaves, so the second wait gives up after its 0.5 s, the run ends
    /// with a Failure, and key B is never sent.
    /// </summary>
    [Fact]
    public void A_wait_for_an_element_to_go_holds_the_later_steps_until_it_left_or_ends_the_run_when_it_stays()
    {
        var (host, doc) = Screen();
        using var _ = host;
        // An overlay over the screen leaves 0.6 s in, as one of a download would when the download ends.
        var overlay = UiKit.Box("overlay", 100, 100);
        var stays = UiKit.Box("stays", 10, 10);
        doc.Root.Add(overlay);
        doc.Root.Add(stays);
        double? goneAt = null;
        var keys = new List<(string Key, double At)>();
        doc.Root.Schedule.Execute(() => { overlay.RemoveFromParent(); goneAt = host.Engine.Clock.RealtimeSinceStartup; }).StartingIn(600);
        doc.Root.RegisterCallback<KeyDownEvent>(e => keys.Add((e.Key, host.Engine.Clock.RealtimeSinceStartup)), TrickleDown.TrickleDown);
        var runner = ScriptRunner.Install(host, Script("""
            at 0 wait-gone overlay 3
            at 0.25 key A
            at 0.3 wait-gone stays 0.5
            at 0 key B
            """))!;
        host.Run(new RunLimits(Seconds: 5));

        Assert.Equal("A", Assert.Single(keys).Key);
        Assert.InRange(keys[0].At - goneAt!.Value, 0.25, 0.25 + 4 / 64.0);
        // The message names the line of the script, the limit and the element, which is what a
        // reader of a failed run needs to find the step.
        Assert.Contains("line 3: wait-gone timed out after 0.5 s: an element named 'stays' is still shown", runner.Failure);
    }

    /// <summary>
    /// At rest means two things here: the element no longer moves, and it lies wholly inside the
    /// window. The row meets both once its glide ends. The other box stands still from 190 to 210
    /// in a window 200 high, so its wait must time out.
    /// </summary>
    [Fact]
    public void A_wait_for_rest_holds_the_steps_until_the_element_stops_inside_the_window_or_ends_the_run()
    {
        var (host, doc) = Screen();
        using var _ = host;
        // A row that glides up from below the window for 0.6 s, as a flung list does, and one cut off by the edge.
        var row = UiKit.Box("row", 50, 20, s => { s.Position = Position.Absolute; s.Top = 260; });
        var cut = UiKit.Box("cut", 50, 20, s => { s.Position = Position.Absolute; s.Top = 190; });
        doc.Root.Add(row);
        doc.Root.Add(cut);
        double? restAt = null;
        var keys = new List<(string Key, double At)>();
        doc.Root.Schedule.Execute(() =>
        {
            var now = host.Engine.Clock.RealtimeSinceStartup;
            // The top falls by 300 units a second from 260. At 0.3 s it is 170 and the row of 20
            // already fits in the window, yet it still moves, so a wait that looked at position
            // alone would end too early.
            if (now < 0.6) row.Style.Top = 260 - (float)now * 300;
            else restAt ??= now;
        }).Every(0);
        doc.Root.RegisterCallback<KeyDownEvent>(e => keys.Add((e.Key, host.Engine.Clock.RealtimeSinceStartup)), TrickleDown.TrickleDown);
        var runner = ScriptRunner.Install(host, Script("""
            at 0 wait-still row 3
            at 0 key A
            at 0 wait-still cut 0.5
            at 0 key B
            """))!;
        host.Run(new RunLimits(Seconds: 5));

        Assert.Equal("A", Assert.Single(keys).Key);
        // The lower bound of 0 forbids a key before the row stopped; the upper one allows 6 frames
        // for the wait to notice the rest.
        Assert.InRange(keys[0].At - restAt!.Value, 0, 6 / 64.0);
        Assert.Contains("line 3: wait-still timed out after 0.5 s: no element named 'cut' at rest in the window", runner.Failure);
    }

    /// <summary>
    /// A wait's time-out counts from when the wait starts, not from the start of the run: it begins
    /// at 0.1 s, lasts 0.5 s and so ends the run at about 0.6 s. Key A lies before it and is sent;
    /// key B lies after it and is dropped.
    /// </summary>
    [Fact]
    public void A_wait_that_times_out_ends_the_run_naming_the_element_and_skips_the_rest()
    {
        var (host, doc) = Screen();
        using var _ = host;
        var keys = new List<string>();
        doc.Root.RegisterCallback<KeyDownEvent>(e => keys.Add(e.Key), TrickleDown.TrickleDown);
        var runner = ScriptRunner.Install(host, Script("""
            at 0 key A
            at 0.1 wait-name registerButton 0.5
            at 0 key B
            """))!;
        using var log = DevLog.Capture();
        host.Run(new RunLimits(Seconds: 5));

        Assert.Equal(["A"], keys);
        Assert.Contains("line 2: wait-name timed out after 0.5 s: no shown element named 'registerButton'", runner.Failure);
        Assert.True(log.Contains("no shown element named 'registerButton'"));
        // The end must come no earlier than 0.1 + 0.5 s and well before the run's own limit of 5
        // s.
        Assert.InRange(host.Engine.Clock.RealtimeSinceStartup, 0.6, 1);
    }

    /// <summary>
    /// Hidden and disabled elements stay in the dump and are told apart by their flags, so a reader
    /// can tell "not shown" from "not there".
    /// </summary>
    [Fact]
    public void The_dump_names_the_active_scene_and_marks_hidden_and_disabled_elements()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 200, WindowHeight = 200 });
        host.Engine.Scenes.Register<EmptyScene>("Lobby");
        host.Engine.LoadScene("Lobby");
        var doc = UISystem.Of(host.Engine).CreateDocument("d", 0, new PanelSettings { ReferenceSize = new(100, 100) });
        var hidden = UiKit.Box("hidden", 10, 10, s => s.Display = DisplayStyle.None);
        var off = UiKit.Box("off", 20, 10);
        off.SetEnabled(false);
        doc.Root.Add(hidden); doc.Root.Add(off);
        host.RunFrames(2);
        using var json = JsonDocument.Parse(UiDump.ToJson(host.Engine));
        Assert.Equal("Lobby", json.RootElement.GetProperty("scene").GetString());
        // ToDictionary throws on a missing or repeated name, so this line also requires that each
        // dumped element has a name of its own.
        var els = json.RootElement.GetProperty("elements").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        Assert.False(els["hidden"].GetProperty("visible").GetBoolean());
        Assert.False(els["off"].GetProperty("enabled").GetBoolean());
        // Panel units are scaled to window pixels (2 pixels a unit here).
        Assert.Equal(40, els["off"].GetProperty("rect").GetProperty("width").GetDouble(), 1);
    }

    [Fact]
    public void The_dump_gives_the_screen_rectangles_of_named_colliders_a_camera_sees()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 432, WindowHeight = 936 });
        // Before the world system is created the property is left out altogether, rather than
        // written as an empty list.
        using (var before = JsonDocument.Parse(UiDump.ToJson(host.Engine)))
            Assert.False(before.RootElement.TryGetProperty("colliders", out _));
        var scene = Tavu.Engine.World.WorldSystem.Of(host.Engine).Scene;
        var camT = Tavu.Engine.World.Transform.Create("Main Camera", null);
        // The camera looks from z = 5 at the origin, where the box stands, so the box must appear
        // in the middle of the picture.
        camT.LocalPosition = new(0, 0, 5);
        camT.LookAt(System.Numerics.Vector3.Zero);
        Tavu.Engine.World.Camera.AddTo(camT).IsMain = true;
        Tavu.Engine.World.BoxCollider.AddTo(Tavu.Engine.World.Transform.Create("left_face", null), new(0.5f, 0.5f, 0.5f));
        using var json = JsonDocument.Parse(UiDump.ToJson(host.Engine));
        var c = Assert.Single(json.RootElement.GetProperty("colliders").EnumerateArray());
        Assert.Equal("left_face", c.GetProperty("name").GetString());
        var r = c.GetProperty("rect");
        double cx = r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2;
        // The middle of a window 432 wide is 216; with 0 decimal places the centre is compared as
        // a whole pixel.
        Assert.Equal(216, cx, 0);
    }

    /// <summary>
    /// Builds nothing, as the dump test needs only the name under which the scene is registered.
    /// </summary>
    public sealed class EmptyScene : Scene { protected internal override void Build() { } }
}
