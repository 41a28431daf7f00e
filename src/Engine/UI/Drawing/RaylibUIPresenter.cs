// The window host's side of the UI layer: the CPU surface becomes one raylib texture, re-uploaded only when
// it was repainted and then only the rows repainted (whole rows lie contiguous in the surface), and drawn over
// the world with premultiplied-alpha blending. Frame thread, window open.
using Raylib_cs;
using SkiaSharp;
using RImage = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Tavu.Engine.UI;

internal sealed unsafe class RaylibUIPresenter : IDisposable
{
    Texture2D _texture;
    bool _loaded;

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
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _loaded = _texture.Id != 0;
            if (!_loaded) return;
        }
        else if (rows is var (top, bottom))
        {
            top = Math.Clamp(top, 0, surface.Height);
            bottom = Math.Clamp(bottom, top, surface.Height);
            if (bottom > top)
            {
                var start = (byte*)surface.GetPixels() + (long)top * surface.RowBytes;
                Raylib.UpdateTextureRec(_texture, new Rectangle(0, top, surface.Width, bottom - top), start);
            }
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, surface.Width, surface.Height),
            new Rectangle(0, 0, screenWidth, screenHeight), System.Numerics.Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadTexture(_texture);
    }
}
