// Tells mid-range and low-end devices from high-end ones by the graphics processor's name, the screen size,
// the processor count and the graphics memory. The answer is kept for the rest of the process.
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.App.Character;

public static class SimpleDeviceClassifier
{
    public static readonly IReadOnlyList<string> KnownLowMidGpuKeywords =
    [
        "adreno610", "adreno612", "adreno619", "adreno620", "mali-g52", "mali-g57", "mali-g68", "powervr", "rogue",
        "immortalis-g715", "ge8320", "ge8100",
    ];

    static bool? _isMidOrLowEndCache;
    static readonly Lock CacheGate = new();

    /// <summary>True for a mid-range or low-end device; read from the device once per process.</summary>
    public static bool IsMidOrLowEndDevice()
    {
        lock (CacheGate) return _isMidOrLowEndCache ??= Read();
    }

    static bool Read()
    {
        var device = Foundation.AppServices.Current.Device;
        return Classify(device.GraphicsDeviceName, device.ProcessorCount, device.GraphicsMemoryMB, device.ScreenWidth, device.ScreenHeight);
    }

    /// <summary>The test itself, on given readings.</summary>
    public static bool Classify(string? gpuName, int processorCount, int graphicsMemoryMB, int screenWidth, int screenHeight)
    {
        if (ContainsGpuKeyword(Normalize(gpuName ?? ""), KnownLowMidGpuKeywords))
        {
            DevLog.Info("GPU: " + gpuName + " is known to be mid/low-end.");
            return true;
        }
        if (screenWidth <= 1280 || screenHeight <= 720) return true;
        if (processorCount > 6 || graphicsMemoryMB > 2000) return false;
        return true;
    }

    /// <summary>Lower case without " ", "(", ")", "tm" and "-", removed in this order.</summary>
    public static string Normalize(string s) =>
        s.ToLowerInvariant().Replace(" ", "").Replace("(", "").Replace(")", "").Replace("tm", "").Replace("-", "");

    public static bool ContainsGpuKeyword(string gpuName, IReadOnlyList<string> keywords)
    {
        foreach (var k in keywords)
            if (gpuName.Contains(Normalize(k), StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Classifies this engine's device again and keeps that answer, so a test can try another device.</summary>
    internal static bool Reclassify()
    {
        lock (CacheGate) return (_isMidOrLowEndCache = Read()).Value;
    }
}
