using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavu.Tests.Shared;
using Xunit.Abstractions;

namespace Tavu.App.Tests;

/// <summary>The window journeys run apart from the rest: their frame times are the figure they check.</summary>
[CollectionDefinition("journey", DisableParallelization = true)]
public sealed class JourneyCollection;

/// <summary>A person's first session, end to end: tests/scripts/first-session.txt and then second-session.txt on
/// the same data folder, each the whole app in its own process, in the window (under Xvfb in CI) against its own
/// local backend. The pictures the scripts take, the developer log and the figures go to artifacts/journey/.
/// The pictures change from run to run (clock, video, animation in real time), so they are not compared.</summary>
[Collection("journey")]
public partial class FirstSessionJourneyTests(ITestOutputHelper output)
{
    /// <summary>Longest frame a person may wait on once the first scene has made way for the next.</summary>
    const double MaxFrameMs = 250;

    static readonly string Dir = Path.Combine(Repo.Root, "artifacts", "journey");

    sealed record Run(int Code, string Stdout, string Stderr, TimeSpan Wall, long PeakKiB);

    [SkippableFact]
    public void A_new_account_goes_from_sign_up_through_chat_call_touch_outfit_moment_roleplay_and_profile_to_log_out_and_back()
    {
        Requires.Display();
        var espeak = Requires.Tool("espeak-ng");
        // A frame over the limit on a machine busy with other work gets one more whole run; every other failure
        // counts at once, and a second slow run fails.
        var slow = new List<string>();
        string data = "", log = "";
        bool lastRunSlow = false;
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
            data = Path.Combine(Dir, "data");
            Directory.CreateDirectory(data);
            var mic = Path.Combine(Dir, "mic.wav");
            MakeMicrophoneFile(espeak, mic);

            var first = RunApp("first-session.txt", data, "--mic-file", mic);
            var second = RunApp("second-session.txt", data);
            log = File.ReadAllText(Path.Combine(data, "logs", "dev.log"));
            File.WriteAllText(Path.Combine(Dir, "figures.txt"), Figures("first session", first) + Figures("second session", second));
            output.WriteLine($"run {attempt}: " + File.ReadAllText(Path.Combine(Dir, "figures.txt")));

            var before = slow.Count;
            foreach (var (name, run) in new[] { ("first", first), ("second", second) })
            {
                Assert.True(run.Code == 0, $"the {name} session ended with status {run.Code}: {LastLines(run.Stderr)}");
                var after = AfterStartup().Match(run.Stdout);
                Assert.True(after.Success, $"no frame statistics after the first scene in the {name} session: {run.Stdout}");
                var max = double.Parse(after.Groups["max"].Value, CultureInfo.InvariantCulture);
                if (max > MaxFrameMs)
                    slow.Add($"run {attempt}, {name} session: a frame of {max} ms (" +
                        string.Join("; ", run.Stderr.Split('\n').Where(l => l.Contains("slow frame", StringComparison.Ordinal))) + ")");
            }
            lastRunSlow = slow.Count > before;
            if (!lastRunSlow) break;
        }
        // Frame times say nothing about the app on a machine with more runnable work than processors (other
        // suites beside this one): there a slow run is reported, not failed.
        var load = LoadAverage();
        if (lastRunSlow && load > Environment.ProcessorCount)
            output.WriteLine($"frame times not judged: load average {load:0.0} on {Environment.ProcessorCount} processors");
        else Assert.False(lastRunSlow, string.Join("\n", slow));
        foreach (var line in slow) output.WriteLine("slow, run again: " + line);

        // No exception was logged by either run (their developer log is one file); a reported one also leaves a crash report.
        var exceptions = log.Split('\n').Where(l => Regex.IsMatch(l, @"\[Error\].*Exception|^\s+at \S+\(")).ToList();
        Assert.True(exceptions.Count == 0, "logged exceptions:\n" + string.Join("\n", exceptions.Take(20)));
        Assert.False(File.Exists(Path.Combine(data, "crashes.log")) && new FileInfo(Path.Combine(data, "crashes.log")).Length > 0,
            "crash reports were written");

        // The spoken line was heard and answered aloud; both touches reached the character.
        Assert.Contains("transcription: ", log);
        Assert.Contains("first reply sample played", log);
        Assert.Contains("Hit object: left_face", log);
        Assert.Contains("Hit object: left_shoulder", log);

