// The main scene's description, read from our own JSON format (assets/Scenes/README.md): the main camera, the
// virtual cameras, named objects, dolly splines, the reaction sequences, the lighting objects, the sounds and
// pictures, and per-component tuning values. Reading checks every cross-reference, so a typo in a name fails
// at load with a message naming it rather than as a missing object at the moment a reaction plays.
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavu.App.MainScene;

/// <summary>
/// Turns the scene's JSON text into a checked description that cannot be reassigned after creation.
/// FromJson deserializes into the private Dto classes, whose members are mostly nullable so that a
/// missing entry can be told apart and reported, and Dto.ToDescription then validates them and
/// builds the public records. The first fault found stops the reading with a FormatException that
/// names the entry. Sections are read in dependency order: splines and objects come before the
/// cameras that refer to them, and one set of names grows along the way to keep scene names unique.
/// </summary>
public sealed record CameraBlendDescription(string Style, float Duration);

public sealed record MainCameraDescription(string Name, float FieldOfView, Vector3 Position, Vector3 LookAt, Vector4 Background, CameraBlendDescription Blend);

/// <summary>
/// LookAt and LookAtObject are never both set after reading, but both may be null. Dolly, when set,
/// names a listed spline, and LookAtObject names a listed object.
/// </summary>
public sealed record VirtualCameraDescription(string Name, int Priority, float FieldOfView, Vector3 Position, Vector3? LookAt,
    string? LookAtObject, string? Dolly, bool Noise);

/// <summary>
/// A non-null Image implies a non-null Quad, while a quad may come without an image. Sequence, when
/// set, is one of the description's Sequences.
/// </summary>
public sealed record ObjectDescription(string Name, Vector3 Position, Vector2? Quad, string? Image, string? Sequence);

/// <summary>
/// Holds at least two points, since a mirrored spline copies the count of one that was already
/// checked.
/// </summary>
public sealed record SplineDescription(string Name, IReadOnlyList<Vector3> Points);

/// <summary>
/// The keys of Objects are exactly the names in LightingFields, and the values are scene object
/// names that nothing else in the scene uses.
/// </summary>
public sealed record LightingDescription(string DefaultTier, IReadOnlyDictionary<string, string> Objects);

public sealed record AudioDescription(string HeartBeat, IReadOnlyList<string> KissingClips, string MicrophoneMixer);

public sealed class MainSceneDescription
{
    /// <summary>The fields of the scene manager that hold the seven lighting and volume objects, in its order.</summary>
    public static readonly IReadOnlyList<string> LightingFields =
    [
        "highFidelityGlobalVolume", "middleFidelityGlobalVolume", "lowFidelityGlobalVolume",
        "highFidelityLighting", "middleFidelityLighting", "lowFidelityLighting", "lowFidelityBackLighting",
    ];

    public required string Name { get; init; }
    public required MainCameraDescription MainCamera { get; init; }
    public required IReadOnlyList<VirtualCameraDescription> VirtualCameras { get; init; }
    public required IReadOnlyList<ObjectDescription> Objects { get; init; }
    public required IReadOnlyList<SplineDescription> Splines { get; init; }
    /// <summary>
    /// Bare names without a folder; ResourcePaths puts "Sequences/" in front of them, so an entry
    /// that already had the folder would get it twice.
    /// </summary>
    public required IReadOnlyList<string> Sequences { get; init; }
    public required LightingDescription Lighting { get; init; }
    public required AudioDescription Audio { get; init; }
    /// <summary>Picture resource paths by role ("hearts", "hand", ...); lists keep their order.</summary>
    public required IReadOnlyDictionary<string, IReadOnlyList<string>> Images { get; init; }
    public required IReadOnlyDictionary<string, SceneTuning> Tuning { get; init; }

    /// <summary>Tuning values of one component type; empty when the scene sets none.</summary>
    public SceneTuning TuningFor(string component) => Tuning.TryGetValue(component, out var t) ? t : SceneTuning.Empty;

    /// <summary>Every resource path the description names (sounds, pictures, sequences, the mixer).</summary>
    public IEnumerable<string> ResourcePaths =>
        new[] { Audio.HeartBeat, Audio.MicrophoneMixer }.Concat(Audio.KissingClips)
            .Concat(Images.Values.SelectMany(v => v))
            .Concat(Objects.Where(o => o.Image is not null).Select(o => o.Image!))
            .Concat(Sequences.Select(s => "Sequences/" + s));

