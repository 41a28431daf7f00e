// The profile screens' pictures: the two default profile pictures and white icons (tinted by the screens) for
// credits, plan, photo upload, community links and support contacts.
using SkiaSharp;

namespace Tavu.ContentBuilder;

/// <summary>
/// Paints the profile screens' portraits and icons. All is the entry point and yields names with
/// PNG bytes one at a time, drawing each picture as it is asked for. The private Draw hands the
/// work to Pictures.Draw, so surface setup and encoding stay in one place, and the painters take
/// their white paints from Line and Fill. Both portraits come from the single Profile painter,
/// varied by colours and hair. Coordinates are fixed to 256 pixels for portraits and 96 for icons.
/// </summary>
public static class ProfilePictures
{
    /// <summary>
    /// These repeat values that are private in Pictures; to keep the palettes matching, change both
    /// places.
    /// </summary>
    static readonly SKColor Pink = new(0xFF, 0x9E, 0xC4), Peach = new(0xFF, 0xD3, 0xB8), Lilac = new(0xC9, 0xB6, 0xF2),
        Sky = new(0xA9, 0xD6, 0xF5), Mint = new(0xB8, 0xEB, 0xD8);

    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("female_profile", Draw(256, 256, c => Profile(c, [Pink, Peach], longHair: true)));
        yield return ("male_profile", Draw(256, 256, c => Profile(c, [Sky, Lilac], longHair: false)));
        yield return ("photo", Draw(96, 96, Photo));
        yield return ("energy", Draw(96, 96, Bolt));
        yield return ("star", Draw(96, 96, Star));
        yield return ("DiscordIcon", Draw(96, 96, ChatBubble));
        yield return ("RedditIcon", Draw(96, 96, Forum));
        yield return ("support", Draw(96, 96, Headset));
        yield return ("email2", Draw(96, 96, Envelope));
        yield return ("instagram", Draw(96, 96, Camera));
    }

    static byte[] Draw(int w, int h, Action<SKCanvas> paint) => Pictures.Draw(w, h, paint);

    static SKPaint Line(float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = SKColors.White,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// A new paint per call, owned by the caller. The default is solid white; Profile passes lower
    /// alphas so the wash tints the figure.
    /// </summary>
    static SKPaint Fill(byte alpha = 255) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White.WithAlpha(alpha) };

    // A full square picture (the screen crops it to a circle): pastel wash, soft glow and a head-and-shoulders figure.
    static void Profile(SKCanvas c, SKColor[] wash, bool longHair)
    {
        using var ground = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(256, 256), wash, SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 256, 256, ground);
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(80, 70), 150, [Mint.WithAlpha(120), Mint.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        // The circle reaches beyond the top and left edges and is clipped there, so the light
        // seems to come from that corner.
        c.DrawCircle(80, 70, 150, glow);
        using var figure = Fill(235);
        // Hair must be drawn before head and body, which then lie over it. The radius of 56 is
        // half the width of 112, so top and bottom are fully round.
        if (longHair)
        {
            using var hair = new SKPath();
            hair.AddRoundRect(new SKRoundRect(new SKRect(72, 58, 184, 176), 56, 56));
            using var hairPaint = Fill(150);
            c.DrawPath(hair, hairPaint);
        }
        c.DrawCircle(128, 106, 42, figure);
        using var body = new SKPath();
        // The upper half of a circle around (128, 236) makes the shoulders, with their top at y =
        // 162, 14 pixels below the head. Close draws the flat base at y = 236.
        body.AddArc(new SKRect(54, 162, 202, 310), 180, 180);
        body.Close();
        c.DrawPath(body, figure);
    }

    static void Photo(SKCanvas c)
    {
        using var p = Line(7);
        c.DrawRoundRect(new SKRect(14, 20, 82, 76), 12, 12, p);
        // Uses the stroke paint, so the sun is a small ring: radius 6 with a 7 pixel line leaves a
        // hole of radius 2.5.
        c.DrawCircle(62, 38, 6, p);
        using var hills = new SKPath();
        hills.MoveTo(18, 70);
        hills.LineTo(40, 46);
        hills.LineTo(56, 62);
        hills.LineTo(64, 54);
        hills.LineTo(80, 70);
        c.DrawPath(hills, p);
    }

    static void Bolt(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(54, 8);
        path.LineTo(20, 54);
        path.LineTo(44, 54);
        path.LineTo(38, 88);
        path.LineTo(76, 38);
        path.LineTo(52, 38);
        path.Close();
        using var f = Fill();
        c.DrawPath(path, f);
        using var round = Line(4);
        // Stroking the filled shape again rounds its sharp corners and widens it by 2 pixels all
        // round.
        c.DrawPath(path, round);
    }

    static void Star(SKCanvas c)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up. Even ones are tips at radius 40
            // and odd ones notches at 17: i = 0 gives (48, 10), i = 1 about (58, 36).
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? 40 : 17;
            // The centre is at y = 50 because the top tip reaches 40 above it but the lower tips
            // only about 32 below.
            var pt = new SKPoint(48 + r * (float)Math.Cos(a), 50 + r * (float)Math.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        using var f = Fill();
        c.DrawPath(path, f);
        using var round = Line(5);
        c.DrawPath(path, round);
    }

    // A rounded chat bubble with two eyes: the fan chat server.
    static void ChatBubble(SKCanvas c)
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRoundRect(new SKRect(12, 18, 84, 70), 24, 24));
        bubble.MoveTo(28, 66);
        bubble.LineTo(24, 84);
        bubble.LineTo(46, 68);
        bubble.Close();
        using var f = Fill();
        c.DrawPath(bubble, f);
        // Clear erases to transparent instead of painting, so the screen behind shows through the
        // eyes. It has to come after the bubble's fill.
        using var eyes = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawOval(new SKRect(30, 36, 42, 50), eyes);
        c.DrawOval(new SKRect(54, 36, 66, 50), eyes);
    }

    // Two overlapping speech bubbles: the fan forum.
    static void Forum(SKCanvas c)
    {
        using var f = Fill();
        c.DrawRoundRect(new SKRect(10, 14, 62, 50), 14, 14, f);
        using var tail = new SKPath();
        tail.MoveTo(20, 46);
        tail.LineTo(16, 62);
        tail.LineTo(34, 48);
        tail.Close();
        // The tail's upper corners lie inside the bubble, whose edge is at y = 50, so the two
        // solid shapes join without a gap.
        c.DrawPath(tail, f);
        using var back = Line(6);
        c.DrawRoundRect(new SKRect(40, 38, 86, 72), 14, 14, back);
        // The outlined bubble's tail is a single line from its lower edge.
        c.DrawLine(74, 72, 80, 84, back);
    }

    static void Headset(SKCanvas c)
    {
        using var p = Line(7);
        // With false the arc is not joined to its centre. Its ends at y = 46 disappear under the
        // ear pads, which start at 44.
        c.DrawArc(new SKRect(18, 16, 78, 76), 180, 180, false, p);
        using var f = Fill();
        c.DrawRoundRect(new SKRect(12, 44, 28, 70), 6, 6, f);
        c.DrawRoundRect(new SKRect(68, 44, 84, 70), 6, 6, f);
        using var mic = new SKPath();
        mic.MoveTo(76, 70);
        mic.QuadTo(76, 84, 56, 84);
        c.DrawPath(mic, p);
        // The dot covers the end of the microphone arm at (56, 84).
        c.DrawCircle(52, 84, 5, f);
    }

    static void Envelope(SKCanvas c)
    {
        using var p = Line(7);
        c.DrawRoundRect(new SKRect(12, 22, 84, 74), 10, 10, p);
        using var flap = new SKPath();
        flap.MoveTo(16, 28);
        flap.LineTo(48, 52);
        // The flap is an open V; the frame's top edge closes it visually.
        flap.LineTo(80, 28);
        c.DrawPath(flap, p);
    }

    static void Camera(SKCanvas c)
    {
        using var p = Line(7);
        c.DrawRoundRect(new SKRect(14, 14, 82, 82), 22, 22, p);
        c.DrawCircle(48, 48, 15, p);
        using var f = Fill();
        // The dot sits between lens and corner, about 5 pixels clear of the lens ring's outer
        // edge.
        c.DrawCircle(68, 28, 5, f);
    }
}
