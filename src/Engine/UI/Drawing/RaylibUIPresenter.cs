// The window host's side of the UI layer: the CPU surface becomes one raylib texture, re-uploaded only when
// it was repainted and then only the rows repainted (whole rows lie contiguous in the surface), and drawn over
// the world with premultiplied-alpha blending, only the bands of rows with content (see ContentRows), sampled
// point for point when the surface has the screen's size. Frame thread, window open.
using Raylib_cs;
using SkiaSharp;
using RImage = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Tavu.Engine.UI;

internal sealed unsafe class RaylibUIPresenter : IDisposable
{
    Texture2D _texture;
    bool _loaded;
    TextureFilter _filter;
    readonly ContentRows _content = new();

    /// <summary>The bands of surface rows drawn (top inclusive, bottom exclusive).</summary>
    public IReadOnlyList<(int Top, int Bottom)> DrawnBands => _content.Bands;

    /// <param name="rows">Rows repainted since the last present (top inclusive, bottom exclusive), or null.</param>
    public void Present(SKBitmap surface, (int Top, int Bottom)? rows, int screenWidth, int screenHeight)
    {
        if (_loaded && (_texture.Width != surface.Width || _texture.Height != surface.Height))
        {
            Raylib.UnloadTexture(_texture);
            _loaded = false;
        }
        if (!_loaded)
        {
            var img = new RImage
            {
                Data = (void*)surface.GetPixels(),
                Width = surface.Width,
                Height = surface.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = Raylib.LoadTextureFromImage(img);
            _filter = TextureFilter.Bilinear;
            Raylib.SetTextureFilter(_texture, _filter);
            _loaded = _texture.Id != 0;
            if (!_loaded) return;
            _content.Update((byte*)surface.GetPixels(), surface.RowBytes, surface.Width, surface.Height, 0, surface.Height);
        }
        else if (rows is var (top, bottom))
        {
            top = Math.Clamp(top, 0, surface.Height);
            bottom = Math.Clamp(bottom, top, surface.Height);
            if (bottom > top)
            {
                var start = (byte*)surface.GetPixels() + (long)top * surface.RowBytes;
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, top, surface.Width, bottom - top), start);
                _content.Update((byte*)surface.GetPixels(), surface.RowBytes, surface.Width, surface.Height, top, bottom);
            }
        }

        // At one texel a pixel, point sampling gives what filtering would, for less.
        var filter = surface.Width == screenWidth && surface.Height == screenHeight ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != _filter) Raylib.SetTextureFilter(_texture, _filter = filter);
        var bands = _content.Bands;
        if (bands.Count == 0) return;
        float sx = screenWidth / (float)surface.Width, sy = screenHeight / (float)surface.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < bands.Count; i++)
        {
            var (top, bottom) = bands[i];
            // A row more each side: filtering spreads the edge rows by up to a texel.
            int from = Math.Max(0, top - 1), to = Math.Min(surface.Height, bottom + 1);
            Raylib.DrawTexturePro(_texture, new Rectangle(0, from, surface.Width, to - from),
                new Rectangle(0, from * sy, surface.Width * sx, (to - from) * sy), System.Numerics.Vector2.Zero, 0, RColor.White);
        }
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadTexture(_texture);
    }
}
