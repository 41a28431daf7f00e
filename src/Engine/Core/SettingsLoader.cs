// Core: fills settings records from three layers, later ones winning: appsettings.json beside the program,
// TAVU_* environment variables (DataDir ← TAVU_DATA_DIR), then values from command-line flags. The engine's
// record and the app's share the file, the environment and the flags: a setting goes to the record that has a
// property of its name. A malformed value is logged and that setting keeps its default (or an earlier layer's).
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tavu.Engine.Core;

/// <summary>
/// Lays raw text from the file, the environment and the flags over records that already hold their
/// defaults. LoadInto turns the records' properties into one list of settings and runs the layers
/// in order. Each layer matches names to that list and hands raw text to Apply, which trims it, has
/// TryParse convert and check it by property type and attribute, and writes it by reflection. A
/// rejected value writes nothing, so whatever the property held before stands. The address and host
/// checks are public and also work alone.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";

    /// <summary>The engine's settings alone from every layer.</summary>
    public static EngineSettings Load(string? jsonPath, IEnumerable<KeyValuePair<string, string?>>? environment,
        IEnumerable<KeyValuePair<string, string>>? flagValues = null)
    {
        var s = new EngineSettings();
        LoadInto(jsonPath, environment, flagValues, s);
        return s;
    }

    /// <summary>Reads every layer into <paramref name="records"/>. <paramref name="flagValues"/> maps setting
    /// names to raw values from flags.</summary>
    public static void LoadInto(string? jsonPath, IEnumerable<KeyValuePair<string, string?>>? environment,
        IEnumerable<KeyValuePair<string, string>>? flagValues, params object[] records)
    {
        // Only public instance properties with both a getter and a setter become settings; a name
        // matching any other property is reported as unknown. Each Setting keeps a reference to
        // its record, so writes land in the caller's own objects.
        var props = records.SelectMany(r => r.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.CanRead).Select(p => new Setting(r, p))).ToArray();
        // The order of these three steps is the precedence: each layer overwrites what the one
        // before it set.
        if (jsonPath is not null && File.Exists(jsonPath)) ApplyJson(props, jsonPath);
        if (environment is not null) ApplyEnvironment(props, environment);
        if (flagValues is not null)
            foreach (var (name, value) in flagValues)
                if (Find(props, name) is { } p) Apply(p, value, $"flag for {name}");
                else DevLog.Warn($"setting '{name}' does not exist");
    }

    /// <summary>The usual layers: the file beside the program and this process's environment.</summary>
    public static void LoadDefaultInto(IEnumerable<KeyValuePair<string, string>>? flagValues, params object[] records)
    {
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .Select(e => new KeyValuePair<string, string?>((string)e.Key, e.Value as string));
        LoadInto(Path.Combine(AppContext.BaseDirectory, FileName), env, flagValues, records);
    }

    readonly record struct Setting(object Record, PropertyInfo Property);

    /// <summary>TAVU_ + the property name in upper snake case.</summary>
    public static string EnvironmentName(string property)
    {
        var b = new StringBuilder("TAVU_");
        for (int i = 0; i < property.Length; i++)
        {
            char c = property[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(property[i - 1]) || (i + 1 < property.Length && char.IsLower(property[i + 1]))))
                b.Append('_');
            b.Append(char.ToUpperInvariant(c));
        }
        return b.ToString();
    }

    /// <summary>
    /// Case is ignored and the first match in record order wins. The cast to a nullable matters:
    /// without it FirstOrDefault would return an empty Setting, not null, for an unknown name.
    /// </summary>
    static Setting? Find(Setting[] props, string name) =>
        props.Where(p => string.Equals(p.Property.Name, name, StringComparison.OrdinalIgnoreCase)).Select(p => (Setting?)p).FirstOrDefault();

    static void ApplyJson(Setting[] props, string path)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted. A missing permission, a read error or bad
        // syntax drops this whole layer with a warning, and loading goes on with the next.
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            DevLog.Warn($"{FileName} ignored, it could not be read: {e.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DevLog.Warn($"{FileName} ignored: it is not a JSON object");
                return;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (Find(props, prop.Name) is not { } p) { DevLog.Warn($"{FileName}: unknown setting '{prop.Name}'"); continue; }
                var v = prop.Value;
                // Every kind is reduced to text so that the file goes through the same parser as
                // the environment and flags. Numbers keep their spelling, so 1e3 is refused for an
                // int property. An array is taken only for a string[] property and only if all its
                // items are strings; the NUL text marks any other kind.
                string? raw = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                    JsonValueKind.Array when p.Property.PropertyType == typeof(string[]) && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String)
                        => string.Join(",", v.EnumerateArray().Select(x => x.GetString())),
                    JsonValueKind.Null => null,
                    _ => "\u0000",
                };
                if (raw == "\u0000") { DevLog.Warn($"{FileName}: {prop.Name} has a value of the wrong kind; default kept"); continue; }
                // A JSON null counts as not set, so the property keeps its value.
                if (raw is null) continue;
                Apply(p, raw, $"{FileName} {prop.Name}");
            }
        }
    }

    static void ApplyEnvironment(Setting[] props, IEnumerable<KeyValuePair<string, string?>> env)
    {
        // Names are matched by exact case, and a repeated key keeps its last value. The loop runs
        // over the settings, not the variables, so unrelated variables pass without a warning.
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in env) map[k] = v;
        foreach (var p in props)
            if (map.TryGetValue(EnvironmentName(p.Property.Name), out var v) && v is not null)
                Apply(p, v, EnvironmentName(p.Property.Name));
    }

    static void Apply(Setting s, string raw, string source)
    {
        if (!TryParse(s.Property, raw.Trim(), out var value, out var why))
        {
            // The value is read back from the record because it may come from an earlier layer and
            // not be the default.
            DevLog.Warn($"setting {source} is malformed ({why}); kept {Describe(s.Property.GetValue(s.Record))}");
            return;
        }
        s.Property.SetValue(s.Record, value);
    }

    static string Describe(object? v) => v switch
    {
        string[] a => "[" + string.Join(", ", a) + "]",
        string str when str.Length == 0 => "empty",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    static bool TryParse(PropertyInfo p, string raw, out object? value, out string why)
    {
        value = null;
        why = "";
        var t = p.PropertyType;
        if (t == typeof(string))
        {
            // Empty text skips the address and host checks, so such a setting can be cleared by a
            // later layer.
            if (raw.Length > 0)
            {
                if (p.GetCustomAttribute<AddressAttribute>() is { } address
                    && !(address.HttpOnly ? IsAllowedHttpAddress(raw, out why) : IsAllowedAddress(raw, out why))) return false;
                if (p.GetCustomAttribute<HostAttribute>() is not null && !IsHostName(raw, out why)) return false;
            }
            value = raw;
            return true;
        }
        if (t == typeof(int))
        {
            bool port = p.GetCustomAttribute<PortAttribute>() is not null;
            // Signs are parsed but negatives are refused, as are numbers too large for an int. A
            // port of 70000 fails, while 0 passes as none.
            if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && (!port || i <= 65535))
            { value = i; return true; }
            why = port ? "not a port from 1 to 65535 (0 for none)" : "not a whole number of zero or more";
            return false;
        }
        if (t == typeof(double))
        {
            // The invariant culture makes the point the decimal sign on every machine. NaN and
            // infinities are refused.
            if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) { value = d; return true; }
            why = "not a number";
            return false;
        }
        if (t == typeof(bool))
        {
            switch (raw.ToLowerInvariant())
            {
                case "true" or "1" or "yes" or "on": value = true; return true;
                // Empty text means false here, whereas for a number it is malformed.
                case "false" or "0" or "no" or "off" or "": value = false; return true;
            }
            why = "not true or false";
            return false;
        }
        if (t == typeof(string[]))
        {
            // Items are trimmed and blank ones dropped: "a, ,b" gives a and b.
            value = raw.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return true;
        }
        why = $"unsupported type {t.Name}";
        return false;
    }

    /// <summary>Absolute http(s) (or ws(s) for sockets); plain http and ws only on loopback.</summary>
    public static bool IsAllowedAddress(string raw, out string why)
    {
        why = "";
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        bool secure = u.Scheme is "https" or "wss";
        bool plain = u.Scheme is "http" or "ws";
        if (!secure && !plain) { why = $"scheme {u.Scheme} is not allowed"; return false; }
        // Unencrypted schemes pass only when the host is loopback.
        if (plain && !u.IsLoopback) { why = "a remote address must use https"; return false; }
        return true;
    }

    /// <summary>As <see cref="IsAllowedAddress"/>, but only https, or http on loopback.</summary>
    public static bool IsAllowedHttpAddress(string raw, out string why)
    {
        if (!IsAllowedAddress(raw, out why)) return false;
        // The call above has already parsed this text as an absolute address, so the constructor
        // does not throw. What remains to exclude is ws and wss.
        var scheme = new Uri(raw).Scheme;
        if (scheme is "https" or "http") return true;
        why = $"scheme {scheme} is not allowed";
        return false;
    }

    /// <summary>A DNS name or an IP address alone; IPv6 may be bracketed.</summary>
    public static bool IsHostName(string raw, out string why)
    {
        why = "";
        // Brackets come off only as a pair. A scheme, path or port after the name then makes
        // CheckHostName answer Unknown.
        var h = raw.StartsWith('[') && raw.EndsWith(']') ? raw[1..^1] : raw;
        if (Uri.CheckHostName(h) != UriHostNameType.Unknown) return true;
        why = "not a host name or IP address";
        return false;
    }
}
