// World: the character file. One JSON document holds a skeleton, skinned meshes with bind poses and blend
// shapes, materials and small textures, and, for a full character, its face set-up and state machine. Clothing
// parts use the same document with kind "clothing": their own skeleton copy and their meshes. Bulk arrays are
// little-endian base64 so a character stays one readable, diffable text file of modest size.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tavu.Engine.World;

/// <summary>
/// One joint of the skeleton. Its pose is relative to the parent bone: InstantiateBody hands it to
/// SetLocalPose. Other parts of the file refer to the bone by name, so names must be unique.
/// </summary>
public sealed class CharacterBone
{
    public required string Name { get; init; }
    /// <summary>The parent bone's name; null for the skeleton's root.</summary>
    public string? Parent { get; init; }
    public Vector3 Position { get; init; }
    /// <summary>
    /// Identity, like a scale of one, is left out when writing and restored by this same default
    /// when reading.
    /// </summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
}

/// <summary>
/// Meshes refer to a material by name, and InstantiateBody builds one shared Material for each
/// entry, so two meshes naming the same entry get the same instance.
/// </summary>
public sealed class CharacterMaterial
{
    public required string Name { get; init; }
    public string Shader { get; init; } = Material.LitShader;
    public Vector4 Color { get; init; } = Vector4.One;
    /// <summary>
    /// Name of a texture in the same file; null means none. Validate refuses a name that is not
    /// listed.
    /// </summary>
    public string? Texture { get; init; }
    /// <summary>
    /// Parameters passed one by one to the material's SetFloat. Keys compare ordinally, so case
    /// matters.
    /// </summary>
    public Dictionary<string, float> Floats { get; init; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Colors { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Raw pixels, four bytes each, so Rgba must hold exactly Width × Height × 4 bytes: a 2 × 2 texture
/// needs 16. Validate enforces this along with sides from 1 to 4096.
/// </summary>
public sealed class CharacterTexture
{
    public required string Name { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Unpremultiplied RGBA, rows top-down.</summary>
    public required byte[] Rgba { get; init; }
}

/// <summary>
/// Ties geometry to the scene by name: the object to create, its parent, its material and its
/// bones. Bones and the mesh's BindPoses run in parallel, so reordering one without the other, or
/// without the weights, breaks skinning.
/// </summary>
public sealed class CharacterMesh
{
    /// <summary>Name of the scene object the renderer sits on.</summary>
    public required string Object { get; init; }
    /// <summary>Object name of the parent (a mesh object or an extra object); null: the character's root.</summary>
    public string? Parent { get; init; }
    /// <summary>
    /// InstantiateBody switches inactive objects off only after everything has been built.
    /// </summary>
    public bool Active { get; init; } = true;
    /// <summary>
    /// Must name an entry of the file's materials; unlike a material's texture it cannot be left
    /// out.
    /// </summary>
    public required string Material { get; init; }
    public required string RootBone { get; init; }
    /// <summary>Bone names, one per bind pose; vertex weights index this list.</summary>
    public required string[] Bones { get; init; }
    public required Mesh Mesh { get; init; }
}

/// <summary>
/// A scene object without a mesh, usable as a parent for meshes or later objects. These are created
/// before the meshes, so its own parent must be another extra object and never a mesh. Bones, extra
/// objects and mesh objects share one set of names.
/// </summary>
public sealed class CharacterObject
{
    public required string Name { get; init; }
    public string? Parent { get; init; }
    public bool Active { get; init; } = true;
}

/// <summary>
/// Points at a blend shape. Mesh is matched against CharacterMesh.Object, the scene object's name.
/// </summary>
public readonly record struct ShapeName(string Mesh, string Shape);

/// <summary>
/// Names the blend shapes and the renderer used for the face. Each reference must resolve to a mesh
/// and shape in the same file, or Validate refuses the file.
/// </summary>
public sealed class CharacterFace
{
    public List<ShapeName> BlinkLids { get; init; } = new();
    public List<ShapeName> TrackLids { get; init; } = new();
    /// <summary>
    /// Null when there is no mouth shape; the property is then left out of the document.
    /// </summary>
    public ShapeName? Mouth { get; init; }
    /// <summary>Expression name → blend-shape weights (percent) at full intensity.</summary>
    public Dictionary<string, List<(ShapeName Shape, float Weight)>> Expressions { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Object name of the renderer whose material is the eye material.</summary>
    public string EyeRenderer { get; init; } = "CC_Base_Eye";
}

/// <summary>
/// The document in memory, before any scene object exists. Order matters in Bones, Objects and
/// Meshes, because parents must come before children both for Validate and for the single-pass
/// building in InstantiateBody.
/// </summary>
public sealed class CharacterFile
{
    /// <summary>
    /// The reader accepts exactly this number, so raising it makes files written with the old one
    /// unreadable unless FromJson learns to take both.
    /// </summary>
    public const int CurrentFormat = 1;
    public const string CharacterKind = "character";
    public const string ClothingKind = "clothing";
    public const string Extension = ".tchar";

    public required string Name { get; init; }
    /// <summary>
    /// Only the two constants above pass Validate, compared with exact case.
    /// </summary>
    public string Kind { get; init; } = CharacterKind;
    /// <summary>For clothing: the outfit slot it fills ("Top", "Hair" ...).</summary>
    public string? Slot { get; init; }
    /// <summary>
    /// The first entry is the root and the only bone without a parent; InstantiateBody takes it as
    /// BoneRoot.
    /// </summary>
    public List<CharacterBone> Bones { get; init; } = new();
    public List<CharacterMaterial> Materials { get; init; } = new();
    public List<CharacterTexture> Textures { get; init; } = new();
    public List<CharacterObject> Objects { get; init; } = new();
    public List<CharacterMesh> Meshes { get; init; } = new();
    /// <summary>
    /// Settable because the reader fills it in after creating the file object; null when the
    /// document has no face.
    /// </summary>
    public CharacterFace? Face { get; set; }
    /// <summary>The state machine document (motion JSON format), kept as text.</summary>
    public string? StateMachine { get; init; }

    public bool IsClothing => Kind == ClothingKind;
}

/// <summary>Reads and writes <see cref="CharacterFile"/>. A bad document throws <see cref="FormatException"/>
/// naming the fault; nothing half-read is returned.</summary>
public static partial class CharacterFormat
{
    /// <summary>
    /// The limit is inclusive: 1024 bones pass and 1025 are refused, on writing as on reading.
    /// </summary>
    const int MaxBones = 1024;

    // ---- writing ----

    public static byte[] Write(CharacterFile file)
    {
        // Checking first means a file that the reader would refuse for these rules is not written
        // either.
        Validate(file);
        using var ms = new MemoryStream();
        // The relaxed encoder leaves characters such as "+", common in base64, and accented
        // letters unescaped. The inner using block matters: disposing the writer flushes it, and
        // the stream's bytes are taken only after that.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CharacterFile.CurrentFormat);
            w.WriteString("name", file.Name);
            w.WriteString("kind", file.Kind);
            if (file.Slot is not null) w.WriteString("slot", file.Slot);
            w.WriteStartArray("bones");
            // Written in list order, which the reader relies on for parents before children.
            foreach (var b in file.Bones)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                if (b.Parent is not null) w.WriteString("parent", b.Parent);
                Floats(w, "position", b.Position.X, b.Position.Y, b.Position.Z);
                // Values equal to the reader's defaults are left out, so most plain bones stay
                // short; changing a default on one side alone would alter poses on the next load.
                if (b.Rotation != Quaternion.Identity) Floats(w, "rotation", b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
                if (b.Scale != Vector3.One) Floats(w, "scale", b.Scale.X, b.Scale.Y, b.Scale.Z);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("materials");
            foreach (var m in file.Materials)
            {
                w.WriteStartObject();
                w.WriteString("name", m.Name);
                w.WriteString("shader", m.Shader);
                Floats(w, "color", m.Color.X, m.Color.Y, m.Color.Z, m.Color.W);
                if (m.Texture is not null) w.WriteString("texture", m.Texture);
                // An empty table is omitted, and the reader leaves its dictionary empty in that
                // case.
                if (m.Floats.Count > 0)
                {
                    w.WriteStartObject("floats");
                    foreach (var (k, v) in m.Floats) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                if (m.Colors.Count > 0)
                {
                    w.WriteStartObject("colors");
                    foreach (var (k, v) in m.Colors) Floats(w, k, v.X, v.Y, v.Z, v.W);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("textures");
            foreach (var t in file.Textures)
            {
                w.WriteStartObject();
                w.WriteString("name", t.Name);
                w.WriteNumber("width", t.Width);
                w.WriteNumber("height", t.Height);
                w.WriteString("rgba", Convert.ToBase64String(t.Rgba));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("objects");
            foreach (var o in file.Objects)
            {
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                if (o.Parent is not null) w.WriteString("parent", o.Parent);
                // Written only when false, since the reader takes a missing value as active.
                if (!o.Active) w.WriteBoolean("active", false);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("meshes");
            foreach (var m in file.Meshes) WriteMesh(w, m);
            w.WriteEndArray();
            if (file.Face is { } face) WriteFace(w, face);
            if (file.StateMachine is { } sm)
            {
                // Kept compact: indenting thousands of clip keys would triple the file.
                using var doc = JsonDocument.Parse(sm, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // The reader would silently turn anything but an object into null, so it is
                // refused here instead of being lost.
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"'{file.Name}': the state machine must be a JSON object");
                w.WritePropertyName("stateMachine");
                // Serialising the parsed element drops comments and trailing commas, and a raw
                // value is written as given, untouched by the writer's indentation.
                w.WriteRawValue(JsonSerializer.Serialize(doc.RootElement));
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Mirrors ReadMesh: property names, byte order and record sizes must change in both places
    /// together. Optional properties are left out when they hold the reader's default.
    /// </summary>
    static void WriteMesh(Utf8JsonWriter w, CharacterMesh cm)
    {
        var m = cm.Mesh;
        w.WriteStartObject();
        w.WriteString("object", cm.Object);
        if (cm.Parent is not null) w.WriteString("parent", cm.Parent);
        if (!cm.Active) w.WriteBoolean("active", false);
        w.WriteString("material", cm.Material);
        w.WriteString("rootBone", cm.RootBone);
        w.WriteStartArray("boneNames");
        foreach (var b in cm.Bones) w.WriteStringValue(b);
        w.WriteEndArray();
        // Written explicitly because the reader measures the packed arrays against it.
        w.WriteNumber("vertexCount", m.VertexCount);
        w.WriteString("positions", Pack(m.Positions));
        w.WriteString("normals", Pack(m.Normals));
        w.WriteString("uvs", PackUv(m.UVs));
        w.WriteString("indices", PackInts(m.Indices));
        // Each vertex takes 24 bytes, four 16-bit bone indexes followed by four floats. A mesh
        // without weights gives an empty string, which the reader accepts as no weights.
        var wb = new byte[m.BoneWeights.Length * 24];
        for (int i = 0; i < m.BoneWeights.Length; i++)
        {
            var b = m.BoneWeights[i];
            var s = wb.AsSpan(i * 24);
            // The indexes refer to the mesh's own bone list, not to the file's skeleton, and have
            // 16 bits each to fit in.
            BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)b.Bone0); BinaryPrimitives.WriteUInt16LittleEndian(s[2..], (ushort)b.Bone1);
            BinaryPrimitives.WriteUInt16LittleEndian(s[4..], (ushort)b.Bone2); BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)b.Bone3);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], b.Weight0); BinaryPrimitives.WriteSingleLittleEndian(s[12..], b.Weight1);
            BinaryPrimitives.WriteSingleLittleEndian(s[16..], b.Weight2); BinaryPrimitives.WriteSingleLittleEndian(s[20..], b.Weight3);
        }
        w.WriteString("weights", Convert.ToBase64String(wb));
        // One pose is 16 floats, 64 bytes. There must be as many poses as bone names, which
        // Validate has already confirmed.
        var bp = new byte[m.BindPoses.Length * 64];
        for (int i = 0; i < m.BindPoses.Length; i++)
        {
            var mat = m.BindPoses[i];
            Span<float> f = [mat.M11, mat.M12, mat.M13, mat.M14, mat.M21, mat.M22, mat.M23, mat.M24, mat.M31, mat.M32, mat.M33, mat.M34, mat.M41, mat.M42, mat.M43, mat.M44];
            // Float k of pose i starts at byte 64i + 4k: M41 of pose 1, with k = 12, is at byte
            // 112.
            for (int k = 0; k < 16; k++) BinaryPrimitives.WriteSingleLittleEndian(bp.AsSpan(i * 64 + k * 4), f[k]);
        }
        w.WriteString("bindPoses", Convert.ToBase64String(bp));
        w.WriteStartArray("blendShapes");
        foreach (var shape in m.BlendShapes)
        {
            // Sparse: only the vertices a shape moves.
            var idx = new List<int>();
            // Grows in step with idx: entry j here is the delta of vertex idx[j], and the reader
            // joins the two by position.
            var d = new List<Vector3>();
            // Only an exact zero is skipped, so tiny deltas are kept. Deltas of zero, (0, 1, 0)
            // and zero give the vertex list [1] and a single 12-byte delta.
            for (int i = 0; i < shape.DeltaPositions.Length; i++)
                if (shape.DeltaPositions[i] != Vector3.Zero) { idx.Add(i); d.Add(shape.DeltaPositions[i]); }
            w.WriteStartObject();
            w.WriteString("name", shape.Name);
            w.WriteString("vertices", PackInts(idx.ToArray()));
            w.WriteString("deltas", Pack(d.ToArray()));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Mirrors ReadFace. The lid lists and the expressions object are written even when empty; only
    /// the mouth is left out, when it is null.
    /// </summary>
    static void WriteFace(Utf8JsonWriter w, CharacterFace f)
    {
        w.WriteStartObject("face");
        w.WriteString("eyeRenderer", f.EyeRenderer);
        // Writes a list of mesh and shape pairs, the form that ReadFace's Ref takes apart.
        void Refs(string name, List<ShapeName> list)
        {
            w.WriteStartArray(name);
            foreach (var r in list) { w.WriteStartObject(); w.WriteString("mesh", r.Mesh); w.WriteString("shape", r.Shape); w.WriteEndObject(); }
            w.WriteEndArray();
        }
        Refs("blinkLids", f.BlinkLids);
        Refs("trackLids", f.TrackLids);
        if (f.Mouth is { } mouth)
        {
            w.WriteStartObject("mouth"); w.WriteString("mesh", mouth.Mesh); w.WriteString("shape", mouth.Shape); w.WriteEndObject();
        }
        w.WriteStartObject("expressions");
        foreach (var (name, shapes) in f.Expressions)
        {
            w.WriteStartArray(name);
            // Each entry repeats the mesh name because one expression can move shapes on several
            // meshes.
            foreach (var (s, weight) in shapes)
            {
                w.WriteStartObject(); w.WriteString("mesh", s.Mesh); w.WriteString("shape", s.Shape); w.WriteNumber("weight", weight); w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a named array of numbers. JSON has no NaN or infinity, and the writer throws
    /// ArgumentException for such a value.
    /// </summary>
    static void Floats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Packs X, Y and Z as three floats, 12 bytes per vector, so Y of vector 2 starts at byte 28.
    /// The byte order is written explicitly, which makes the file independent of the machine; an
    /// empty array gives an empty string.
    /// </summary>
    static string Pack(Vector3[] v)
    {
        var b = new byte[v.Length * 12];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 12), v[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 12 + 4), v[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 12 + 8), v[i].Z);
        }
        return Convert.ToBase64String(b);
    }

    /// <summary>
    /// The same scheme with two floats, 8 bytes per vertex; ReadMesh unpacks it inline.
    /// </summary>
    static string PackUv(Vector2[] v)
    {
        var b = new byte[v.Length * 8];
        for (int i = 0; i < v.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 8), v[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 8 + 4), v[i].Y);
        }
        return Convert.ToBase64String(b);
    }

    /// <summary>
    /// Four bytes per integer, least significant first, so 1 is stored as 1, 0, 0, 0. Used for
    /// triangle indexes and for the vertex lists of blend shapes.
    /// </summary>
    static string PackInts(int[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), v[i]);
        return Convert.ToBase64String(b);
    }

    // ---- checks shared by writing and reading ----

    static void Validate(CharacterFile f)
    {
        // A name of spaces alone is refused too, which the reader's own text check would let
        // through.
        if (string.IsNullOrWhiteSpace(f.Name)) throw new FormatException("character without a name");
        if (f.Kind is not (CharacterFile.CharacterKind or CharacterFile.ClothingKind)) throw new FormatException($"unknown kind '{f.Kind}'");
        if (f.Bones.Count == 0) throw new FormatException($"'{f.Name}': no bones");
        if (f.Bones.Count > MaxBones) throw new FormatException($"'{f.Name}': {f.Bones.Count} bones, at most {MaxBones}");
        // Later checks on objects and meshes look names up in this set, so the bones must be gone
        // through first.
        var bones = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < f.Bones.Count; i++)
        {
            var b = f.Bones[i];
            if (string.IsNullOrEmpty(b.Name)) throw new FormatException($"'{f.Name}': bone {i} has no name");
            if (!bones.Add(b.Name)) throw new FormatException($"'{f.Name}': bone '{b.Name}' appears twice");
            // Parents come first, so a skeleton can be built in one pass and can hold no cycle.
            if (i == 0 && b.Parent is not null) throw new FormatException($"'{f.Name}': the first bone '{b.Name}' must be the root");
            // The bone's own name is already in the set at this point, so a bone naming itself as
            // parent would pass the lookup; the last comparison catches it.
            if (i > 0 && (b.Parent is null || !bones.Contains(b.Parent) || b.Parent == b.Name))
                throw new FormatException($"'{f.Name}': bone '{b.Name}' names parent '{b.Parent}' that is not listed before it");
            // Summing the rotation tests all four parts at once: a NaN or infinity in any of them
            // leaves the sum non-finite, even when opposite infinities meet.
            if (!Finite(b.Position) || !Finite(b.Scale) || !float.IsFinite(b.Rotation.X + b.Rotation.Y + b.Rotation.Z + b.Rotation.W))
                throw new FormatException($"'{f.Name}': bone '{b.Name}' has a non-finite pose");
        }
        var textures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in f.Textures)
        {
            // The side limits are tested before the product. At the largest size 4096 × 4096 × 4
            // is 67,108,864, which fits an int, so the length comparison cannot overflow.
            if (t.Width <= 0 || t.Height <= 0 || t.Width > 4096 || t.Height > 4096 || t.Rgba.Length != t.Width * t.Height * 4)
                throw new FormatException($"'{f.Name}': texture '{t.Name}' has a bad size");
            if (!textures.Add(t.Name)) throw new FormatException($"'{f.Name}': texture '{t.Name}' appears twice");
        }
        // Filled after the textures so that each texture name can be resolved, and used below to
        // resolve the materials of meshes.
        var materials = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in f.Materials)
        {
            if (!materials.Add(m.Name)) throw new FormatException($"'{f.Name}': material '{m.Name}' appears twice");
            if (m.Texture is not null && !textures.Contains(m.Texture)) throw new FormatException($"'{f.Name}': material '{m.Name}' names missing texture '{m.Texture}'");
        }
        var objects = new HashSet<string>(StringComparer.Ordinal) { };
        foreach (var o in f.Objects)
        {
            // Object names must also differ from all bone names. Add both tests for a repeat and
            // records the name for the entries that follow.
            if (string.IsNullOrEmpty(o.Name) || bones.Contains(o.Name) || !objects.Add(o.Name)) throw new FormatException($"'{f.Name}': object '{o.Name}' is unnamed or repeated");
            if (o.Parent is not null && !objects.Contains(o.Parent)) throw new FormatException($"'{f.Name}': object '{o.Name}' names parent '{o.Parent}' that is not listed before it");
        }
        foreach (var m in f.Meshes)
        {
            // Mesh objects join the same set as extra objects, so a later mesh may hang under an
            // earlier one as well as under any extra object.
            if (string.IsNullOrEmpty(m.Object) || bones.Contains(m.Object) || !objects.Add(m.Object)) throw new FormatException($"'{f.Name}': mesh object '{m.Object}' is unnamed or repeated");
            if (m.Parent is not null && !objects.Contains(m.Parent)) throw new FormatException($"'{f.Name}': mesh '{m.Object}' names parent '{m.Parent}' that is not listed before it");
            if (!materials.Contains(m.Material)) throw new FormatException($"'{f.Name}': mesh '{m.Object}' names missing material '{m.Material}'");
            if (!bones.Contains(m.RootBone)) throw new FormatException($"'{f.Name}': mesh '{m.Object}' has root bone '{m.RootBone}' not in the skeleton");
            foreach (var b in m.Bones)
                if (!bones.Contains(b)) throw new FormatException($"'{f.Name}': mesh '{m.Object}' uses bone '{b}' not in the skeleton");
            // Each pose belongs to the bone at the same position, so the counts must match
            // exactly.
            if (m.Mesh.BindPoses.Length != m.Bones.Length) throw new FormatException($"'{f.Name}': mesh '{m.Object}' has {m.Mesh.BindPoses.Length} bind poses for {m.Bones.Length} bones");
            // All four slots are checked whatever their weight: with 3 bones an index of 3 is
            // refused even at weight 0. A mesh that has weights therefore needs at least one bone.
            foreach (var w in m.Mesh.BoneWeights)
                if (w.Bone0 >= m.Bones.Length || w.Bone1 >= m.Bones.Length || w.Bone2 >= m.Bones.Length || w.Bone3 >= m.Bones.Length)
                    throw new FormatException($"'{f.Name}': mesh '{m.Object}' weights a bone past its list of {m.Bones.Length}");
        }
        if (f.Face is { } face)
        {
            // The loop above has already refused repeated object names, so building this
            // dictionary cannot meet a duplicate key.
            var meshes = f.Meshes.ToDictionary(m => m.Object, m => m.Mesh, StringComparer.Ordinal);
            void Check(ShapeName s)
            {
                // A negative index is how the mesh reports a shape it does not have.
                if (!meshes.TryGetValue(s.Mesh, out var mesh) || mesh.GetBlendShapeIndex(s.Shape) < 0)
                    throw new FormatException($"'{f.Name}': face names blend shape '{s.Shape}' missing on mesh '{s.Mesh}'");
            }
            face.BlinkLids.ForEach(Check); face.TrackLids.ForEach(Check);
            if (face.Mouth is { } mouth) Check(mouth);
            foreach (var list in face.Expressions.Values) foreach (var (s, _) in list) Check(s);
            // InstantiateBody indexes the renderers with this name directly, so a missing one has
            // to be caught here. The default name is checked like any other when the document
            // gives none.
            if (!meshes.ContainsKey(face.EyeRenderer)) throw new FormatException($"'{f.Name}': eye renderer '{face.EyeRenderer}' is not a mesh");
        }
    }

    /// <summary>
    /// Tests the parts one by one; shared by the pose checks here and by Vectors when reading.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Goes through Write, so the same checks apply and the same exceptions come out.
    /// </summary>
    public static string ToText(CharacterFile file) => Encoding.UTF8.GetString(Write(file));
}
