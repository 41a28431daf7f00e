// Core: screen facts. Window size in pixels, the render (framebuffer) size for HiDPI, and the safe area:
// the whole window on the desktop, or with a simulated top inset from the settings.
namespace Tavu.Engine.Core;

public readonly record struct PixelRect(float X, float Y, float Width, float Height);

public sealed class ScreenInfo(int width, int height, int safeTopInset = 0)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public int RenderWidth { get; private set; } = width;
    public int RenderHeight { get; private set; } = height;
    public float DpiScale => Width == 0 ? 1 : (float)RenderWidth / Width;
    public int SafeAreaTopInset { get; set; } = Math.Max(0, safeTopInset);
    public PixelRect SafeArea => new(0, SafeAreaTopInset, Width, Math.Max(0, Height - SafeAreaTopInset));
    public bool HasWindow { get; internal set; }

    /// <summary>Raised when the window (or the simulated screen) changed size.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height, int renderWidth = 0, int renderHeight = 0)
    {
        if (width <= 0 || height <= 0) return;
        renderWidth = renderWidth > 0 ? renderWidth : width;
        renderHeight = renderHeight > 0 ? renderHeight : height;
        if (width == Width && height == Height && renderWidth == RenderWidth && renderHeight == RenderHeight) return;
        (Width, Height, RenderWidth, RenderHeight) = (width, height, renderWidth, renderHeight);
        Resized?.Invoke();
    }
}
