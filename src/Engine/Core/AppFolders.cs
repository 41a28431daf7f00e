// Core: where the app keeps files. The persistent data folder is --data-dir (DataDir setting) or the XDG
// data folder under "tavu"; the temporary cache folder is "cache" inside --data-dir, else the XDG cache
// folder under "tavu". Both are created on first use.
namespace Tavu.Engine.Core;

public sealed class AppFolders
{
    public AppFolders(string dataDir, string cacheDir)
    {
        DataDir = Path.GetFullPath(dataDir);
        CacheDir = Path.GetFullPath(cacheDir);
    }

    public string DataDir { get; }
    public string CacheDir { get; }

    public static AppFolders Resolve(EngineSettings settings, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(settings.DataDir))
            return new AppFolders(settings.DataDir, Path.Combine(settings.DataDir, "cache"));
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string var, string fallback) =>
            env(var) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        return new AppFolders(Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "tavu"),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "tavu"));
    }

    /// <summary>Creates both folders; false (logged) when that is not possible.</summary>
    public bool Ensure()
    {
        try
        {
            Directory.CreateDirectory(DataDir);
            Directory.CreateDirectory(CacheDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Error($"app folders unavailable: {e.Message}");
            return false;
        }
    }
}

public sealed partial class EngineRuntime
{
    AppFolders? _folders;
    bool _foldersMade;

    /// <summary>The data and cache folders, resolved from the settings and created on first use.</summary>
    public AppFolders Folders
    {
        get
        {
            _folders ??= AppFolders.Resolve(Settings);
            if (!_foldersMade) _foldersMade = _folders.Ensure();
            return _folders;
        }
        set { _folders = value; _foldersMade = false; }
    }
}
