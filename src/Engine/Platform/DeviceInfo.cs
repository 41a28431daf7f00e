// Platform: facts about the device for analytics, the socket's session context and the device class.
// The window host fills in what only it knows (graphics processor, framebuffer size).
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tavu.Engine.Platform;

public enum DevicePlatform { Other, Android, IOS }

public sealed class DeviceInfo
{
    public const string FallbackDeviceModel = "Desktop PC";

    public DeviceInfo(string? appVersion = null, string? deviceModel = null, string? operatingSystem = null)
    {
        AppVersion = appVersion ?? ReadAppVersion(Assembly.GetEntryAssembly());
        DeviceModel = deviceModel ?? ReadDeviceModel();
        OperatingSystem = operatingSystem ?? RuntimeInformation.OSDescription;
    }

    /// <summary>The app's informational version without build metadata ("1.2.0", not "1.2.0+3f2a…").</summary>
    public string AppVersion { get; }
    public string OperatingSystem { get; }
    public string DeviceModel { get; }

    /// <summary>The desktop is neither Android nor iOS.</summary>
    public DevicePlatform Platform => DevicePlatform.Other;
    public bool IsAndroid => Platform == DevicePlatform.Android;
    public bool IsIOS => Platform == DevicePlatform.IOS;
    /// <summary>A fixed name of the platform for analytics.</summary>
    public string PlatformName => "desktop";

    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    /// <summary>The renderer's name (the GL renderer string); empty until the window host reports it.</summary>
    public string GraphicsDeviceName { get; private set; } = "";
    /// <summary>Graphics memory in MB; 0 when unknown.</summary>
    public int GraphicsMemoryMB { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public long ManagedMemoryBytes => GC.GetTotalMemory(false);

    public void SetGraphics(string deviceName, int memoryMB)
    {
        GraphicsDeviceName = deviceName ?? "";
        GraphicsMemoryMB = Math.Max(0, memoryMB);
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    internal static string ReadAppVersion(Assembly? assembly)
    {
        var v = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly?.GetName().Version?.ToString() ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    static string ReadDeviceModel()
    {
        if (!System.OperatingSystem.IsLinux()) return FallbackDeviceModel;
        try
        {
            var name = File.ReadAllText("/sys/class/dmi/id/product_name").Trim();
            return name.Length > 0 && name.Length <= 100 && !name.Any(char.IsControl) ? name : FallbackDeviceModel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FallbackDeviceModel; }
    }
}
