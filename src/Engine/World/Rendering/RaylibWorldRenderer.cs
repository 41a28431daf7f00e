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

/// <summary>
/// Draws a RenderFrame by pairing each item with a cached GPU mesh and with a shader entry found by
/// the material's shader name. Draw binds an offscreen target when post effects apply, clears it,
/// has DrawWorld set matrices and lights and send the items, then copies the target out through the
/// post shader. Upload creates or refreshes an item's buffers and stamps them with the frame
/// counter, which Evict reads after drawing to free buffers long unused. With software shading the
/// lights are first split into _lights, and that split decides which shader set the frame uses.
/// Dispose releases the meshes, shaders and post target.
/// </summary>
public sealed unsafe class RaylibWorldRenderer : IDisposable
{
    /// <summary>
    /// The GPU side of one draw key. Two versions are tracked because a new mesh version rebuilds
    /// every buffer, while a new geometry version only rewrites positions and normals.
    /// </summary>
    sealed class GpuMesh
    {
        public RlMesh Mesh;
        /// <summary>
        /// The GeometryVersion last sent to the GPU.
        /// </summary>
        public long Version = -1;
        /// <summary>
        /// The mesh version last handled, including one that was rejected as too large, so the same
        /// failure is not retried each frame.
        /// </summary>
        public int MeshVersion = -1;
        public long LastUsedFrame;
        /// <summary>
        /// True only while Mesh holds uploaded buffers; Free and Upload rely on it.
        /// </summary>
        public bool Ok;
    }

