// Motion: clips of bone-transform and blend-shape keyframes with events at clip times, in our own JSON format
// (see the module README). Sampling is linear between keys (rotations by slerp); before the first key and after
// the last a track holds its end value.
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

/// <summary>
/// The default value has time 0, and FromDto relies on that when it asks an empty channel for its
/// last key.
/// </summary>
public readonly record struct Key<T>(float Time, T Value);

/// <summary>
/// A channel left empty has no keys to sample, so the animator fills it with the bone's rest value.
/// Rotations are already quaternions here, because FromDto converts the three numbers of each key
/// while loading.
/// </summary>
public sealed class BoneTrack
{
    public required string Bone { get; init; }
    public Key<Vector3>[] Position { get; init; } = [];
    public Key<Quaternion>[] Rotation { get; init; } = [];
    public Key<Vector3>[] Scale { get; init; } = [];
}

public sealed class BlendShapeTrack
{
    public required string Mesh { get; init; }
    public required string Shape { get; init; }
    public Key<float>[] Weight { get; init; } = [];
}

/// <summary>A named call at a clip time, with an optional int or string argument.</summary>
public sealed record AnimationEvent(float Time, string Name, int? Int = null, string? String = null);

public sealed class AnimationClip
{
    public required string Name { get; init; }
    /// <summary>Seconds; at least the last key time.</summary>
    public float Length { get; init; }
    /// <summary>
    /// When set, the animator wraps the time into the clip and fires its events again on each pass;
    /// otherwise the time is clamped to the clip's ends.
    /// </summary>
    public bool Loop { get; init; }
    public IReadOnlyList<BoneTrack> Bones { get; init; } = [];
    public IReadOnlyList<BlendShapeTrack> BlendShapes { get; init; } = [];
    public IReadOnlyList<AnimationEvent> Events { get; init; } = [];

    /// <summary>
    /// Needs at least one key: Find gives -1 for an empty array too, and keys[0] would then throw,
    /// so callers test the length first. Past the last key the index of the following key is
    /// capped, and the last value blends with itself.
    /// </summary>
    internal static Vector3 Sample(Key<Vector3>[] keys, float t)
    {
        int i = Find(keys, t, out float f);
        return i < 0 ? keys[0].Value : Vector3.Lerp(keys[i].Value, keys[Math.Min(i + 1, keys.Length - 1)].Value, f);
    }

    /// <summary>
    /// Slerp keeps the result a unit rotation and turns at an even rate between two keys, which a
    /// component-wise blend would not do.
    /// </summary>
    internal static Quaternion Sample(Key<Quaternion>[] keys, float t)
    {
        int i = Find(keys, t, out float f);
        return i < 0 ? keys[0].Value : Quaternion.Slerp(keys[i].Value, keys[Math.Min(i + 1, keys.Length - 1)].Value, f);
    }

    internal static float Sample(Key<float>[] keys, float t)
    {
        int i = Find(keys, t, out float f);
        return i < 0 ? keys[0].Value : keys[i].Value + (keys[Math.Min(i + 1, keys.Length - 1)].Value - keys[i].Value) * f;
    }

