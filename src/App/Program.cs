using System.Runtime.InteropServices;
using Tavu.App.Boot;
using Tavu.App.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App;

public static class Program
{
    /// <summary>Runs the app and returns its exit code: 0, or 1 when the window, a requested screenshot or the UI dump failed.</summary>
    public static int Main(string[] args)
    {
        DevLog.InstallGlobalHandlers();
        var options = LaunchOptions.Parse(args);
        var settings = SettingsLoader.LoadDefault(options.SettingValues);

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
            DevLog.OpenFile(Path.Combine(engine.Folders.DataDir, "logs", "dev.log"));
            try
            {
                EngineSetup.Install(host);
                TavuUI.TavuUIToolkit.Install(engine);
                if (options.ScriptPath is { } script) ScriptRunner.Install(host, script);
                bool? dumped = null;
                if (options.DumpUiPath is { } dump) host.AtExit = () => dumped = UiDump.Write(engine, dump);

                BootScene.Register(engine);
                AppStartup.RegisterScenes(engine);
                engine.LoadScene(BootScene.SceneName);
                AppStartup.AddBootstrap(engine);
                host.ExitScreenshotPath = options.ScreenshotPath;
                host.Run(new RunLimits(options.Frames, options.Seconds));
                if (options.ScreenshotPath is not null) screenshotOk = host.ExitScreenshotWritten == true;
                if (dumped == false) screenshotOk = false;
                if (options.FrameStats) Console.WriteLine(host.Stats.Format());
            }
            finally { DevLog.CloseFile(); }
        }
        return screenshotOk ? 0 : 1;
    }
}
