// Media / images: textures are reference-counted handles over CPU pixels (a Skia bitmap, premultiplied
// RGBA8888, rows top-down). The UI draws them through Skia; the window host's GPU side uploads them to
// raylib on demand (see RaylibTextures); the headless host never touches the GPU.
//
// Lifetime: the creator holds the first reference and gives it up with Release(); every other holder
// (an element background, a sprite, a video player) takes a TextureLease with Retain() and disposes it.
// The pixels are freed when the last reference goes, or at once by Destroy(). A freed handle stays a
// valid object: IsReleased is true, its size is 0, it draws nothing and its pixel reads are empty, so a
// screen that still points at it shows a blank instead of freed memory.
using SkiaSharp;

namespace Tavu.Engine.Media;

public partial class Texture : IDisposable
{
    public const int MaxSide = 16384;

    private protected readonly object Gate = new();
    private protected SKBitmap? Bitmap;
    readonly int _width, _height;
    int _leases;
    bool _ownerReleased;
    volatile bool _released;
    long _version;
    internal IGpuTextureSlot? GpuSlot;

    public Texture(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipmaps = false)
        : this(NewBitmap(width, height, format), format, mipmaps) { }

    /// <summary>Adopts <paramref name="bitmap"/> (RGBA8888, premultiplied or opaque); the texture disposes it.</summary>
    private protected Texture(SKBitmap bitmap, TextureFormat format, bool mipmaps)
    {
        Bitmap = bitmap;
        _width = bitmap.Width;
        _height = bitmap.Height;
        Format = format;
        MipMaps = mipmaps;
    }

    public string Name { get; set; } = "";
    public TextureFormat Format { get; }
    public bool MipMaps { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>True once the pixels were freed (last reference released, or destroyed).</summary>
    public bool IsReleased => _released;
    public bool IsAlive => !_released;
    public int Width => _released ? 0 : _width;
    public int Height => _released ? 0 : _height;

    /// <summary>Changes whenever the pixels change or the texture is freed; drawers compare it to know when to repaint.</summary>
    public long Version => Interlocked.Read(ref _version);

    /// <summary>Live references: the creator's (until it calls Release) plus open leases.</summary>
    public int RefCount { get { lock (Gate) return _released ? 0 : (_ownerReleased ? 0 : 1) + _leases; } }

    /// <summary>Takes a reference that keeps the pixels alive until the lease is disposed. On a freed texture
    /// the lease holds nothing and the handle still draws as empty.</summary>
    public TextureLease Retain()
    {
        lock (Gate)
        {
            if (_released) return new TextureLease(this, held: false);
            _leases++;
            return new TextureLease(this, held: true);
        }
    }

    /// <summary>Gives up the creator's reference. Repeated calls do nothing.</summary>
    public void Release()
    {
        bool free;
        lock (Gate)
        {
            if (_released || _ownerReleased) return;
            _ownerReleased = true;
            free = _leases == 0;
        }
        if (free) Free();
    }

    /// <summary>Same as <see cref="Release"/>: gives up the creator's reference.</summary>
    public void Dispose() => Release();

    /// <summary>Frees the pixels now, even while leases are open (their holders then draw nothing). Idempotent.</summary>
    public void Destroy() => Free();

    internal void ReleaseLease()
    {
        bool free;
        lock (Gate)
        {
            if (_released) return;
            _leases--;
            free = _leases == 0 && _ownerReleased;
        }
        if (free) Free();
    }

    void Free()
    {
        IGpuTextureSlot? slot;
        lock (Gate)
        {
            if (_released) return;
            _released = true;
            Bitmap?.Dispose();
            Bitmap = null;
            DisposeImageCache();
            slot = GpuSlot;
            GpuSlot = null;
            Interlocked.Increment(ref _version);
        }
        // The GPU side unloads on its own frame thread; this may run on any thread.
        slot?.OnTextureFreed();
        OnFreed();
    }

    private protected virtual void OnFreed() { }

    /// <summary>Attaches the GPU copy; false (and not attached) when the texture was freed meanwhile.</summary>
    internal bool AttachGpu(IGpuTextureSlot slot)
    {
        lock (Gate)
        {
            if (_released) return false;
            GpuSlot = slot;
            return true;
        }
    }

    /// <summary>Called under <see cref="Gate"/> after every pixel write.</summary>
    private protected void MarkChanged() => Interlocked.Increment(ref _version);

    /// <summary>Lets a subclass bring newer pixels (for example from the GPU) into the bitmap before a CPU read.</summary>
    private protected virtual void SyncCpu() { }

    internal static SKImageInfo InfoFor(int width, int height, TextureFormat format) =>
        new(width, height, SKColorType.Rgba8888, format == TextureFormat.RGB24 ? SKAlphaType.Opaque : SKAlphaType.Premul);

    static SKBitmap NewBitmap(int width, int height, TextureFormat format)
    {
        CheckSize(width, height);
        var bmp = new SKBitmap(InfoFor(width, height, format));
        if (bmp.GetPixels() == IntPtr.Zero)
        {
            bmp.Dispose();
            throw new OutOfMemoryException($"cannot allocate a {width} x {height} texture");
        }
        bmp.Erase(format == TextureFormat.RGB24 ? SKColors.Black : SKColors.Transparent);
        return bmp;
    }

    internal static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height} is outside 1..{MaxSide}");
    }

    public override string ToString() =>
        $"Texture({(Name.Length > 0 ? Name + ", " : "")}{_width}x{_height} {Format}{(_released ? ", released" : "")})";
}

/// <summary>One holder's reference to a texture. Disposing it releases that reference once; more calls do nothing.</summary>
public sealed class TextureLease : IDisposable
{
    int _held;

    internal TextureLease(Texture texture, bool held)
    {
        Texture = texture;
        _held = held ? 1 : 0;
    }

    public Texture Texture { get; }
    public bool IsHeld => Volatile.Read(ref _held) == 1;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _held, 0) == 1) Texture.ReleaseLease();
    }
}

/// <summary>The GPU copy of a texture, owned by the window host's GPU side.</summary>
internal interface IGpuTextureSlot
{
    /// <summary>The CPU texture was freed; called on any thread, so the GPU side defers the unload to its frame thread.</summary>
    void OnTextureFreed();
}