    // Index of the key at or before t and the fraction towards the next; -1 before the first key. Keys are in
    // time order: the first later key is found by halving.
    static int Find<T>(Key<T>[] keys, float t, out float frac)
    {
        // Stays 0 on the early returns, so a time outside the keys takes an end value without
        // blending.
        frac = 0;
        int n = keys.Length;
        // A time equal to the first key's also ends here, which gives the same value as blending
        // from that key at 0.
        if (n == 0 || t <= keys[0].Time) return -1;
        // Key 0 is known to lie before t, so the search covers 1 to n, where n means that no key
        // is later. With keys at 0, 1 and 3 and t = 2, it tries index 2 (later), then 1 (not
        // later), and ends at lo = 2. That makes i = 1 and the fraction (2 - 1) / (3 - 1) = 0.5.
        // Among keys with equal times the last one is taken, so two keys at one time make a jump.
        int lo = 1, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (t < keys[mid].Time) hi = mid;
            else lo = mid + 1;
        }
        if (lo == n) return n - 1;
        int i = lo - 1;
        float a = keys[i].Time, b = keys[lo].Time;
        frac = b > a ? (t - a) / (b - a) : 1;
        return i;
    }

    // ---- JSON ----

    public static AnimationClip FromJson(string json) => FromDto(JsonSerializer.Deserialize<ClipDto>(json, Json.Options)
        ?? throw new FormatException("empty clip document"));

    /// <summary>
    /// Turns the parsed document into a clip whose keys and events are sorted by time, as Find and
    /// the length calculation below require. Missing lists count as empty, while bad names, times
    /// or values throw FormatException. ToArray runs the checks here and not at first use.
    /// </summary>
    internal static AnimationClip FromDto(ClipDto d)
    {
        if (string.IsNullOrWhiteSpace(d.Name)) throw new FormatException("a clip needs a name");
        var bones = (d.Bones ?? []).Select(b => new BoneTrack
        {
            Bone = b.Bone ?? throw new FormatException($"clip '{d.Name}': a bone track without a bone name"),
            Position = Keys(b.Position, v => Vec(v, d.Name)),
            Rotation = Keys(b.Rotation, v => WorldMath.Euler(Vec(v, d.Name))),
            Scale = Keys(b.Scale, v => Vec(v, d.Name)),
        }).ToArray();
        // OrderBy is stable, so keys with equal times stay in document order and the later one
        // wins once that time has passed.
        var shapes = (d.BlendShapes ?? []).Select(s => new BlendShapeTrack
        {
            Mesh = s.Mesh ?? throw new FormatException($"clip '{d.Name}': a blend-shape track without a mesh"),
            Shape = s.Shape ?? throw new FormatException($"clip '{d.Name}': a blend-shape track without a shape"),
            Weight = (s.Keys ?? []).Select(k => new Key<float>(Time(k.T, d.Name), Finite(k.V, d.Name))).OrderBy(k => k.Time).ToArray(),
        }).ToArray();
        var events = (d.Events ?? []).Select(e => new AnimationEvent(Time(e.Time, d.Name),
            string.IsNullOrEmpty(e.Name) ? throw new FormatException($"clip '{d.Name}': an event without a name") : e.Name, e.Int, e.String))
            .OrderBy(e => e.Time).ToArray();
        // Finds the latest key or event time. The arrays are sorted, so the last element is
        // enough, and an empty one yields time 0.
        float last = 0;
        foreach (var b in bones) last = Math.Max(last, new[] { b.Position.LastOrDefault().Time, b.Rotation.LastOrDefault().Time, b.Scale.LastOrDefault().Time }.Max());
        foreach (var s in shapes) last = Math.Max(last, s.Weight.LastOrDefault().Time);
        foreach (var e in events) last = Math.Max(last, e.Time);
        // A stated length can extend the clip but not cut it. With a last key at 1.5, a length of
        // 3 stays 3, a length of 1 becomes 1.5, and no length gives 1.5.
        float length = d.Length is { } l ? Time(l, d.Name) : last;
        return new AnimationClip { Name = d.Name, Length = Math.Max(length, last), Loop = d.Loop, Bones = bones, BlendShapes = shapes, Events = events };
    }

    /// <summary>
    /// A key without a value is passed on as an empty array, which Vec rejects because it wants
    /// three numbers.
    /// </summary>
    static Key<T>[] Keys<T>(KeyDto[]? keys, Func<float[], T> value) =>
        (keys ?? []).Select(k => new Key<T>(Time(k.T, "?"), value(k.V ?? []))).OrderBy(k => k.Time).ToArray();

    static Vector3 Vec(float[] v, string clip) => v.Length == 3 && v.All(float.IsFinite)
        ? new Vector3(v[0], v[1], v[2]) : throw new FormatException($"clip '{clip}': a vector key needs three finite numbers");

    /// <summary>
    /// Rejects NaN, infinities and negative times, which is why the search for the last time can
    /// start from 0.
    /// </summary>
    static float Time(float t, string clip) => float.IsFinite(t) && t >= 0 ? t : throw new FormatException($"clip '{clip}': bad time {t}");
    static float Finite(float v, string clip) => float.IsFinite(v) ? v : throw new FormatException($"clip '{clip}': bad value {v}");

    /// <summary>
    /// The shape of the JSON document. Nullable members let FromDto tell a missing entry from a
    /// given one, such as a length to be worked out from the keys.
    /// </summary>
    internal sealed class ClipDto
    {
        public string? Name { get; set; }
        public float? Length { get; set; }
        public bool Loop { get; set; }
        public BoneDto[]? Bones { get; set; }
        public ShapeDto[]? BlendShapes { get; set; }
        public EventDto[]? Events { get; set; }
    }
    internal sealed class BoneDto { public string? Bone { get; set; } public KeyDto[]? Position { get; set; } public KeyDto[]? Rotation { get; set; } public KeyDto[]? Scale { get; set; } }
    internal sealed class KeyDto { public float T { get; set; } public float[]? V { get; set; } }
    internal sealed class ShapeDto { public string? Mesh { get; set; } public string? Shape { get; set; } public FloatKeyDto[]? Keys { get; set; } }
    /// <summary>
    /// The value is not nullable here, so a weight key without one reads as 0, whereas a vector key
    /// without one is an error.
    /// </summary>
    internal sealed class FloatKeyDto { public float T { get; set; } public float V { get; set; } }
    internal sealed class EventDto { public float Time { get; set; } public string? Name { get; set; } public int? Int { get; set; } public string? String { get; set; } }
}

static class Json
{
    /// <summary>
    /// Names must match in camel case exactly, and an unknown property makes deserialisation throw,
    /// so a misspelt entry is reported and not silently dropped. Enums are read by name, not by
    /// number.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };
}
