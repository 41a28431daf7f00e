// World: reading the character file. Every length and reference is checked before anything is built.
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Tavu.Engine.World;

public static partial class CharacterFormat
{
    /// <summary>
    /// Errors from opening or reading the path pass through as they are; only bad contents become a
    /// FormatException.
    /// </summary>
    public static CharacterFile Read(string path) => Read(File.ReadAllBytes(path));

    /// <summary>
    /// Works in two stages, syntax and then contents, and reports a fault in either as
    /// FormatException. Comments and trailing commas are accepted, so a file edited by hand still
    /// loads.
    /// </summary>
    public static CharacterFile Read(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 }); }
        catch (JsonException e) { throw new FormatException($"character file is not JSON: {e.Message}", e); }
        // Elements read from the document's memory, so whatever FromJson keeps must be copied out
        // as strings, numbers or arrays before the document is disposed.
        using (doc)
        {
            try { return FromJson(doc.RootElement); }
            catch (FormatException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or OverflowException)
            {
                // JsonElement throws InvalidOperationException for a value of the wrong kind and
                // KeyNotFoundException for a missing property; wrapping them leaves callers one
                // exception type for bad contents.
                throw new FormatException($"bad character file: {e.Message}", e);
            }
        }
    }

    static CharacterFile FromJson(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException("character file must be a JSON object");
        // A missing format counts as 0 and is refused by the next check.
        int format = r.TryGetProperty("format", out var fe) ? fe.GetInt32() : 0;
        if (format != CharacterFile.CurrentFormat) throw new FormatException($"character format {format} is not {CharacterFile.CurrentFormat}");
        string name = Str(r, "name");
        // A missing kind means a full character. A state machine that is not an object is dropped
        // to null; otherwise its raw text is kept unparsed for later use.
        var file = new CharacterFile
        {
            Name = name,
            Kind = OptStr(r, "kind") ?? CharacterFile.CharacterKind,
            Slot = OptStr(r, "slot"),
            StateMachine = r.TryGetProperty("stateMachine", out var sm) && sm.ValueKind == JsonValueKind.Object ? sm.GetRawText() : null,
        };
        // File order is kept because Validate wants each parent listed before its children. The
        // fallbacks for rotation and scale are the values Write leaves out, so an omitted pose
        // part survives a round trip.
        foreach (var b in Arr(r, "bones"))
            file.Bones.Add(new CharacterBone
            {
                Name = Str(b, "name"), Parent = OptStr(b, "parent"),
                Position = Vec3(b, "position", Vector3.Zero),
                Rotation = b.TryGetProperty("rotation", out var q) ? Quat(q) : Quaternion.Identity,
                Scale = Vec3(b, "scale", Vector3.One),
            });
        foreach (var t in Arr(r, "textures"))
            file.Textures.Add(new CharacterTexture { Name = Str(t, "name"), Width = t.GetProperty("width").GetInt32(), Height = t.GetProperty("height").GetInt32(), Rgba = Bytes(t, "rgba") });
        foreach (var m in Arr(r, "materials"))
        {
            var mat = new CharacterMaterial
            {
                Name = Str(m, "name"), Shader = OptStr(m, "shader") ?? Material.LitShader, Texture = OptStr(m, "texture"),
                Color = m.TryGetProperty("color", out var c) ? Vec4(c) : Vector4.One,
            };
            if (m.TryGetProperty("floats", out var fl)) foreach (var p in fl.EnumerateObject()) mat.Floats[p.Name] = p.Value.GetSingle();
            if (m.TryGetProperty("colors", out var cl)) foreach (var p in cl.EnumerateObject()) mat.Colors[p.Name] = Vec4(p.Value);
            file.Materials.Add(mat);
        }
        // Only an explicit false makes an object inactive, matching Write, which omits the
        // property for active ones.
        foreach (var o in Arr(r, "objects"))
            file.Objects.Add(new CharacterObject { Name = Str(o, "name"), Parent = OptStr(o, "parent"), Active = !o.TryGetProperty("active", out var a) || a.GetBoolean() });
        foreach (var m in Arr(r, "meshes")) file.Meshes.Add(ReadMesh(name, m));
        if (r.TryGetProperty("face", out var face)) file.Face = ReadFace(face);
        // Runs last because names refer across lists, such as materials to textures and the face
        // to meshes, and can be resolved only when all lists are filled.
        Validate(file);
        return file;
    }

    /// <summary>
    /// Unpacks one mesh. vertexCount fixes the expected byte length of each per-vertex array, so a
    /// truncated array fails here by name. Material, root bone and parent names are only read;
    /// Validate resolves them.
    /// </summary>
    static CharacterMesh ReadMesh(string owner, JsonElement e)
    {
        string obj = Str(e, "object");
        string where = $"'{owner}' mesh '{obj}'";
        int n = e.GetProperty("vertexCount").GetInt32();
        if (n < 0) throw new FormatException($"{where}: negative vertex count");
        var bones = Arr(e, "boneNames").Select(x => x.GetString() ?? throw new FormatException($"{where}: a bone name is not text")).ToArray();
        var pos = Vectors(Bytes(e, "positions"), n, where + " positions");
        var nrm = Vectors(Bytes(e, "normals"), n, where + " normals");
        var uvBytes = Bytes(e, "uvs");
        // Two 4-byte floats per vertex: 100 vertices need exactly 800 bytes.
        if (uvBytes.Length != n * 8) throw new FormatException($"{where}: uvs hold {uvBytes.Length} bytes for {n} vertices");
        var uvs = new Vector2[n];
        for (int i = 0; i < n; i++) uvs[i] = new(F(uvBytes, i * 8), F(uvBytes, i * 8 + 4));
        var indices = Ints(Bytes(e, "indices"), where + " indices");
        var wb = Bytes(e, "weights");
        // Weights may be absent altogether, but a partial array is refused: 10 vertices need 0 or
        // 240 bytes.
        if (wb.Length != 0 && wb.Length != n * 24) throw new FormatException($"{where}: weights hold {wb.Length} bytes for {n} vertices");
        var weights = new BoneWeight4[wb.Length / 24];
        for (int i = 0; i < weights.Length; i++)
        {
            var s = wb.AsSpan(i * 24);
            // Each 24-byte record holds four 16-bit bone indexes and then four floats: bone k sits
            // at byte 2k and its weight at 8 + 4k. The constructor takes them interleaved, so the
            // offsets jump. WriteMesh must keep the same layout.
            weights[i] = new BoneWeight4(
                BinaryPrimitives.ReadUInt16LittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
                BinaryPrimitives.ReadUInt16LittleEndian(s[2..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]),
                BinaryPrimitives.ReadUInt16LittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[16..]),
                BinaryPrimitives.ReadUInt16LittleEndian(s[6..]), BinaryPrimitives.ReadSingleLittleEndian(s[20..]));
        }
        var bp = Bytes(e, "bindPoses");
        if (bp.Length != bones.Length * 64) throw new FormatException($"{where}: {bp.Length / 64} bind poses for {bones.Length} bones");
        var bind = new Matrix4x4[bones.Length];
        for (int i = 0; i < bind.Length; i++)
        {
            // Float k of matrix i, at 64 bytes per matrix; k runs along the rows from M11 to M44,
            // the order WriteMesh uses.
            float G(int k) => F(bp, i * 64 + k * 4);
            bind[i] = new Matrix4x4(G(0), G(1), G(2), G(3), G(4), G(5), G(6), G(7), G(8), G(9), G(10), G(11), G(12), G(13), G(14), G(15));
        }
        var mesh = new Mesh(obj);
        // An empty weight array is passed as null. The catch adds the owner and mesh name to
        // whatever SetGeometry objects to.
        try { mesh.SetGeometry(pos, indices, nrm, uvs, weights.Length > 0 ? weights : null); }
        catch (ArgumentException x) { throw new FormatException($"{where}: {x.Message}", x); }
        mesh.BindPoses = bind;
        foreach (var s in Arr(e, "blendShapes"))
        {
            string shape = Str(s, "name");
            var vi = Ints(Bytes(s, "vertices"), $"{where} shape '{shape}'");
            var d = Vectors(Bytes(s, "deltas"), vi.Length, $"{where} shape '{shape}' deltas");
            // The file lists only moved vertices, so they are spread over a full array where the
            // rest stay zero. With 4 vertices and the list [2], only entry 2 receives a delta. A
            // vertex listed twice keeps its last one.
            var full = new Vector3[n];
            for (int i = 0; i < vi.Length; i++)
            {
                // The unsigned comparison catches both ends at once: -1 turns into 4294967295 and
                // fails like any index past the count.
                if ((uint)vi[i] >= (uint)n) throw new FormatException($"{where} shape '{shape}': vertex {vi[i]} out of range");
                full[vi[i]] = d[i];
            }
            mesh.AddBlendShape(new BlendShape(shape, full));
        }
        return new CharacterMesh
        {
            Object = obj, Parent = OptStr(e, "parent"), Active = !e.TryGetProperty("active", out var a) || a.GetBoolean(),
            Material = Str(e, "material"), RootBone = Str(e, "rootBone"), Bones = bones, Mesh = mesh,
        };
    }

    /// <summary>
    /// Missing lid lists and expressions become empty collections and a missing mouth becomes null.
    /// The mesh and shape names are only collected here; Validate checks that they exist.
    /// </summary>
    static CharacterFace ReadFace(JsonElement e)
    {
        static ShapeName Ref(JsonElement x) => new(Str(x, "mesh"), Str(x, "shape"));
        var face = new CharacterFace
        {
            EyeRenderer = OptStr(e, "eyeRenderer") ?? "CC_Base_Eye",
            Mouth = e.TryGetProperty("mouth", out var m) ? Ref(m) : null,
        };
        face.BlinkLids.AddRange(Arr(e, "blinkLids").Select(Ref));
        face.TrackLids.AddRange(Arr(e, "trackLids").Select(Ref));
        if (e.TryGetProperty("expressions", out var ex))
            foreach (var p in ex.EnumerateObject())
                face.Expressions[p.Name] = p.Value.EnumerateArray().Select(x => (Ref(x), x.GetProperty("weight").GetSingle())).ToList();
        return face;
    }

    /// <summary>
    /// Absent, not a string and empty all give the same error, so a returned value has at least one
    /// character.
    /// </summary>
    static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new FormatException($"missing text '{name}'");

    /// <summary>
    /// Absent and JSON null both give null. An empty string is returned as it is, and a number or
    /// object throws, which Read wraps.
    /// </summary>
    static string? OptStr(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;

    /// <summary>
    /// A missing list is an empty one, but a present value that is not an array, null included, is
    /// an error.
    /// </summary>
    static IEnumerable<JsonElement> Arr(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) ? [] : v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new FormatException($"'{name}' must be an array");

    /// <summary>
    /// Absent, null and empty text all give an empty array; the callers' length checks decide
    /// whether that is acceptable.
    /// </summary>
    static byte[] Bytes(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return [];
        try { return Convert.FromBase64String(v.GetString() ?? ""); }
        catch (System.FormatException x) { throw new FormatException($"'{name}' is not base64", x); }
    }

    static float F(byte[] b, int at) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at));

    /// <summary>
    /// Unpacks 12 bytes per vector, the counterpart of Pack, and refuses NaN or infinity in
    /// positions, normals and shape deltas.
    /// </summary>
    static Vector3[] Vectors(byte[] b, int count, string what)
    {
        if (b.Length != count * 12) throw new FormatException($"{what}: {b.Length} bytes for {count} vectors");
        var v = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            v[i] = new(F(b, i * 12), F(b, i * 12 + 4), F(b, i * 12 + 8));
            if (!Finite(v[i])) throw new FormatException($"{what}: vector {i} is not finite");
        }
        return v;
    }

    static int[] Ints(byte[] b, string what)
    {
        if (b.Length % 4 != 0) throw new FormatException($"{what}: {b.Length} bytes is not a whole number of integers");
        var v = new int[b.Length / 4];
        for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(i * 4));
        return v;
    }

    /// <summary>
    /// The fallback covers only an absent property; a present one must hold exactly three numbers.
    /// </summary>
    static Vector3 Vec3(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length == 3 ? new(f[0], f[1], f[2]) : throw new FormatException($"'{name}' needs 3 numbers");
    }

    static Vector4 Vec4(JsonElement v)
    {
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length == 4 ? new(f[0], f[1], f[2], f[3]) : throw new FormatException("a colour needs 4 numbers");
    }

    /// <summary>
    /// Stored as X, Y, Z, W, the order Write emits; Vec4 enforces the count of four.
    /// </summary>
    static Quaternion Quat(JsonElement v) { var q = Vec4(v); return new(q.X, q.Y, q.Z, q.W); }
}
