// Tests that need a system tool skip when it is missing on a developer machine, and fail under CI=true.
namespace Tavu.Tests.Shared;

public static class Requires
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Returns the tool's path, or skips (outside CI) / fails (under CI) when it is absent.</summary>
    public static string Tool(string tool)
    {
        var p = FindOnPath(tool);
        if (p is not null) return p;
        if (UnderCi) throw new InvalidOperationException($"{tool} is required under CI but is not installed");
        Skip.If(true, $"{tool} is not installed");
        return "";
    }

    /// <summary>An X display for window tests (./test runs under xvfb-run).</summary>
    public static void Display()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (UnderCi) throw new InvalidOperationException("an X display is required under CI");
        Skip.If(true, "no X display");
    }
}