        // Signed back in, the chat shows the first session's line and the reply to it.
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "artifacts", "scripts", "second-session-chat.json")));
        var lines = dump.RootElement.GetProperty("elements").EnumerateArray()
            .Where(e => e.GetProperty("visible").GetBoolean() && e.GetProperty("name").GetString() == "message-content")
            .Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Contains("How was your day?", lines);
        Assert.True(lines.Count >= 2, $"the history shows {lines.Count} lines");

        var shots = Directory.GetFiles(Path.Combine(Dir, "docs", "screenshots"), "journey-*.png").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(17, shots.Count);
    }

    Run RunApp(string script, string data, params string[] more)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            WorkingDirectory = Dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tavu.App.dll"), "--data-dir", data, "--frame-stats",
                     "--seconds", "300", "--script", Path.Combine(Repo.Root, "tests", "scripts", script) }.Concat(more))
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        long peak = 0;
        // The peak resident size only stands in /proc while the process lives: read it until the end.
        while (!process.WaitForExit(250)) peak = Math.Max(peak, PeakResidentKiB(process.Id));
        clock.Stop();
        var run = new Run(process.ExitCode, stdout.Result, stderr.Result, clock.Elapsed, peak);
        File.WriteAllText(Path.Combine(Dir, Path.ChangeExtension(script, ".out.txt")), run.Stdout + "\n--- standard error ---\n" + run.Stderr);
        return run;
    }

    /// <summary>The one-minute load average, 0 where the system does not tell it.</summary>
    static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return 0; }
    }

    static long PeakResidentKiB(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
    }

    static string Figures(string name, Run run) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}: wall {run.Wall.TotalSeconds:0.0} s, peak resident {run.PeakKiB / 1024.0:0} MiB, ") +
        (run.Stdout.Split('\n').FirstOrDefault(l => l.StartsWith("frame time", StringComparison.Ordinal)) ?? "no frame statistics") + "\n";

    static string LastLines(string text) => string.Join("\n", text.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15));

    [GeneratedRegex(@"after the first scene (?<n>\d+) frames, max (?<max>[0-9.]+) ms")]
    private static partial Regex AfterStartup();

    /// <summary>The microphone of the call: 14 s of silence (the companion's opening reply plays meanwhile), a
    /// spoken line, 3 s of silence.</summary>
    static void MakeMicrophoneFile(string espeak, string path)
    {
        var spoken = path + ".line.wav";
        var tts = Process.Start(new ProcessStartInfo(espeak, ["-s", "120", "-w", spoken, "tell me about your day"]) { RedirectStandardError = true })!;
        tts.WaitForExit();
        Assert.Equal(0, tts.ExitCode);
        var (format, samples) = ReadWave(File.ReadAllBytes(spoken));
        int rate = BitConverter.ToInt32(format, 4), blockAlign = BitConverter.ToInt16(format, 12);
        byte[] Silence(double seconds) => new byte[(int)(rate * seconds) * blockAlign];
        var body = Silence(14).Concat(samples).Concat(Silence(3)).ToArray();
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(4 + 8 + format.Length + 8 + body.Length); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(format.Length); w.Write(format);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(body.Length); w.Write(body);
    }

    /// <summary>The "fmt " and "data" chunks of a RIFF wave file.</summary>
    static (byte[] Format, byte[] Samples) ReadWave(byte[] file)
    {
        byte[]? format = null, samples = null;
        for (int at = 12; at + 8 <= file.Length;)
        {
            var id = Encoding.ASCII.GetString(file, at, 4);
            // espeak-ng writes a data size of its own guess when it streams; the rest of the file is the samples.
            int size = Math.Min(BitConverter.ToInt32(file, at + 4), file.Length - at - 8);
            if (size < 0) size = file.Length - at - 8;
            if (id == "fmt ") format = file[(at + 8)..(at + 8 + size)];
            else if (id == "data") samples = file[(at + 8)..(at + 8 + size)];
            at += 8 + size + (size & 1);
        }
        return (format ?? throw new InvalidDataException("no fmt chunk"), samples ?? throw new InvalidDataException("no data chunk"));
    }
}
