/*
 * Runs the local backend as a console process, from command line to clean stop. Main turns the
 * arguments and two environment variables into options, starts the server with them, prints its
 * addresses and then waits for a signal. The exit code is 0 after a signalled stop and 2 for a bad
 * argument or an address already in use; other start-up failures leave Main as exceptions.
 */
using System.Runtime.InteropServices;

namespace Tavu.LocalBackend;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // For the local socket port 0 means off, which is why its option accepts only 1 and up
        // while the other two also accept 0.
        int port = 8080, speechPort = 0, localSocketPort = 0;
        string? dataDir = null;
        bool testControl = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Null after the last argument makes the value options' guards fail, so a trailing
            // "--port" ends in the default case as incomplete.
            var next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The extra i++ steps over the value: with "--port 9000 --test-control", i goes
                // from 0 to 1 here and the loop moves on to 2. A repeated option overwrites the
                // earlier one.
                case "--port" when int.TryParse(next, out var p) && p is >= 0 and <= 65535: port = p; i++; break;
                case "--speech-port" when int.TryParse(next, out var sp) && sp is >= 0 and <= 65535: speechPort = sp; i++; break;
                case "--data-dir" when !string.IsNullOrEmpty(next): dataDir = next; i++; break;
                case "--local-socket-port" when int.TryParse(next, out var lp) && lp is > 0 and <= 65535: localSocketPort = lp; i++; break;
                case "--test-control": testControl = true; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument: {args[i]}");
                    Console.Error.WriteLine("Usage: Tavu.LocalBackend [--port N] [--speech-port N] [--data-dir DIR] [--local-socket-port N] [--test-control]");
                    return 2;
            }
        }
        var options = new BackendOptions
        {
            Port = port,
            DataDir = Path.GetFullPath(dataDir ?? DefaultDataDir()),
            EnableTestControl = testControl,
            // The app's local socket server switch points at the machine's own IPv4 address.
            LocalSocketEndpoint = localSocketPort > 0
                ? new System.Net.IPEndPoint(OwnIPv4(), localSocketPort) : null,
            CharacterGroupsFolder = Characters.CharacterGroups.FindBuilt(),
            Speech = new Speech.SpeechOptions { Port = speechPort },
            DemoEmail = Environment.GetEnvironmentVariable("TAVU_DEMO_EMAIL") is { Length: > 0 } e ? e : BackendOptions.DefaultDemoEmail,
            DemoPassword = Environment.GetEnvironmentVariable("TAVU_DEMO_PASSWORD") is { Length: > 0 } pw ? pw : BackendOptions.DefaultDemoPassword,
        };
        BackendServer server;
        // The address clash is recognised by its inner exception or, failing that, by the message
        // text. Any other IOException passes the filter by and is not reported as a clash.
        try { server = await BackendServer.StartAsync(options); }
        catch (IOException ex) when (ex.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || ex.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"Cannot start the local backend: {FirstLine(ex.Message)}");
            return 2;
        }
        // Disposal runs when Main returns, so the server lives exactly as long as the wait below.
        await using var _ = server;
        Console.WriteLine($"Local backend listening on {server.BaseUrl}, speech on {server.SpeechHost}:{server.SpeechPort} (data in {options.DataDir})");
        var done = new TaskCompletionSource();
        // SIGTERM (a service manager, kill) and SIGINT (Ctrl+C) both stop the hosts and end the process.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        // Cancel suppresses the signal's default action, which would end the process before the
        // server is disposed. TrySetResult tolerates a second signal, where SetResult would throw.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
        await done.Task;
        return 0;
    }

    /// <summary>
    /// Takes the first IPv4 address the host name resolves to, and loopback if there is none.
    /// </summary>
    static System.Net.IPAddress OwnIPv4() =>
        System.Net.Dns.GetHostAddresses(System.Net.Dns.GetHostName())
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? System.Net.IPAddress.Loopback;

    static string FirstLine(string s) => s.Split('\n')[0].Trim();

    /// <summary>$XDG_DATA_HOME/tavu/backend, else ~/.local/share/tavu/backend.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an empty one: "/srv/d" gives
        // /srv/d/tavu/backend, but "d" falls back to the home folder.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tavu", "backend");
    }
}
