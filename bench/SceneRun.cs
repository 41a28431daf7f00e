using System.Diagnostics;
using System.Globalization;
using Tavu.App.MainScene;
using Tavu.CharacterBuilder;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.Bench;

/// <summary>The main scene in the window host: its content (cameras, lights, backdrop) with a real companion
/// built as the app's build writes it, idling, and a phone screen of UI over it. The UI is static, has one
/// label that changes every frame, or is dense (thirty changing labels). Prints frame-time median, p99 and
/// max (the frame's work, pacing excluded), the managed bytes allocated and collections per frame, and the
/// processor time the process spent a frame (renderer threads included), which a loaded machine disturbs less.
/// Run under Xvfb: xvfb-run -a -s "-screen 0 432x936x24" dotnet run -c Release --project bench -- scene
/// [--ui static|changing|dense|all] [--frames N] [--companion KEY] [--screenshot PATH]
/// [--without companion|ui] (to see what each part costs)</summary>
public static class SceneRun
{
    public static int Run(string[] args)
    {
        string ui = "all", key = "lirra";
        string? shot = null;
        bool figure = true, screen = true;
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
            switch (args[i])
            {
                case "--ui": ui = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--companion": key = args[i + 1]; break;
                case "--screenshot": shot = args[i + 1]; break;
                case "--without": figure &= args[i + 1] != "companion"; screen &= args[i + 1] != "ui"; break;
            }
        var defs = Definitions.LoadDefault();
        var bytes = CharacterFormat.Write(CharacterMaker.Make(defs.Companions.Single(c => c.Key == key)));

        using var host = new WindowHost();
        EngineSetup.Install(host);
        var engine = host.Engine;
        _ = MainSceneContent.Load(engine) ?? throw new InvalidOperationException("no main scene content");
        var companion = AnimatedCharacter.Instantiate(CharacterFormat.Read(bytes), engine);
        var doc = UISystem.Of(engine).CreateDocument("bench");
        var changing = BuildScreen(doc.Root);
        doc.Active = screen;
        companion.Root.SetActive(figure);

        var modes = ui == "all" ? new[] { "static", "changing", "dense" } : [ui];
        host.RunFrame(); host.RunFrame();
        Console.WriteLine($"companion {key}: {companion.Renderers.Count} skinned meshes");
        foreach (var mode in modes)
        {
            int live = mode switch { "static" => 0, "changing" => 1, _ => changing.Count };
            var stats = new FrameStats();
            var cpu = new FrameStats();
            using var self = Process.GetCurrentProcess();
            for (int f = -60; f < frames; f++) // one second of warm-up
            {
                for (int i = 0; i < live; i++)
                    changing[i].Text = (f * 7 + i * 13).ToString("00000", CultureInfo.InvariantCulture);
                if (f == 0) { _alloc = GC.GetAllocatedBytesForCurrentThread(); _gcs = GC.CollectionCount(0); }
                self.Refresh();
                var c0 = self.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                self.Refresh();
                if (f >= 0) { stats.Add(wall); cpu.Add((self.TotalProcessorTime - c0).TotalMilliseconds); }
            }
            var kib = (GC.GetAllocatedBytesForCurrentThread() - _alloc) / 1024.0 / frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{mode,-8} UI: {stats.Format()}; {kib:0.0} KiB allocated a frame, {GC.CollectionCount(0) - _gcs} gen-0 collections; processor time a frame (all threads) median {cpu.Median:0.00} ms"));
        }
        if (shot is not null) host.Screenshot(shot);
        return 0;
    }

    static long _alloc;
    static int _gcs;

    /// <summary>A chat-like phone screen: a header with name and status, a few bubbles, an input bar; the
    /// labels that change are the status line first, then a grid of counters.</summary>
    static List<Label> BuildScreen(Element root)
    {
        var changing = new List<Label>();
        root.Style.FlexDirection = FlexDirection.Column;
        var header = new Element("header");
        header.Style.SetPadding(16);
        header.Style.BackgroundColor = new Color(0, 0, 0, 0.35f);
        header.Add(new Label("Lirra") { Name = "name" });
        var status = new Label("00000") { Name = "status" };
        status.Style.FontSize = 12;
        header.Add(status);
        changing.Add(status);
        root.Add(header);

        var grid = new Element("grid");
        grid.Style.FlexDirection = FlexDirection.Row;
        grid.Style.FlexWrap = Wrap.Wrap;
        grid.Style.SetPadding(8);
        for (int i = 0; i < 29; i++)
        {
            var l = new Label("00000");
            l.Style.Width = 80;
            l.Style.FontSize = 13;
            l.Style.Color = Color.White;
            grid.Add(l);
            changing.Add(l);
        }
        root.Add(grid);

        var spacer = new Element("spacer");
        spacer.Style.FlexGrow = 1;
        root.Add(spacer);
        string[] lines = ["Good morning! Did you sleep well?", "A little. I dreamt of the sea again.", "Tell me about it over breakfast."];
        for (int i = 0; i < lines.Length; i++)
        {
            var bubble = new Element("bubble");
            bubble.Style.AlignSelf = i % 2 == 0 ? Align.FlexStart : Align.FlexEnd;
            bubble.Style.MaxWidth = Length.Percent(75);
            bubble.Style.SetPadding(10);
            bubble.Style.SetBorderRadius(14);
            bubble.Style.BackgroundColor = i % 2 == 0 ? new Color(1, 1, 1, 0.85f) : new Color(0.55f, 0.35f, 0.95f, 0.9f);
            bubble.Style.MarginBottom = 6;
            bubble.Style.MarginLeft = bubble.Style.MarginRight = 12;
            bubble.Add(new Label(lines[i]));
            root.Add(bubble);
        }
        var bar = new Element("input-bar");
        bar.Style.FlexDirection = FlexDirection.Row;
        bar.Style.SetPadding(12);
        bar.Style.BackgroundColor = new Color(0.1f, 0.1f, 0.14f, 0.8f);
        var field = new Element("field");
        field.Style.FlexGrow = 1;
        field.Style.Height = 40;
        field.Style.SetBorderRadius(20);
        field.Style.BackgroundColor = new Color(1, 1, 1, 0.15f);
        bar.Add(field);
        var send = new Button { Name = "send-button" };
        send.Add(new Label("Send"));
        send.Style.MarginLeft = 8;
        bar.Add(send);
        root.Add(bar);
        return changing;
    }
}