    /// <summary>
    /// Both malformed JSON and a failed check reach the caller as FormatException, so one catch
    /// covers bad scene text. The JSON literal null deserializes to null and is reported as an
    /// empty description.
    /// </summary>
    public static MainSceneDescription FromJson(string json)
    {
        Dto d;
        try { d = JsonSerializer.Deserialize<Dto>(json, Options) ?? throw new FormatException("empty scene description"); }
        catch (JsonException e) { throw new FormatException($"scene description JSON: {e.Message}", e); }
        return d.ToDescription();
    }

    /// <summary>
    /// Disallow turns a misspelled property into an error instead of a silently ignored value.
    /// Names must match in camel case, so "mainCamera" is read and "MainCamera" is refused. The
    /// naming policy does not touch dictionary keys: image roles, tuning components and lighting
    /// fields are taken exactly as written.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Blank text counts as missing, but accepted text is returned untrimmed, so a space around a
    /// name stays part of it in later comparisons.
    /// </summary>
    static string Need(string? s, string what) => string.IsNullOrWhiteSpace(s) ? throw new FormatException($"{what} is missing") : s;

    /// <summary>
    /// Null, a wrong length and a non-finite component all end in the same message, so callers pass
    /// a label precise enough to find the entry.
    /// </summary>
    static Vector3 V3(float[]? v, string what) =>
        v is { Length: 3 } && v.All(float.IsFinite) ? new Vector3(v[0], v[1], v[2]) : throw new FormatException($"{what} needs three finite numbers");

    static float Finite(float v, string what) => float.IsFinite(v) ? v : throw new FormatException($"{what} is not a finite number");

    sealed class Dto
    {
        public string? Name { get; set; }
        public MainCameraDto? MainCamera { get; set; }
        public VirtualCameraDto[]? VirtualCameras { get; set; }
        public ObjectDto[]? Objects { get; set; }
        public SplineDto[]? Splines { get; set; }
        public string[]? Sequences { get; set; }
        public LightingDto? Lighting { get; set; }
        public AudioDto? Audio { get; set; }
        /// <summary>
        /// Kept as raw elements because a role may hold either one path or a list; ToDescription
        /// sorts out which.
        /// </summary>
        public Dictionary<string, JsonElement>? Images { get; set; }
        public Dictionary<string, Dictionary<string, JsonElement>>? Tuning { get; set; }

