// Clips as resources: an extension-less resource path ("Audio/HeartBeat2") names a WAV or MP3 file under the
// assets folder. A missing or unreadable resource gives null, never an exception.
namespace Tavu.Engine.Media;

public static class AudioResources
{
    public static readonly IReadOnlyList<string> Extensions = [".wav", ".mp3"];

    /// <summary>Registers the clip loader with the resource registry. A file that does not decode loads as null.</summary>
    public static void Register(Core.Resources resources) =>
        resources.RegisterLoader<AudioClip>(file =>
        {
            var r = AudioClips.LoadFile(file);
            if (r.Clip is null) { Core.DevLog.Warn($"Audio resource {file}: {r.Error}"); return null; }
            r.Clip.Name = Path.GetFileNameWithoutExtension(file);
            return r.Clip;
        }, [.. Extensions]);

    /// <summary>The sound file for path under root, or null. Rooted paths and paths leaving the root find nothing.</summary>
    public static string? FindFile(string root, string path) => MediaFiles.Find(root, path, Extensions);

    public static AudioClip? Load(string root, string path)
    {
        var file = FindFile(root, path);
        if (file is null) return null;
        var r = AudioClips.LoadFile(file);
        if (r.Clip is null) { Core.DevLog.Warn($"Audio resource {path}: {r.Error}"); return null; }
        r.Clip.Name = Path.GetFileName(path);
        return r.Clip;
    }
}

internal static class MediaFiles
{
    public static string? Find(string root, string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var fullRoot = Path.GetFullPath(root);
        var basePath = Path.GetFullPath(Path.Combine(fullRoot, path));
        var rootWithSep = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!basePath.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        if (extensions.Contains(Path.GetExtension(basePath).ToLowerInvariant()) && File.Exists(basePath)) return basePath;
        foreach (var ext in extensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return null;
    }

    /// <summary>The assets folders searched by default: beside the program, then under the working folder.</summary>
    public static IEnumerable<string> DefaultRoots() =>
        [Path.Combine(AppContext.BaseDirectory, "assets"), Path.Combine(Environment.CurrentDirectory, "assets")];
}
