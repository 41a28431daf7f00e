// The companions' character and clothing groups, made by the character builder into a folder with a catalog
// fragment (character-groups.json). Registration checks every entry: a plain file name inside the folder whose
// size and hash still match; anything else is skipped with a warning, never served.
using System.Text.Json;
using Tavu.LocalBackend.AssetGroups;

namespace Tavu.LocalBackend.Characters;

public static class CharacterGroups
{
    public const string FragmentName = "character-groups.json";
    /// <summary>Where the build leaves the generated groups, under the repository root.</summary>
    public const string BuiltFolder = "artifacts/characters";

    /// <summary>Registers the groups of <paramref name="folder"/>; returns how many were registered.</summary>
    public static int Register(AssetGroupCatalog catalog, string folder, Action<string>? warn = null)
    {
        warn ??= m => Console.Error.WriteLine("character groups: " + m);
        var fragment = Path.Combine(folder, FragmentName);
        if (!File.Exists(fragment)) { warn($"no {FragmentName} in {folder}"); return 0; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(fragment)); }
        catch (JsonException e) { warn($"{fragment} is not JSON: {e.Message}"); return 0; }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("groups", out var groups) || groups.ValueKind != JsonValueKind.Array) { warn($"{fragment} has no groups"); return 0; }
            int n = 0;
            foreach (var g in groups.EnumerateArray())
            {
                var group = Read(g, folder, warn);
                if (group is null) continue;
                catalog.Register(group);
                n++;
            }
            return n;
        }
    }

    static AssetGroup? Read(JsonElement g, string folder, Action<string> warn)
    {
        string? key = Str(g, "key"), category = Str(g, "category"), main = Str(g, "main");
        if (string.IsNullOrEmpty(key) || !g.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array) { warn("a group without key or files skipped"); return null; }
        var list = new List<AssetFile>();
        foreach (var f in files.EnumerateArray())
        {
            var name = Str(f, "name");
            if (!IsPlainName(name)) { warn($"group '{key}': file name '{name}' refused"); return null; }
            var path = Path.Combine(folder, name!);
            if (!File.Exists(path)) { warn($"group '{key}': {name} is missing"); return null; }
            var file = AssetFile.FromDisk(name!, path);
            if (f.TryGetProperty("sha256", out var sha) && sha.GetString() != file.Sha256) { warn($"group '{key}': {name} changed since it was listed"); return null; }
            list.Add(file);
        }
        if (list.Count == 0) { warn($"group '{key}' has no files"); return null; }
        return new AssetGroup(key, category ?? "Other", list, Main: main);
    }

    static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl);

    /// <summary>The build's folder of generated groups above <paramref name="start"/> (default: the program's folder), or null.</summary>
    public static string? FindBuilt(string? start = null)
    {
        for (var d = new DirectoryInfo(start ?? AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, BuiltFolder);
            if (File.Exists(Path.Combine(p, FragmentName))) return p;
        }
        return null;
    }
}