        /// <summary>
        /// Does all the cross-checking. Keep the order of the sections when adding a check: a
        /// reference can be tested only after the list it points into has been filled.
        /// </summary>
        public MainSceneDescription ToDescription()
        {
            var name = Need(Name, "the scene's name");
            var mc = MainCamera ?? throw new FormatException("mainCamera is missing");
            var bg = mc.Background ?? [0, 0, 0, 1];
            if (bg.Length != 4 || !bg.All(float.IsFinite)) throw new FormatException("mainCamera.background needs four numbers");
            // The default applies only when the whole blend is absent. A blend that is given
            // without a duration gets 0, not 1.
            var blend = mc.Blend ?? new BlendDto { Style = "easeInOut", Duration = 1 };
            if (!CameraBlends.TryParse(blend.Style, out _)) throw new FormatException($"mainCamera.blend: unknown style '{blend.Style}'");
            // The blend duration is tested for being finite first and then raised to at least 0,
            // so -2 becomes 0 rather than an error.
            var main = new MainCameraDescription(Need(mc.Name, "mainCamera.name"), FieldOfView(mc.FieldOfView, "mainCamera"),
                V3(mc.Position, "mainCamera.position"), V3(mc.LookAt, "mainCamera.lookAt"), new Vector4(bg[0], bg[1], bg[2], bg[3]),
                new CameraBlendDescription(blend.Style!, Math.Max(0, Finite(blend.Duration, "mainCamera.blend.duration"))));

            var splines = new List<SplineDescription>();
            foreach (var s in Splines ?? [])
            {
                var sname = Need(s.Name, "a spline's name");
                if (splines.Any(x => x.Name == sname)) throw new FormatException($"spline '{sname}' is listed twice");
                IReadOnlyList<Vector3> points;
                if (s.MirrorOf is { } of)
                {
                    if (s.Points is not null) throw new FormatException($"spline '{sname}': give either points or mirrorOf");
                    // Only splines already read are searched, so a source must stand earlier in
                    // the JSON, and a spline can mirror neither itself nor a later one. This rules
                    // out cycles.
                    var src = splines.FirstOrDefault(x => x.Name == of) ?? throw new FormatException($"spline '{sname}': mirrorOf '{of}' is not a spline listed before it");
                    // Mirrors across the plane X = 0 and keeps the order of the points: (2, 1, 3)
                    // becomes (-2, 1, 3).
                    points = src.Points.Select(p => p with { X = -p.X }).ToArray();
                }
                else
                {
                    // Absent points become an empty list, which the count check below then
                    // refuses. The index in the message starts at 0.
                    points = (s.Points ?? []).Select((p, i) => V3(p, $"spline '{sname}' point {i}")).ToArray();
                    if (points.Count < 2) throw new FormatException($"spline '{sname}' needs at least two points");
                }
                splines.Add(new SplineDescription(sname, points));
            }

            // Duplicate object names are not tested in this loop; the shared name set further down
            // catches them.
            var objects = new List<ObjectDescription>();
            foreach (var o in Objects ?? [])
            {
                var oname = Need(o.Name, "an object's name");
                Vector2? quad = null;
                if (o.Quad is { } q)
                {
                    if (q.Length != 2 || !q.All(v => float.IsFinite(v) && v > 0)) throw new FormatException($"object '{oname}': quad needs a positive width and height");
                    quad = new Vector2(q[0], q[1]);
                }
                if (o.Image is not null && quad is null) throw new FormatException($"object '{oname}': an image needs a quad to show on");
                // An omitted position means the origin here, whereas a virtual camera without a
                // position is refused.
                objects.Add(new ObjectDescription(oname, o.Position is null ? Vector3.Zero : V3(o.Position, $"object '{oname}' position"), quad, o.Image, o.Sequence));
            }

            var cameras = new List<VirtualCameraDescription>();
            foreach (var c in VirtualCameras ?? [])
            {
                var cname = Need(c.Name, "a virtual camera's name");
                if (cameras.Any(x => x.Name == cname)) throw new FormatException($"virtual camera '{cname}' is listed twice");
                // All is true for an empty list, so a dolly name is also refused when the scene
                // has no splines.
                if (c.Dolly is { } dolly && splines.All(s => s.Name != dolly)) throw new FormatException($"virtual camera '{cname}': dolly spline '{dolly}' is not listed");
                if (c.LookAtObject is { } lo && objects.All(o => o.Name != lo)) throw new FormatException($"virtual camera '{cname}': lookAtObject '{lo}' is not listed");
                if (c.LookAt is not null && c.LookAtObject is not null) throw new FormatException($"virtual camera '{cname}': give either lookAt or lookAtObject");
                cameras.Add(new VirtualCameraDescription(cname, c.Priority, FieldOfView(c.FieldOfView, cname), V3(c.Position, $"camera '{cname}' position"),
                    c.LookAt is null ? null : V3(c.LookAt, $"camera '{cname}' lookAt"), c.LookAtObject, c.Dolly, c.Noise));
            }

            // Cameras, objects and splines share one set of names with the main camera, so a
            // camera and a spline both called "Orbit" fail although each is unique in its own
            // list. Comparison is ordinal, so "orbit" and "Orbit" are different names.
            var names = new HashSet<string>(StringComparer.Ordinal) { main.Name };
            foreach (var n in cameras.Select(c => c.Name).Concat(objects.Select(o => o.Name)).Concat(splines.Select(s => s.Name)))
                if (!names.Add(n)) throw new FormatException($"the name '{n}' is used by two scene objects");

            var sequences = (Sequences ?? []).Select(s => Need(s, "a sequence name")).ToArray();
            if (sequences.Distinct(StringComparer.Ordinal).Count() != sequences.Length) throw new FormatException("a sequence is listed twice");
            foreach (var o in objects)
                if (o.Sequence is { } seq && !sequences.Contains(seq, StringComparer.Ordinal))
                    throw new FormatException($"object '{o.Name}': sequence '{seq}' is not in the sequences list");

            var l = Lighting ?? throw new FormatException("lighting is missing");
            var lobjects = l.Objects ?? new();
            // This pass demands every field and the next refuses unknown ones; together they make
            // the keys exactly those of LightingFields.
            foreach (var f in LightingFields)
                if (!lobjects.TryGetValue(f, out var on) || string.IsNullOrWhiteSpace(on)) throw new FormatException($"lighting.objects.{f} is missing");
            foreach (var f in lobjects.Keys)
                if (!LightingFields.Contains(f)) throw new FormatException($"lighting.objects.{f} is not a lighting field");
            // Continues with the same name set, so a lighting object can share its name neither
            // with a camera, object or spline nor with another lighting field.
            foreach (var on in lobjects.Values)
                if (!names.Add(on)) throw new FormatException($"the name '{on}' is used by two scene objects");
            // An absent tier means "middle". Case is ignored in the check but the text is kept as
            // written, so "High" passes and stays "High" for whoever reads DefaultTier.
            var tier = l.DefaultTier ?? "middle";
            if (!Enum.TryParse<Tavu.Engine.World.LightingTier>(tier, ignoreCase: true, out _)) throw new FormatException($"lighting.defaultTier '{tier}' is not low, middle or high");

            var a = Audio ?? throw new FormatException("audio is missing");
            // The heartbeat and the mixer are required. Absent kissing clips give an empty list,
            // but a blank entry within the list fails.
            var audio = new AudioDescription(Need(a.HeartBeat, "audio.heartBeat"), (a.KissingClips ?? []).Select(k => Need(k, "a kissing clip")).ToArray(),
                Need(a.MicrophoneMixer, "audio.microphoneMixer"));

            var images = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            // A single path becomes a list of one, so readers of Images handle only lists: "a" is
            // stored as ["a"]. An empty array is accepted and gives an empty list; an array
            // holding anything but strings is refused.
            foreach (var (role, v) in Images ?? new())
                images[role] = v.ValueKind switch
                {
                    JsonValueKind.String => [v.GetString()!],
                    JsonValueKind.Array when v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) => v.EnumerateArray().Select(e => e.GetString()!).ToArray(),
                    _ => throw new FormatException($"images.{role} must be a path or a list of paths"),
                };

