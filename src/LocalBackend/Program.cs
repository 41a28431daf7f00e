namespace Tavu.LocalBackend;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int port = 8080, speechPort = 8081;
        string? dataDir = null;
        bool testControl = false;
        for (int i = 0; i < args.Length; i++)
        {
            var next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(next, out var p) && p is >= 0 and <= 65535: port = p; i++; break;
                case "--speech-port" when int.TryParse(next, out var sp) && sp is >= 0 and <= 65535: speechPort = sp; i++; break;
                case "--data-dir" when !string.IsNullOrEmpty(next): dataDir = next; i++; break;
                case "--test-control": testControl = true; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument: {args[i]}");
                    Console.Error.WriteLine("Usage: Tavu.LocalBackend [--port N] [--speech-port N] [--data-dir DIR] [--test-control]");
                    return 2;
            }
        }
        var options = new BackendOptions
        {
            Port = port,
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir()),
            EnableTestControl = testControl,
            CharacterGroupsFolder = Characters.CharacterGroups.FindBuilt(),
            Speech = new Speech.SpeechOptions { Port = speechPort },
            DemoEmail = Environment.GetEnvironmentVariable("TAVU_DEMO_EMAIL") is { Length: > 0 } e ? e : BackendOptions.DefaultDemoEmail,
            DemoPassword = Environment.GetEnvironmentVariable("TAVU_DEMO_PASSWORD") is { Length: > 0 } pw ? pw : BackendOptions.DefaultDemoPassword,
        };
        await using var server = await BackendServer.StartAsync(options);
        Console.WriteLine($"Local backend listening on {server.BaseUrl}, speech on {server.SpeechHost}:{server.SpeechPort} (data in {options.DataDir})");
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        await done.Task;
        return 0;
    }

    /// <summary>$XDG_DATA_HOME/tavu/backend, else ~/.local/share/tavu/backend.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tavu", "backend");
    }
}