    sealed class ShaderEntry
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        /// <summary>
        /// Asks raylib once per name and caches the answer. A name the shader lacks is cached too,
        /// as a negative location, so callers test for that before building a value.
        /// </summary>
        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out var l)) Locations[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }
    }

    /// <summary>
    /// Keyed by the identity of DrawItem.Key, so two keys that compare equal still get separate
    /// buffers.
    /// </summary>
    readonly Dictionary<object, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ShaderEntry> _shaders = new(StringComparer.Ordinal);
    // The software shaders' builds with vertex lights, for frames with lights the pixel stage leaves out.
    readonly Dictionary<string, ShaderEntry> _withVertexLights = new(StringComparer.Ordinal);
    readonly RaylibTextures? _textures;
    ShaderEntry? _post;
    RenderTexture2D _postTarget;
    bool _hasPostTarget;
    /// <summary>
    /// One material reused for all draws: DrawWorld overwrites its shader and first map before each
    /// DrawMesh, so nothing in it carries over as an item's state.
    /// </summary>
    RlMaterial _material;
    long _frame;
    /// <summary>
    /// Cleared for good once SoftwareShaders.Flush returns false; later frames then skip the split
    /// in DrawWorld.
    /// </summary>
    bool _canFlush = true;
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
        // An explicit argument wins; only null asks the context. The choice is fixed here because
        // it decides which shaders get compiled.
        SoftwareShading = softwareShading ?? SoftwareShaders.ContextIsSoftware();
        if (SoftwareShading)
        {
            Load(_shaders, Material.LitShader, SoftwareShaders.Vertex(false), SoftwareShaders.LitFragment(false));
            Load(_shaders, Material.EyeShader, SoftwareShaders.Vertex(false), SoftwareShaders.EyeFragment(false));
            Load(_withVertexLights, Material.LitShader, SoftwareShaders.Vertex(true), SoftwareShaders.LitFragment(true));
            Load(_withVertexLights, Material.EyeShader, SoftwareShaders.Vertex(true), SoftwareShaders.EyeFragment(true));
        }
        else
        {
            Load(_shaders, Material.LitShader, Shaders.Vertex, Shaders.LitFragment);
            Load(_shaders, Material.EyeShader, Shaders.Vertex, Shaders.EyeFragment);
        }
        Load(_shaders, Material.UnlitShader, Shaders.Vertex, Shaders.UnlitFragment);
        // Both sets share this one unlit entry, so a lookup works in either. Dispose must
        // therefore unload it only once.
        if (SoftwareShading) _withVertexLights[Material.UnlitShader] = _shaders[Material.UnlitShader];
        var post = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.PostFragment);
        _post = new ShaderEntry { Shader = post };
    }

    /// <summary>
    /// Stores the entry even when compilation failed, so DrawWorld's fallback lookup of the lit
    /// shader still finds a key.
    /// </summary>
    static void Load(Dictionary<string, ShaderEntry> set, string name, string vs, string fs)
    {
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(sh)) DevLog.Error($"world shader '{name}' failed to compile; surfaces fall back to raylib's default");
        set[name] = new ShaderEntry { Shader = sh };
    }

    /// <summary>Draws the world into the current target (the screen between BeginDrawing and EndDrawing).</summary>
    public void Draw(RenderFrame frame)
    {
        if (_disposed) return;
        // Advanced before any upload, so every mesh used below is stamped with this frame's
        // number.
        _frame++;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // When the target can't be provided, the world is drawn straight to the current target
        // without effects.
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
        // Runs after drawing, when the meshes used this frame have an age of 0.
        Evict();
    }

    /// <summary>
    /// Replaces rlgl's projection and view with the camera's, draws the items in list order, then
    /// pops the projection and leaves the model view at identity.
    /// </summary>
    void DrawWorld(RenderFrame frame)
    {
        var cam = frame.Camera;
        // Sends anything raylib has batched so far, which must be drawn with the old matrices
        // before they change.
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

        var shaders = _shaders;
        if (SoftwareShading)
        {
            // Must come before SetLights, which uploads _lights, and before the shader set is
            // chosen from VertexCount.
            SplitSoftwareLights(frame);
            if (_lights.VertexCount > 0) shaders = _withVertexLights;
        }
        // Uniforms stay with a shader program, so lights are set once per shader here and not once
        // per item.
        foreach (var entry in shaders.Values) SetLights(entry, frame);

        // llvmpipe shades vertices on this thread and rasterises only what was flushed: one flush once about
        // half the frame's vertices are sent lets its threads rasterise the nearer draws while this thread
        // sends the rest.
        int total = 0, sent = 0;
        bool split = SoftwareShading && _canFlush;
        if (split) foreach (var item in frame.Items) total += item.Geometry.Mesh.VertexCount;
        foreach (var item in frame.Items)
        {
            int count = item.Geometry.Mesh.VertexCount;
            // Flushes once, before the item that would take the total past half. With meshes of
            // 100, 300 and 200 vertices the total is 600: the second gives (100 + 300) * 2 = 800,
            // so the flush comes after the first. The sent > 0 test avoids flushing with nothing
            // sent.
            if (split && sent > 0 && (sent + count) * 2 > total)
            {
                split = false;
                Rlgl.DrawRenderBatchActive();
                _canFlush = SoftwareShaders.Flush();
            }
            sent += count;
            var gpu = Upload(item);
            if (gpu is null) continue;
            // A shader name missing from the set draws with the lit shader.
            var sh = shaders.TryGetValue(item.Material.Shader, out var s) ? s : shaders[Material.LitShader];
            SetMaterialParams(sh, item.Material);
            _material.Shader = sh.Shader;
            var c = item.Material.Color;
            // Clamped before the cast so that bright colours saturate: 1.5 gives 255, and 0.5
            // gives 127.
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

    /// <summary>
    /// Without a texture, a texture store or a resolved handle, it returns rlgl's default white
    /// texel, so the shader's texture sample leaves the base colour unchanged.
    /// </summary>
    Texture2D ResolveTexture(Texture? handle)
    {
        if (handle is not null && _textures?.Resolve(handle) is { } t) return t;
        return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Uploads ambient light and eye position for either mode, then the lights in the layout that
    /// mode's shaders read.
    /// </summary>
    void SetLights(ShaderEntry sh, RenderFrame frame)
    {
        var amb = frame.Ambient; var eye = frame.Camera.Position;
        Raylib.SetShaderValue(sh.Shader, sh.Loc("ambient"), &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh.Shader, sh.Loc("viewPos"), &eye, ShaderUniformDataType.Vec3);
        if (SoftwareShading) { SetSoftwareLights(sh); return; }
        // Lights past MaxLights are ignored, in list order.
        int n = Math.Min(frame.Lights.Count, Shaders.MaxLights);
        var kinds = stackalloc int[Shaders.MaxLights];
        var vecs = stackalloc Vector3[Shaders.MaxLights];
        var cols = stackalloc Vector3[Shaders.MaxLights];
        var ranges = stackalloc float[Shaders.MaxLights];
        for (int i = 0; i < n; i++)
        {
            var l = frame.Lights[i];
            kinds[i] = l.Kind == LightKind.Directional ? 0 : 1;
            // One vector serves both kinds: a direction for kind 0, a position for kind 1.
            vecs[i] = l.Kind == LightKind.Directional ? l.Direction : l.Position;
            cols[i] = l.Color * l.Intensity;
            ranges[i] = l.Range;
        }
        // Sent even when zero, otherwise the program would keep the count from an earlier frame.
        Raylib.SetShaderValue(sh.Shader, sh.Loc("lightCount"), &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightKind"), kinds, ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightVec"), vecs, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightColor"), cols, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(sh.Shader, sh.Loc("lightRange"), ranges, ShaderUniformDataType.Float, n);
    }

    /// <summary>A frame's lights as the software shaders take them: up to three directional lights apart,
    /// towards the light and normalised (unused slots black), the brightest light's slot among them when it is
    /// one of them (its highlight stays per pixel; the others' go to the vertex stage), and every other light,
    /// up to six in all, for the vertex stage.</summary>
    internal struct SoftwareLights
    {
        /// <summary>
        /// Dirs, DirColors and DirHighlights hold three elements, so PixelLights must not exceed 3.
        /// </summary>
        public const int Slots = SoftwareShaders.PixelLights;
        public InlineArray3<Vector3> Dirs, DirColors, DirHighlights;
        public int DirKey;
        /// <summary>
        /// Every light may be a point light, so these six-element arrays must grow if MaxLights
        /// ever exceeds 6.
        /// </summary>
        public InlineArray6<Vector4> VertexVecs;
        public InlineArray6<Vector3> VertexColors;
        public InlineArray6<float> VertexInvRanges;
        public int VertexCount;
    }

    [System.Runtime.CompilerServices.InlineArray(3)]
    internal struct InlineArray3<T> { T _e; }
    [System.Runtime.CompilerServices.InlineArray(6)]
    internal struct InlineArray6<T> { T _e; }

    /// <summary>
    /// Refilled in place each frame, so SplitSoftwareLights has to overwrite whatever the previous
    /// frame left.
    /// </summary>
    SoftwareLights _lights;

    /// <summary>
    /// Finds the brightest light, then deals the lights out in list order: directional ones to the
    /// pixel slots until those are full, all others to the vertex arrays.
    /// </summary>
    internal static void SplitSoftwareLights(IReadOnlyList<LightData> lights, ref SoftwareLights s)
    {
        int n = Math.Min(lights.Count, Shaders.MaxLights);
        // The key is picked among lights of both kinds, by luminance; a tie keeps the earlier one.
        // If a point light of luminance 2 beats a sun of 1, DirKey stays -1 and the sun keeps its
        // vertex-stage highlight.
        int key = -1;
        float keyLuma = -1;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            float luma = Vector3.Dot(l.Color * l.Intensity, new Vector3(0.2126f, 0.7152f, 0.0722f));
            if (luma > keyLuma) { keyLuma = luma; key = i; }
        }
        int dirs = 0, verts = 0;
        s.DirKey = -1;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            var col = l.Color * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                // A zero direction stays zero, because normalising it would give NaN.
                var towards = l.Direction.LengthSquared() > 0 ? -Vector3.Normalize(l.Direction) : Vector3.Zero;
                if (dirs < SoftwareLights.Slots)
                {
                    if (i == key) s.DirKey = dirs;
                    s.Dirs[dirs] = towards;
                    s.DirColors[dirs] = col;
                    s.DirHighlights[dirs] = i == key ? Vector3.Zero : col * 0.15f;
                    dirs++;
                    continue;
                }
                // A directional light that found no free slot: w = 0 marks a direction, where
                // point lights use w = 1, and its inverse range is 0.
                s.VertexVecs[verts] = new Vector4(towards, 0);
                s.VertexInvRanges[verts] = 0;
            }
            else
            {
                s.VertexVecs[verts] = new Vector4(l.Position, 1);
                // The floor keeps the division finite: a range of 4 gives 0.25, a range of 0 gives
                // 1000.
                s.VertexInvRanges[verts] = 1 / MathF.Max(l.Range, 1e-3f);
            }
            s.VertexColors[verts] = col;
            verts++;
        }
        // All slots are uploaded whatever the number in use, so leftovers must be blacked out. The
        // vertex arrays need no such clearing, as only VertexCount entries are sent.
        for (int i = dirs; i < SoftwareLights.Slots; i++)
        {
            s.Dirs[i] = Vector3.UnitY;
            s.DirColors[i] = s.DirHighlights[i] = Vector3.Zero;
        }
        s.VertexCount = verts;
    }

    void SplitSoftwareLights(RenderFrame frame) => SplitSoftwareLights(frame.Lights, ref _lights);

    void SetSoftwareLights(ShaderEntry sh)
    {
        int keyLoc = sh.Loc("dirKey");
        // A shader without dirKey takes none of these lights.
        if (keyLoc < 0) return;
        const int slots = SoftwareLights.Slots;
        // _lights lives inside a heap object, so it is pinned while raylib reads through the
        // pointers.
        fixed (SoftwareLights* s = &_lights)
        {
            Raylib.SetShaderValue(sh.Shader, keyLoc, &s->DirKey, ShaderUniformDataType.Int);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("dirToLight"), &s->Dirs, ShaderUniformDataType.Vec3, slots);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("dirColor"), &s->DirColors, ShaderUniformDataType.Vec3, slots);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("dirHighlight"), &s->DirHighlights, ShaderUniformDataType.Vec3, slots);
            int countLoc = sh.Loc("vertexLightCount");
            // A build without the vertex light count has no use for the arrays below.
            if (countLoc < 0) return;
            int n = s->VertexCount;
            Raylib.SetShaderValue(sh.Shader, countLoc, &n, ShaderUniformDataType.Int);
            if (n == 0) return;
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("vertexLightVec"), &s->VertexVecs, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("vertexLightColor"), &s->VertexColors, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(sh.Shader, sh.Loc("vertexLightInvRange"), &s->VertexInvRanges, ShaderUniformDataType.Float, n);
        }
    }

    /// <summary>
    /// Sent for any of these an eye material leaves unset. The eye shader is shared, so without
    /// them an eye would inherit the values of the one drawn before it.
    /// </summary>
    static readonly (string Name, float Value)[] EyeDefaults = [("_Openness", 1f), ("_Blur", 0.02f), ("_Curve", 0.3f)];

    /// <summary>
    /// Uploads the material's own floats and colours by name; names the shader lacks are skipped.
    /// </summary>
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

    /// <summary>
    /// Returns the item's GPU mesh ready to draw, or null when there is nothing drawable. Buffers
    /// are rebuilt for a new mesh version, partly rewritten for a new geometry version, and
    /// otherwise reused.
    /// </summary>
    GpuMesh? Upload(in DrawItem item)
    {
        var geo = item.Geometry;
        var src = geo.Mesh;
        // Returns before the stamp below, so buffers left from when the mesh had content age out
        // through Evict.
        if (src.VertexCount == 0 || src.Indices.Length == 0) return null;
        if (!_meshes.TryGetValue(item.Key, out var gpu)) _meshes[item.Key] = gpu = new GpuMesh();
        gpu.LastUsedFrame = _frame;
        if (gpu.MeshVersion != src.Version)
        {
            Free(gpu);
            // Indices are 16-bit, so the highest vertex is 65535 and 65536 vertices still fit.
            if (src.VertexCount > ushort.MaxValue + 1)
            {
                DevLog.Error($"mesh '{src.Name}' has {src.VertexCount} vertices; one draw takes at most 65536");
                // Marks this version as handled: the error is logged once, and later frames return
                // null because Ok is false.
                gpu.MeshVersion = src.Version;
                return null;
            }
            gpu.Mesh = Build(src, geo);
            // True asks for dynamic buffers, since deformed geometry rewrites them often.
            Raylib.UploadMesh(ref gpu.Mesh, true);
            gpu.MeshVersion = src.Version;
            gpu.Version = geo.GeometryVersion;
            gpu.Ok = true;
        }
        else if (gpu.Ok && gpu.Version != geo.GeometryVersion)
        {
            int bytes = src.VertexCount * sizeof(Vector3);
            // Buffers 0 and 2 are raylib's positions and normals. Texture coordinates and indices
            // change only with the mesh version, so they stay.
            fixed (Vector3* p = geo.Positions) Raylib.UpdateMeshBuffer(gpu.Mesh, 0, p, bytes, 0);
            fixed (Vector3* n = geo.Normals) Raylib.UpdateMeshBuffer(gpu.Mesh, 2, n, bytes, 0);
            gpu.Version = geo.GeometryVersion;
        }
        return gpu.Ok ? gpu : null;
    }

    /// <summary>
    /// Copies the geometry into native arrays that the returned mesh owns; Free releases them
    /// together with the GPU buffers.
    /// </summary>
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
        // Upload's vertex limit keeps any index that refers to a real vertex within 16 bits.
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)src.Indices[i];
        return m;
    }

    /// <summary>
    /// Does nothing unless buffers are held, so calling it twice is harmless. The dictionary entry
    /// stays; Evict and Dispose remove that.
    /// </summary>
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

    /// <summary>
    /// Makes sure the offscreen target matches the render size, recreating it on a resize. Returns
    /// false when the post shader is invalid or the size is empty.
    /// </summary>
    bool EnsurePostTarget(int w, int h)
    {
        if (_post is null || !Raylib.IsShaderValid(_post.Shader) || w <= 0 || h <= 0) return false;
        if (_hasPostTarget && _postTarget.Texture.Width == w && _postTarget.Texture.Height == h) return true;
        if (_hasPostTarget) Raylib.UnloadRenderTexture(_postTarget);
        _postTarget = Raylib.LoadRenderTexture(w, h);
        _hasPostTarget = true;
        return true;
    }

    /// <summary>
    /// Needs the GL context still alive, as it unloads GPU objects. Later calls, and any later
    /// Draw, return at once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
        foreach (var s in _shaders.Values) Raylib.UnloadShader(s.Shader);
        // The unlit entry is the one already unloaded with _shaders.
        foreach (var (name, s) in _withVertexLights)
            if (name != Material.UnlitShader) Raylib.UnloadShader(s.Shader);
        if (_post is not null) Raylib.UnloadShader(_post.Shader);
        if (_hasPostTarget) Raylib.UnloadRenderTexture(_postTarget);
        // Only the maps array is ours: the shader and textures it points at are freed above or owned elsewhere.
        Raylib.MemFree(_material.Maps);
    }
}
