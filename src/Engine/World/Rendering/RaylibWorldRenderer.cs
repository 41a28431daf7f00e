// World rendering through raylib: draws a RenderFrame with the frame's camera, lights and background, CPU-skinned
// geometry re-uploaded only when its version changed. Used only by the window host; the headless host never
// creates one, so it makes no raylib call at all. Must be created and used on the thread that owns the GL context.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using Texture = Tavu.Engine.Media.Texture;

namespace Tavu.Engine.World;

public sealed unsafe class RaylibWorldRenderer : IDisposable
{
    sealed class GpuMesh
    {
        public RlMesh Mesh;
        public long Version = -1;
        public int MeshVersion = -1;
        public long LastUsedFrame;
        public bool Ok;
    }

    sealed class ShaderEntry
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out var l)) Locations[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }
    }

    readonly Dictionary<object, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ShaderEntry> _shaders = new(StringComparer.Ordinal);
    readonly RaylibTextures? _textures;
    ShaderEntry? _post;
    RenderTexture2D _postTarget;
    bool _hasPostTarget;
    RlMaterial _material;
    long _frame;
    bool _disposed;

    /// <summary>Frames a GPU mesh may go unused before it is freed.</summary>
    public int EvictAfterFrames { get; set; } = 180;
    public int GpuMeshCount => _meshes.Count;

    /// <summary>True when the lit surfaces use the per-vertex lighting of <see cref="SoftwareShaders"/>.</summary>
    public bool SoftwareShading { get; }

    /// <param name="textures">The window host's GPU side of textures; without it materials draw untextured.</param>
    /// <param name="softwareShading">Per-vertex lighting for a software rasteriser; by default on exactly when
    /// the GL context renders in software.</param>
    public RaylibWorldRenderer(RaylibTextures? textures = null, bool? softwareShading = null)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        SoftwareShading = softwareShading ?? SoftwareShaders.ContextIsSoftware();
        if (SoftwareShading)
        {
            Load(Material.LitShader, SoftwareShaders.Vertex, SoftwareShaders.LitFragment);
            Load(Material.EyeShader, SoftwareShaders.Vertex, SoftwareShaders.EyeFragment);
        }
        else
        {
            Load(Material.LitShader, Shaders.Vertex, Shaders.LitFragment);
            Load(Material.EyeShader, Shaders.Vertex, Shaders.EyeFragment);
        }
        Load(Material.UnlitShader, Shaders.Vertex, Shaders.UnlitFragment);
        var post = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.PostFragment);
        _post = new ShaderEntry { Shader = post };
    }

    void Load(string name, string vs, string fs)
    {
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(sh)) DevLog.Error($"world shader '{name}' failed to compile; surfaces fall back to raylib's default");
        _shaders[name] = new ShaderEntry { Shader = sh };
    }

    /// <summary>Draws the world into the current target (the screen between BeginDrawing and EndDrawing).</summary>
    public void Draw(RenderFrame frame)
    {
        if (_disposed) return;
        _frame++;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool post = frame.Post is not null && EnsurePostTarget(w, h);
        if (post) Raylib.BeginTextureMode(_postTarget);

        var bg = frame.Background;
        Rlgl.ClearColor((byte)(bg.X * 255), (byte)(bg.Y * 255), (byte)(bg.Z * 255), (byte)(bg.W * 255));
        Rlgl.ClearScreenBuffers();
        DrawWorld(frame);

        if (post)
        {
            Raylib.EndTextureMode();
            var p = _post!;
            float exposure = frame.Post!.Exposure, vignette = frame.Post.Vignette;
            Raylib.SetShaderValue(p.Shader, p.Loc("exposure"), &exposure, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.Loc("vignette"), &vignette, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(p.Shader);
            // Render textures are stored bottom-up: a negative source height flips them upright.
            Raylib.DrawTextureRec(_postTarget.Texture, new Rectangle(0, 0, _postTarget.Texture.Width, -_postTarget.Texture.Height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }
        Evict();
    }

    void DrawWorld(RenderFrame frame)
    {
        var cam = frame.Camera;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.Projection;
        // A System.Numerics matrix in memory is exactly the column-major float array rlgl expects.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = cam.View;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        foreach (var entry in _shaders.Values) SetLights(entry, frame);

        foreach (var item in frame.Items)
        {
            var gpu = Upload(item);
            if (gpu is null) continue;
            var sh = _shaders.TryGetValue(item.Material.Shader, out var s) ? s : _shaders[Material.LitShader];
            SetMaterialParams(sh, item.Material);
            _material.Shader = sh.Shader;
            var c = item.Material.Color;
            _material.Maps[0].Color = new Color((byte)Math.Clamp(c.X * 255, 0, 255), (byte)Math.Clamp(c.Y * 255, 0, 255),
                (byte)Math.Clamp(c.Z * 255, 0, 255), (byte)Math.Clamp(c.W * 255, 0, 255));
            _material.Maps[0].Texture = ResolveTexture(item.Material.Texture);
            // raylib's Matrix struct is the transpose of System.Numerics' layout.
            Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(item.World));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    Texture2D ResolveTexture(Texture? handle)
    {
        if (handle is not null && _textures?.Resolve(handle) is { } t) return t;
        return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    void SetLights(ShaderEntry sh, RenderFrame frame)
    {
        int n = Math.Min(frame.Lights.Count, Shaders.MaxLights);
        var kinds = stackalloc int[Shaders.MaxLights];
        var vecs = stackalloc Vector3[Shaders.MaxLights];
        var cols = stackalloc Vector3[Shaders.MaxLights];
        var ranges = stackalloc float[Shaders.MaxLights];
        int key = -1;
        float keyLuma = -1;
        for (int i = 0; i < n; i++)
        {
            var l = frame.Lights[i];
            kinds[i] = l.Kind == LightKind.Directional ? 0 : 1;
            vecs[i] = l.Kind == LightKind.Directional ? l.Direction : l.Position;
            cols[i] = l.Color * l.Intensity;
            ranges[i] = l.Range;
            float luma = Vector3.Dot(cols[i], new Vector3(0.2126f, 0.7152f, 0.0722f));
            if (luma > keyLuma) { keyLuma = luma; key = i; }
        }
        Raylib.SetShaderValue(sh.Shader, sh.Loc("lightCount"), &n, ShaderUniformDataType.Int);
        if (SoftwareShading) SetSoftwareLights(sh, kinds, vecs, cols, n, key);
        if (n > 0)
        {
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightKind"), kinds, ShaderUniformDataType.Int, n);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightVec"), vecs, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightColor"), cols, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightRange"), ranges, ShaderUniformDataType.Float, n);
        }
        var amb = frame.Ambient; var eye = frame.Camera.Position;
        Raylib.SetShaderValue(sh.Shader, sh.Loc("ambient"), &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh.Shader, sh.Loc("viewPos"), &eye, ShaderUniformDataType.Vec3);
    }

    // The software shaders take up to three directional lights apart, towards the light and normalised (unused
    // slots black), with a mask of them for the vertex stage, and the brightest light, whose highlight stays per
    // pixel when it is one of them.
    static void SetSoftwareLights(ShaderEntry sh, int* kinds, Vector3* vecs, Vector3* cols, int n, int key)
    {
        int keyLoc = sh.Loc("keyLight");
        if (keyLoc < 0) return;
        const int slots = SoftwareShaders.PixelLights;
        var dirs = stackalloc Vector3[slots];
        var dirCols = stackalloc Vector3[slots];
        int count = 0, dirKey = -1, mask = 0;
        for (int i = 0; i < n && count < slots; i++)
        {
            if (kinds[i] != 0) continue;
            if (i == key) dirKey = count;
            var d = vecs[i];
            dirs[count] = d.LengthSquared() > 0 ? -Vector3.Normalize(d) : Vector3.Zero;
            dirCols[count] = cols[i];
            mask |= 1 << i;
            count++;
        }
        for (int i = count; i < slots; i++) { dirs[i] = Vector3.UnitY; dirCols[i] = Vector3.Zero; }
        // The vertex stage keeps the highlight of a brightest light that is not shaded per pixel.
        int vertexKey = dirKey >= 0 ? key : -1;
        Raylib.SetShaderValue(sh.Shader, keyLoc, &vertexKey, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh.Shader, sh.Loc("pixelLights"), &mask, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh.Shader, sh.Loc("dirKey"), &dirKey, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(sh.Shader, sh.Loc("dirToLight"), dirs, ShaderUniformDataType.Vec3, slots);
        Raylib.SetShaderValueV(sh.Shader, sh.Loc("dirColor"), dirCols, ShaderUniformDataType.Vec3, slots);
    }

    static readonly (string Name, float Value)[] EyeDefaults = [("_Openness", 1f), ("_Blur", 0.02f), ("_Curve", 0.3f)];

    void SetMaterialParams(ShaderEntry sh, Material m)
    {
        if (m.Shader == Material.EyeShader)
            foreach (var (name, value) in EyeDefaults)
                if (!m.HasFloat(name)) { var v = value; SetFloat(sh, name, v); }
        foreach (var (name, value) in m.FloatValues) SetFloat(sh, name, value);
        foreach (var (name, value) in m.ColorValues)
        {
            int loc = sh.Loc(name);
            if (loc < 0) continue;
            var v = value;
            Raylib.SetShaderValue(sh.Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
    }

    static void SetFloat(ShaderEntry sh, string name, float value)
    {
        int loc = sh.Loc(name);
        if (loc >= 0) Raylib.SetShaderValue(sh.Shader, loc, &value, ShaderUniformDataType.Float);
    }

    GpuMesh? Upload(in DrawItem item)
    {
        var geo = item.Geometry;
        var src = geo.Mesh;
        if (src.VertexCount == 0 || src.Indices.Length == 0) return null;
        if (!_meshes.TryGetValue(item.Key, out var gpu)) _meshes[item.Key] = gpu = new GpuMesh();
        gpu.LastUsedFrame = _frame;
        if (gpu.MeshVersion != src.Version)
        {
            Free(gpu);
            if (src.VertexCount > ushort.MaxValue + 1)
            {
                DevLog.Error($"mesh '{src.Name}' has {src.VertexCount} vertices; one draw takes at most 65536");
                gpu.MeshVersion = src.Version;
                return null;
            }
            gpu.Mesh = Build(src, geo);
            Raylib.UploadMesh(ref gpu.Mesh, true);
            gpu.MeshVersion = src.Version;
            gpu.Version = geo.GeometryVersion;
            gpu.Ok = true;
        }
        else if (gpu.Ok && gpu.Version != geo.GeometryVersion)
        {
            int bytes = src.VertexCount * sizeof(Vector3);
            fixed (Vector3* p = geo.Positions) Raylib.UpdateMeshBuffer(gpu.Mesh, 0, p, bytes, 0);
            fixed (Vector3* n = geo.Normals) Raylib.UpdateMeshBuffer(gpu.Mesh, 2, n, bytes, 0);
            gpu.Version = geo.GeometryVersion;
        }
        return gpu.Ok ? gpu : null;
    }

    static RlMesh Build(Mesh src, IRenderGeometry geo)
    {
        int n = src.VertexCount;
        var m = new RlMesh { VertexCount = n, TriangleCount = src.Indices.Length / 3 };
        // raylib frees these with free() in UnloadMesh, so they come from the C allocator.
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(src.Indices.Length * sizeof(ushort)));
        geo.Positions.CopyTo(new Span<Vector3>(m.Vertices, n));
        geo.Normals.CopyTo(new Span<Vector3>(m.Normals, n));
        src.UVs.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, n));
        var idx = new Span<ushort>(m.Indices, src.Indices.Length);
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)src.Indices[i];
        return m;
    }

    static void Free(GpuMesh gpu)
    {
        if (!gpu.Ok) return;
        Raylib.UnloadMesh(gpu.Mesh);
        gpu.Mesh = default;
        gpu.Ok = false;
    }

    void Evict()
    {
        List<object>? gone = null;
        foreach (var (key, gpu) in _meshes)
            if (_frame - gpu.LastUsedFrame > EvictAfterFrames) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var k in gone) { Free(_meshes[k]); _meshes.Remove(k); }
    }

    bool EnsurePostTarget(int w, int h)
    {
        if (_post is null || !Raylib.IsShaderValid(_post.Shader) || w <= 0 || h <= 0) return false;
        if (_hasPostTarget && _postTarget.Texture.Width == w && _postTarget.Texture.Height == h) return true;
        if (_hasPostTarget) Raylib.UnloadRenderTexture(_postTarget);
        _postTarget = Raylib.LoadRenderTexture(w, h);
        _hasPostTarget = true;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
        foreach (var s in _shaders.Values) Raylib.UnloadShader(s.Shader);
        if (_post is not null) Raylib.UnloadShader(_post.Shader);
        if (_hasPostTarget) Raylib.UnloadRenderTexture(_postTarget);
        // Only the maps array is ours: the shader and textures it points at are freed above or owned elsewhere.
        Raylib.MemFree(_material.Maps);
    }
}
