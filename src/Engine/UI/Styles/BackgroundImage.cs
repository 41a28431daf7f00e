using Tavu.Engine.Media;

namespace Tavu.Engine.UI;

/// <summary>A background image: a texture (render textures included), a sprite (a texture plus a source
/// rectangle in texture pixels) or none. A released texture reads as no image.</summary>
public readonly record struct BackgroundImage(Texture? Texture, System.Drawing.RectangleF? SourceRect = null)
{
    public static readonly BackgroundImage None = default;

    public static implicit operator BackgroundImage(Texture? t) => new(t);

    public static BackgroundImage Sprite(Texture texture, System.Drawing.RectangleF rect) => new(texture, rect);

    public bool IsNone => Texture is null || !Texture.IsAlive;

    /// <summary>Pixel size of what is drawn (the sprite rectangle or the whole texture); 0 x 0 for none.</summary>
    public System.Numerics.Vector2 PixelSize => IsNone ? default
        : SourceRect is { } r ? new(r.Width, r.Height) : new(Texture!.Width, Texture.Height);
}
