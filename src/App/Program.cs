using System.Runtime.InteropServices;
using Tavu.App.Boot;
using Tavu.App.Foundation;
using Tavu.Engine;
using Tavu.Engine.Automation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Intents;
using Tavu.Engine.UI;

namespace Tavu.App;

public static class Program
{
    /// <summary>Runs the app and returns its exit code: 0, or 1 when the window, a requested screenshot, the UI
    /// dump or a script's wait failed.</summary>
    public static int Main(string[] args)
    {
        DevLog.InstallGlobalHandlers();
        var options = LaunchOptions.Parse(args);
        var settings = new EngineSettings();
        var appSettings = new TavuSettings();
        SettingsLoader.LoadDefaultInto(options.SettingValues, settings, appSettings);

        Host host;
        try
        {
            host = options.Headless ? new HeadlessHost(new SystemClock(), settings, paced: true) : new WindowHost(settings);
        }
        catch (InvalidOperationException e)
        {
            DevLog.Error(e.Message + " (try --headless)");
            return 1;
        }

        bool screenshotOk = true;
        using (host)
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.Engine.Quit(); }))
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.Engine.Quit(); }))
        {
            var engine = host.Engine;
            // A notification tap or link given to a second start goes to the app already running on this data folder.
            var launch = LaunchArguments.Parse(args);
            if ((launch.Intent is not null || launch.Url is not null) && InstanceChannel.TryHandOff(engine.Folders.DataDir, args))
            {
                Console.WriteLine("Handed the launch to the running app.");
                return 0;
            }
            DevLog.OpenFile(Path.Combine(engine.Folders.DataDir, "logs", "dev.log"));
            var intents = new LaunchIntents(launch);
            AppLinks.Install(engine, intents);
            using var channel = ListenForLaterStarts(engine, intents);
            try
            {
                EngineSetup.Install(host);
                TavuUI.TavuUIToolkit.Install(engine);
                // Each screen's code is compiled, and its layouts, stylesheets and scene descriptions read, off the
                // frame thread while the first scene shows.
                MainScene.MainSceneContent.RegisterLoaders(engine.Resources);
                CodeWarmup.Start([typeof(EngineRuntime).Assembly, typeof(Program).Assembly, typeof(ExCSS.StylesheetParser).Assembly],
                    () => PreloadScreens(engine.Resources));
                // The launch video is made once, beside the other assets; until it exists the launch picture shows.
                var ffmpeg = string.IsNullOrEmpty(settings.FfmpegPath) ? null : settings.FfmpegPath;
                Task.Run(() => TavuUI.LaunchVideo.EnsureAsync(engine.Resources.Root, ffmpeg)).Forget("launch video");
                var runner = options.ScriptPath is { } script ? ScriptRunner.Install(host, script) : null;
                bool? dumped = null;
                if (options.DumpUiPath is { } dump) host.AtExit = () => dumped = UiDump.Write(engine, dump);

                // What a person waits on is summed up on its own once start-up is over: the first scene replaced and
                // the next one drawn once (work posted from a pump runs at the next frame's).
                engine.Scenes.Loaded += name =>
                {
                    if (name != SceneNames.Boot) engine.Dispatcher.Post(() => engine.Dispatcher.Post(host.Stats.MarkStartupOver));
                };
                if (options.FrameStats) host.SlowFrameMilliseconds = 250;
                BootScene.Register(engine);
                AppStartup.RegisterScenes(engine);
                engine.LoadScene(SceneNames.Boot);
                AppStartup.AddBootstrap(engine, appSettings);
                host.ExitScreenshotPath = options.ScreenshotPath;
                host.Run(new RunLimits(options.Frames, options.Seconds));
                if (options.ScreenshotPath is not null) screenshotOk = host.ExitScreenshotWritten == true;
                if (dumped == false) screenshotOk = false;
                if (runner?.Failure is not null) screenshotOk = false;
                if (options.FrameStats) Console.WriteLine(host.Stats.Format());
            }
            finally { DevLog.CloseFile(); }
        }
        return screenshotOk ? 0 : 1;
    }

    static void PreloadScreens(Resources resources)
    {
        string Named(string file) => Path.ChangeExtension(Path.GetRelativePath(resources.Root, file), null).Replace('\\', '/');
        var ui = Path.Combine(resources.Root, "UI");
        if (Directory.Exists(ui))
        {
            foreach (var css in Directory.EnumerateFiles(ui, "*.css", SearchOption.AllDirectories)) resources.Load<StyleSheet>(Named(css));
            foreach (var xml in Directory.EnumerateFiles(ui, "*.xml", SearchOption.AllDirectories))
                if (!Named(xml).StartsWith("UI/Tests/", StringComparison.Ordinal)) resources.Load<LayoutDocument>(Named(xml));
        }
        resources.Load<MainScene.MainSceneDescription>(MainScene.MainSceneContent.ResourcePath);
        var sequences = Path.Combine(resources.Root, "Sequences");
        if (Directory.Exists(sequences))
            foreach (var json in Directory.EnumerateFiles(sequences, "*.json")) resources.Load<Tavu.Engine.Motion.SequenceAsset>(Named(json));
    }

    static InstanceChannel? ListenForLaterStarts(EngineRuntime engine, LaunchIntents intents)
    {
        try { return InstanceChannel.Listen(engine.Folders.DataDir, engine.Dispatcher, intents); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            DevLog.Warn($"later starts cannot reach this app: {e.Message}");
            return null;
        }
    }
}