            var tuning = (Tuning ?? new()).ToDictionary(kv => kv.Key, kv => new SceneTuning(kv.Key, kv.Value), StringComparer.Ordinal);

            return new MainSceneDescription
            {
                Name = name, MainCamera = main, VirtualCameras = cameras, Objects = objects, Splines = splines, Sequences = sequences,
                Lighting = new LightingDescription(tier, new Dictionary<string, string>(lobjects, StringComparer.Ordinal)),
                Audio = audio, Images = images, Tuning = tuning,
            };
        }

        /// <summary>
        /// Both limits are excluded, so 0 and 180 fail, and so does a value that is not finite.
        /// </summary>
        static float FieldOfView(float v, string who) =>
            float.IsFinite(v) && v > 0 && v < 180 ? v : throw new FormatException($"{who}: fieldOfView must be between 0 and 180 degrees");
    }

    sealed class MainCameraDto
    {
        public string? Name { get; set; }
        /// <summary>
        /// The initializer stands when the JSON leaves the field out; an explicit 0 overwrites it
        /// and is then refused by the range check.
        /// </summary>
        public float FieldOfView { get; set; } = Tavu.Engine.World.Camera.DefaultFieldOfView;
        public float[]? Position { get; set; }
        public float[]? LookAt { get; set; }
        public float[]? Background { get; set; }
        public BlendDto? Blend { get; set; }
    }
    sealed class BlendDto { public string? Style { get; set; } public float Duration { get; set; } }
    sealed class VirtualCameraDto
    {
        public string? Name { get; set; }
        public int Priority { get; set; }
        public float FieldOfView { get; set; } = Tavu.Engine.World.Camera.DefaultFieldOfView;
        public float[]? Position { get; set; }
        public float[]? LookAt { get; set; }
        public string? LookAtObject { get; set; }
        public string? Dolly { get; set; }
        public bool Noise { get; set; }
    }
    sealed class ObjectDto
    {
        public string? Name { get; set; }
        public float[]? Position { get; set; }
        public float[]? Quad { get; set; }
        public string? Image { get; set; }
        public string? Sequence { get; set; }
    }
    sealed class SplineDto { public string? Name { get; set; } public float[][]? Points { get; set; } public string? MirrorOf { get; set; } }
    sealed class LightingDto { public string? DefaultTier { get; set; } public Dictionary<string, string>? Objects { get; set; } }
    sealed class AudioDto { public string? HeartBeat { get; set; } public string[]? KissingClips { get; set; } public string? MicrophoneMixer { get; set; } }
}
