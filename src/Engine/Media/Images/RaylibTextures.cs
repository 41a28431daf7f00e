// The window host's GPU side of textures: uploads a texture to a raylib Texture2D the first time the 3D world
// asks for it and again whenever its pixels changed; gives render textures a RenderTexture2D to draw into.
// Every raylib call happens on the thread that created this object (the window host's frame thread, with
// the window open). Freed textures are unloaded at the end of the frame. The headless host never creates one.
//
// Row order on the GPU: plain textures keep raylib's top-down image rows. Render-texture colour buffers keep
// OpenGL's bottom-up rows, as a camera rendering into them produces, so CPU frames are uploaded flipped and
// drawing one with raylib needs the usual negative source height.
using System.Collections.Concurrent;
using Raylib_cs;
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public sealed class RaylibTextures : IFrameSystem, IDisposable
{
    readonly Thread _thread = Thread.CurrentThread;
    readonly ConcurrentQueue<Slot> _freed = new();
    readonly HashSet<Slot> _live = new();
    bool _disposed;

    /// <summary>Runs late in the end-of-frame phase, after everything that drew this frame.</summary>
    public int Order => 1000;

    /// <summary>GPU objects held now (for tests and statistics).</summary>
    public int LiveCount => _live.Count;

    /// <summary>The raylib texture of <paramref name="texture"/>, uploaded or refreshed as needed; null once freed.
    /// For a render texture this is its colour buffer (bottom-up rows).</summary>
    public Texture2D? Resolve(Texture texture)
    {
        CheckThread();
        if (texture.IsReleased) return null;
        var slot = SlotOf(texture) ?? Create(texture);
        if (slot is null) return null;
        bool gpuNewer = texture is RenderTexture { GpuNewer: true };
        if (slot.Version != texture.Version && !gpuNewer) Upload(slot, texture);
        return slot.Color;
    }

    /// <summary>Runs <paramref name="draw"/> with the render texture bound as raylib's target (between
    /// BeginTextureMode and EndTextureMode). Returns false, drawing nothing, once the target is freed.</summary>
    public bool RenderInto(RenderTexture target, Action draw)
    {
        CheckThread();
        if (target.IsReleased) return false;
        var slot = SlotOf(target) ?? Create(target);
        if (slot?.Target is not { } rt) return false;
        Raylib.BeginTextureMode(rt);
        try { draw(); }
        finally { Raylib.EndTextureMode(); }
        target.MarkGpuWritten();
        slot.Version = target.Version;
        return true;
    }

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase == FramePhase.EndOfFrame) Collect();
    }

    public void OnShutdown(EngineRuntime engine) => Dispose();

    /// <summary>Unloads the GPU copies of textures freed since the last call.</summary>
    public void Collect()
    {
        CheckThread();
        while (_freed.TryDequeue(out var slot)) Unload(slot);
    }

    /// <summary>Unloads every GPU copy; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        _disposed = true;
        while (_freed.TryDequeue(out _)) { }
        foreach (var slot in _live.ToArray()) Unload(slot);
    }

    Slot? SlotOf(Texture t) => t.GpuSlot is Slot s && s.Owner == this && !s.Unloaded ? s : null;

    unsafe Slot? Create(Texture t)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Slot slot;
        if (t is RenderTexture)
        {
            var rt = Raylib.LoadRenderTexture(t.Width, t.Height);
            if (!Raylib.IsRenderTextureValid(rt)) { DevLog.Warn($"GPU render target for {t} could not be created"); return null; }
            slot = new Slot(this) { Target = rt, Color = rt.Texture, Version = -1 };
        }
        else
        {
            var bytes = t.GetRgbaBytes();
            if (bytes.Length == 0) return null;
            Texture2D tex;
            fixed (byte* p = bytes)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            if (!Raylib.IsTextureValid(tex)) { DevLog.Warn($"GPU texture for {t} could not be created"); return null; }
            slot = new Slot(this) { Color = tex, Version = t.Version };
        }
        if (t.MipMaps) Raylib.GenTextureMipmaps(ref slot.Color);
        Raylib.SetTextureFilter(slot.Color, t.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(slot.Color, t.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _live.Add(slot);
        if (!t.AttachGpu(slot)) { Unload(slot); return null; }
        return slot;
    }

    void Upload(Slot slot, Texture t)
    {
        var version = t.Version;
        var bytes = t.GetRgbaBytes(t is RenderTexture ? RowOrder.BottomUp : RowOrder.TopDown);
        if (bytes.Length == 0) return;
        Raylib.UpdateTexture(slot.Color, bytes);
        if (t.MipMaps) Raylib.GenTextureMipmaps(ref slot.Color);
        slot.Version = version;
    }

    unsafe void ReadBack(Slot slot, RenderTexture t)
    {
        if (Thread.CurrentThread != _thread || slot.Unloaded || t.IsReleased) return;
        var img = Raylib.LoadImageFromTexture(slot.Color);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != t.Width || img.Height != t.Height) return;
            t.StoreReadBack(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), RowOrder.BottomUp);
            slot.Version = t.Version;
        }
        finally { Raylib.UnloadImage(img); }
    }

    void Unload(Slot slot)
    {
        if (slot.Unloaded) return;
        slot.Unloaded = true;
        _live.Remove(slot);
        if (slot.Target is { } rt) Raylib.UnloadRenderTexture(rt);
        else Raylib.UnloadTexture(slot.Color);
    }

    void CheckThread()
    {
        if (Thread.CurrentThread != _thread)
            throw new InvalidOperationException("raylib textures are used on the window host's frame thread only");
    }

    sealed class Slot(RaylibTextures owner) : IGpuRenderTarget
    {
        public readonly RaylibTextures Owner = owner;
        public Texture2D Color;
        public RenderTexture2D? Target;
        public long Version;
        public bool Unloaded;

        public void OnTextureFreed() => Owner._freed.Enqueue(this);
        public void TryReadBack(RenderTexture target) => Owner.ReadBack(this, target);
    }
}
