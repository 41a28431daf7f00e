// Tuning values of one component type from the scene description. Components keep their own defaults and ask
// for each value by field name; a value of the wrong kind is a content fault, reported with its field name.
using System.Text.Json;
using Tavu.Engine.Motion;

namespace Tavu.App.MainScene;

/// <summary>
/// Getters share one path: Get looks the field up, the getter's lambda checks the JSON kind before
/// converting, and Bad throws a FormatException for a mismatch. The fallback is never checked.
/// </summary>
public sealed class SceneTuning
{
    public static readonly SceneTuning Empty = new("", new Dictionary<string, JsonElement>());

    readonly IReadOnlyDictionary<string, JsonElement> _values;

    internal SceneTuning(string component, IReadOnlyDictionary<string, JsonElement> values) { Component = component; _values = values; }

    public string Component { get; }
    public IEnumerable<string> Keys => _values.Keys;
    public bool Has(string field) => _values.ContainsKey(field);

    /// <summary>
    /// Kind is tested first because GetSingle throws on anything but a number. A value too large
    /// for a float, such as 1e39, reads as infinity and is refused by IsFinite.
    /// </summary>
    public float Float(string field, float fallback) => Get(field, fallback, e =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : Bad<float>(field, "a number"));

    /// <summary>
    /// TryGetInt32 refuses fractions and values outside the int range, so 2.5 and 3000000000 both
    /// end in Bad instead of being rounded or wrapped.
    /// </summary>
    public int Int(string field, int fallback) => Get(field, fallback, e =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : Bad<int>(field, "a whole number"));

    public bool Bool(string field, bool fallback) => Get(field, fallback, e =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : Bad<bool>(field, "true or false"));

    public string String(string field, string fallback) => Get(field, fallback, e =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : Bad<string>(field, "a text"));

    /// <summary>
    /// One element that is not a string refuses the whole list. An empty array passes the All test
    /// and gives an empty list, not the fallback.
    /// </summary>
    public IReadOnlyList<string> Strings(string field, IReadOnlyList<string> fallback) => Get(field, fallback, e =>
        e.ValueKind == JsonValueKind.Array && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String)
            ? e.EnumerateArray().Select(x => x.GetString()!).ToArray() : Bad<IReadOnlyList<string>>(field, "a list of texts"));

    public Ease Ease(string field, Ease fallback) => Get(field, fallback, e =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<Ease>(e.GetString(), ignoreCase: true, out var ease) ? ease : Bad<Ease>(field, "an easing name"));

    /// <summary>A curve written as [[time, value], ...] keys with zero tangents.</summary>
    public AnimationCurve Curve(string field, AnimationCurve fallback) => Get(field, fallback, e =>
    {
        // Keys are added in document order: [[0, 0], [1, 2]] gives a key of value 0 at time 0 and
        // one of value 2 at time 1. A single malformed pair fails the whole curve, so no partial
        // curve is returned.
        if (e.ValueKind != JsonValueKind.Array) return Bad<AnimationCurve>(field, "a list of [time, value] keys");
        var keys = new List<Keyframe>();
        foreach (var k in e.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                return Bad<AnimationCurve>(field, "a list of [time, value] keys");
            keys.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle()));
        }
        return keys.Count > 0 ? new AnimationCurve([.. keys]) : Bad<AnimationCurve>(field, "at least one key");
    });

    /// <summary>
    /// Only an absent field yields the fallback. A field written as JSON null is present, so it
    /// reaches the reader and is refused there.
    /// </summary>
    T Get<T>(string field, T fallback, Func<JsonElement, T> read) => _values.TryGetValue(field, out var e) ? read(e) : fallback;

    /// <summary>
    /// Never returns; the type parameter only lets the throw stand as a branch of each getter's
    /// conditional expression.
    /// </summary>
    T Bad<T>(string field, string what) => throw new FormatException($"tuning {Component}.{field} must be {what}");
}

/// <summary>Camera blend styles by their names in content.</summary>
public static class CameraBlends
{
    /// <summary>
    /// Enum.TryParse also accepts numeric text, so IsDefined is needed to refuse a number that
    /// matches no declared style.
    /// </summary>
    public static bool TryParse(string? style, out BlendStyle result) => Enum.TryParse(style, ignoreCase: true, out result) && Enum.IsDefined(result);
}
