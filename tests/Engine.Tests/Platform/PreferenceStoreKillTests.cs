/*
 * Checks that killing a process in the middle of a save leaves a complete preference store. Four
 * workers, each with its own folder, repeatedly start a child program, wait for its first save and
 * kill it a few milliseconds later. Check then opens the store and looks for values from different
 * saves. Problems are queued and asserted at the end, so one failure does not stop the other
 * rounds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Tests.Platform;

public class PreferenceStoreKillTests
{
    /// <summary>
    /// Shared out by stepping i from w in steps of Workers: worker 1 takes 1, 5, 9 and so on, which
    /// makes 25 kills each.
    /// </summary>
    const int Kills = 100;
    const int Workers = 4;
    const int KeysPerKind = 400;

    /// <summary>
    /// Prefers the host named in the environment, then the current process if that is dotnet
    /// itself, and otherwise leaves the lookup to the PATH.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    [Fact]
    public async Task A_writer_killed_mid_save_always_leaves_a_whole_store()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tavu.StoreKillChild.dll");
        Assert.True(File.Exists(child), child);
        var host = DotnetHost();
        using var root = new TempDir();
        var problems = new ConcurrentQueue<string>();
        DevLog.ConsoleEnabled = false;

        await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            var dir = Path.Combine(root.Path, "w" + w);
            // A fixed seed per worker repeats the same delays of 0 to 11 ms, though the moment a
            // kill hits still varies.
            var rng = new Random(w);
            int lastGeneration = 0;
            for (int i = w; i < Kills; i += Workers)
            {
                var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true };
                psi.ArgumentList.Add(child);
                psi.ArgumentList.Add(dir);
                psi.ArgumentList.Add(KeysPerKind.ToString(CultureInfo.InvariantCulture));
                using var p = Process.Start(psi)!;
                // The child prints once its first save is done and then keeps saving.
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (ready != "saving") { problems.Enqueue($"kill {i}: child said '{ready}'"); p.Kill(); continue; }
                await Task.Delay(rng.Next(0, 12));
                p.Kill();
                // The child must be gone before the check, or it could still be writing while the
                // store is read.
                await p.WaitForExitAsync();

                var problem = Check(dir, ref lastGeneration);
                if (problem is not null) problems.Enqueue($"kill {i}: {problem}");
            }
        })));

        Assert.Empty(problems);
    }

    static string? Check(string dir, ref int lastGeneration)
    {
        // Looks for a store that was set aside earlier. If the Open below sets one aside, the
        // fresh store has no generation, so -1 fails the next test.
        if (Directory.GetFiles(dir, "*.broken*").Length > 0) return "the store was unreadable";
        var s = FilePreferenceStore.Open(dir);
        var gen = s.GetInt("generation", -1);
        // The child has reported a first save, so the generation is at least 1, and it may not go
        // back between kills. After 7, both 7 and 8 pass and 6 fails.
        if (gen < Math.Max(1, lastGeneration)) return $"generation {gen} after {lastGeneration}";
        lastGeneration = gen;
        // One generation entry plus 400 strings and 400 floats makes 801.
        if (s.Entries.Count != 1 + 2 * KeysPerKind) return $"{s.Entries.Count} entries";
        for (int k = 0; k < KeysPerKind; k++)
        {
            // Each value carries its generation: in generation 12 the strings start with "12:" and
            // the floats are 12.5. Any other number means that two saves were mixed.
            if (!s.GetString($"s{k}").StartsWith(gen + ":", StringComparison.Ordinal)) return $"s{k} is from another generation";
            if (s.GetFloat($"f{k}") != gen + 0.5f) return $"f{k} is from another generation";
        }
        return null;
    }
}
