// Draws the generated pictures with Skia: a companion's colours, initial and name, shapes placed from the
// address's hash so every address has its own picture. Video frames are the same drawing at a phase of a loop.
using SkiaSharp;

namespace Tavu.LocalBackend.Media;

/// <summary>
/// Paints a media item onto a Skia canvas, with no state kept between calls. Png makes a surface of
/// the item's size, has Draw paint it at phase 0 and encodes the result. Draw lays down a gradient,
/// then picks a composition by kind and builds it from Bokeh, Hills, Figure and Text. Order
/// matters, because later shapes cover earlier ones. Placement comes from the item's seed bytes and
/// movement from the phase, without randomness or a clock.
/// </summary>
public static class MediaArt
{
    /// <summary>A PNG of the item at its own size.</summary>
    public static byte[] Png(MediaItem item, string? name)
    {
        var (w, h) = item.Size;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        Draw(surface.Canvas, w, h, item, name, 0);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <param name="phase">0 to 1 around the loop; motion is periodic so the last frame leads into the first.</param>
    public static void Draw(SKCanvas c, int w, int h, MediaItem item, string? name, double phase)
    {
        // With a companion the palette depends on the code alone, so its pictures share colours;
        // otherwise the seed supplies them.
        var pal = item.Code is null ? Generic(item.Seed) : Palette.For(item.Code);
        var seed = item.Seed;
        // Maps a seed byte to 0 to 1, wrapping past the 32 bytes of the hash: byte 51 gives 0.2.
        float R(int i) => seed[i % seed.Length] / 255f;
        // Sine and cosine have the same values at phase 0 and 1, which closes the loop. At 0 wave
        // is 0 and wave2 is 1; at 0.25 they are 1 and 0.
        var wave = (float)Math.Sin(phase * 2 * Math.PI);
        var wave2 = (float)Math.Cos(phase * 2 * Math.PI);

        using (var bg = new SKPaint { IsAntialias = true })
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), [pal.Top, pal.Bottom], null, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, bg);
        }

        using var paint = new SKPaint { IsAntialias = true };
        var unit = Math.Min(w, h);
        switch (item.Kind)
        {
            case MediaKind.Profile:
            case MediaKind.Outfit:
                Bokeh(c, w, h, pal, seed, phase, 6);
                paint.Color = pal.Accent;
                c.DrawCircle(w / 2f, h * 0.45f, unit * 0.3f, paint);
                // The y of Text is the baseline, so the letter is lowered by about a third of its
                // size to look centred in the circle.
                Text(c, Initial(name), w / 2f, h * 0.45f + unit * 0.11f, unit * 0.32f, pal.Light, true);
                Text(c, item.Kind == MediaKind.Outfit ? item.Label : name ?? "", w / 2f, h * 0.9f, unit * 0.08f, pal.Light, true);
                break;
            case MediaKind.Scene:
            case MediaKind.Background:
                // A room: floor, a window with the sky's light, the companion as a silhouette.
                paint.Color = pal.Bottom.WithAlpha(200);
                c.DrawRect(0, h * 0.7f, w, h * 0.3f, paint);
                paint.Color = pal.Light.WithAlpha(170);
                // The left edge falls between 0.12 and 0.42 of the width, so the right edge
                // reaches 0.82 at most.
                var win = SKRect.Create(w * (0.12f + 0.3f * R(0)), h * 0.15f, w * 0.4f, h * 0.3f);
                c.DrawRoundRect(win, 8, 8, paint);
                paint.Color = pal.Top.WithAlpha(220);
                // The light follows an ellipse that stays inside the window. At 540 by 960 the
                // window is 216 wide; the light swings 54 sideways with a radius of about 52,
                // within the half width of 108.
                c.DrawCircle(win.MidX + win.Width * 0.25f * wave, win.MidY + win.Height * 0.1f * wave2, win.Height * 0.18f, paint);
                Bokeh(c, w, h, pal, seed, phase, 5);
                if (item.Kind == MediaKind.Scene) Figure(c, w * (0.5f + 0.04f * wave), h * 0.62f, unit * 0.34f, pal, wave);
                if (item.Label.Length > 0) Text(c, item.Label, w / 2f, h * 0.92f, unit * 0.06f, pal.Light, false);
                break;
            case MediaKind.Moment:
            case MediaKind.Snapshot:
            case MediaKind.Wallpaper:
            case MediaKind.Roleplay:
                // Outdoors: a sun, two lines of hills, the companion in front for pictures of them.
                paint.Color = pal.Light.WithAlpha(230);
                c.DrawCircle(w * (0.2f + 0.6f * R(1)), h * (0.15f + 0.2f * R(2)), unit * (0.08f + 0.06f * R(3)), paint);
                // The far hills go first and are translucent. Their base is at 0.55 to 0.65 of the
                // height and the near one at 0.70 to 0.78, so the near hills stay lower. Offsets 5
                // and 9 make the two outlines read different seed bytes.
                Hills(c, w, h, h * (0.55f + 0.1f * R(4)), pal.Accent.WithAlpha(160), seed, 5);
                Hills(c, w, h, h * (0.7f + 0.08f * R(6)), pal.Bottom, seed, 9);
                Bokeh(c, w, h, pal, seed, phase, item.Kind == MediaKind.Wallpaper ? 14 : 4);
                if (item.Kind is MediaKind.Snapshot or MediaKind.Moment) Figure(c, w * (0.3f + 0.4f * R(7)), h * 0.78f, unit * 0.5f, pal, 0);
                var caption = item.Kind switch { MediaKind.Snapshot => name ?? "", MediaKind.Moment or MediaKind.Roleplay => "", _ => item.Label };
                if (caption.Length > 0) Text(c, caption, w / 2f, h * 0.95f, unit * 0.06f, pal.Light, false);
                break;
            default:
                Bokeh(c, w, h, pal, seed, phase, 3);
                break;
        }
    }

    /// <summary>
    /// Nine seed bytes give three colours; the fourth is a fixed near-white.
    /// </summary>
    static Palette Generic(byte[] seed) =>
        new(new SKColor(seed[0], seed[1], seed[2]), new SKColor(seed[3], seed[4], seed[5]), new SKColor(seed[6], seed[7], seed[8]), new SKColor(0xF5, 0xF5, 0xF5));

    static string Initial(string? name) => string.IsNullOrEmpty(name) ? "?" : char.ToUpperInvariant(name[0]).ToString();

    static void Bokeh(SKCanvas c, int w, int h, Palette pal, byte[] seed, double phase, int count)
    {
        using var p = new SKPaint { IsAntialias = true };
        for (var i = 0; i < count; i++)
        {
            // Each light takes three bytes. The 14 lights of a wallpaper need 42, so the index
            // wraps: light 10 reads bytes 30, 31 and 0.
            var a = seed[(i * 3) % seed.Length] / 255f;
            var b = seed[(i * 3 + 1) % seed.Length] / 255f;
            var r = seed[(i * 3 + 2) % seed.Length] / 255f;
            // Each light circles its own spot once per loop.
            var ang = phase * 2 * Math.PI + i;
            var x = w * a + (float)Math.Cos(ang) * w * 0.03f;
            var y = h * b + (float)Math.Sin(ang) * h * 0.02f;
            // Alpha runs from 40 to 90, and larger lights are the more opaque ones.
            p.Color = (i % 2 == 0 ? pal.Light : pal.Accent).WithAlpha((byte)(40 + 50 * r));
            c.DrawCircle(x, y, Math.Min(w, h) * (0.03f + 0.07f * r), p);
        }
    }

    static void Hills(SKCanvas c, int w, int h, float baseY, SKColor color, byte[] seed, int at)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, baseY);
        var steps = 4;
        for (var i = 1; i <= steps; i++)
        {
            var x = w * i / (float)steps;
            var peak = baseY - h * 0.08f * (seed[(at + i) % seed.Length] / 255f);
            // The control point sits mid-segment above the base, so each segment bulges upwards.
            // Segment ends alternate below and above the base by 2% of the height: with h 960 and
            // baseY 672 they are at 691.2, then 652.8.
            path.QuadTo(x - w / (2f * steps), peak - h * 0.04f, x, baseY + h * 0.02f * ((i % 2) * 2 - 1));
        }
        path.LineTo(w, h);
        path.Close();
        using var p = new SKPaint { IsAntialias = true, Color = color };
        c.DrawPath(path, p);
    }

    /// <summary>Head and shoulders standing on <paramref name="footY"/>; <paramref name="breath"/> moves them a little.</summary>
    static void Figure(SKCanvas c, float x, float footY, float height, Palette pal, float breath)
    {
        using var p = new SKPaint { IsAntialias = true, Color = pal.Accent };
        var head = height * 0.16f;
        // Body height is fixed, so breath shifts the whole figure by up to 1% of its height; at
        // breath 0 it ends exactly on footY.
        var top = footY - height + breath * height * 0.01f;
        c.DrawCircle(x, top + head, head, p);
        // For a height of 100 the head spans 0 to 32 and the body 35.2 to 100, leaving a small gap
        // as the neck.
        c.DrawRoundRect(SKRect.Create(x - height * 0.22f, top + head * 2.2f, height * 0.44f, height - head * 2.2f), height * 0.12f, height * 0.12f, p);
    }

    static void Text(SKCanvas c, string text, float x, float y, float size, SKColor color, bool bold)
    {
        if (text.Length == 0) return;
        using var face = SKTypeface.FromFamilyName("DejaVu Sans", bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;
        using var font = new SKFont(face, size);
        using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90) };
        using var p = new SKPaint { IsAntialias = true, Color = color };
        // The shadow is drawn first so the text covers it; its offset grows with the text size.
        c.DrawText(text, x + size * 0.04f, y + size * 0.04f, SKTextAlign.Center, font, shadow);
        c.DrawText(text, x, y, SKTextAlign.Center, font, p);
    }
}
