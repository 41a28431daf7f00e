// The main screen's icons: white line icons on transparent ground, 96 pixels square, in the stroke of the
// scene's other icons.
using SkiaSharp;

namespace Tavu.ContentBuilder;

/// <summary>
/// Paints the main screen's icon set and holds the drawing helpers that LevelPictures shares. All
/// pairs each file name with a painter and passes the painter to Draw, which supplies a clear 96 by
/// 96 canvas and returns PNG bytes. The painters use absolute coordinates for that square and take
/// their white paints from Line and Fill. Album, Message, Draw, Line and Fill are internal because
/// the level pictures use them too, so changing them alters both sets.
/// </summary>
public static class MainScreenPictures
{
    /// <summary>
    /// Runs lazily: an icon is drawn when the enumeration reaches it. The strings are the names
    /// handed to the caller and need not match the painter's name, as with exit2 and HangUp.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("icon_album", Draw(Album));
        yield return ("icon_moments", Draw(Moments));
        yield return ("icon_message", Draw(Message));
        yield return ("icon_roleplay", Draw(Roleplay));
        yield return ("icon_keyboard", Draw(Keyboard));
        yield return ("CloseKeyboard", Draw(CloseKeyboard));
        yield return ("icon_view", Draw(View));
        yield return ("icon_outfit", Draw(Outfit));
        yield return ("icon_switch", Draw(Switch));
        yield return ("exit2", Draw(HangUp));
        yield return ("Mute", Draw(c => Microphone(c, slashed: true)));
        yield return ("Unmute", Draw(c => Microphone(c, slashed: false)));
    }

    /// <summary>
    /// The canvas belongs to the surface, so paint must finish its drawing before it returns and
    /// must not keep the canvas. ToArray copies the encoded bytes, which lets them outlive the
    /// disposed data.
    /// </summary>
    internal static byte[] Draw(Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(96, 96, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Makes a new paint on each call, which the caller must dispose. Half the width lies on each
    /// side of the path and the round caps extend the ends by as much: a line of width 6 starting
    /// at x = 12 reaches x = 9.
    /// </summary>
    internal static SKPaint Line(float width = 6) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = SKColors.White,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    internal static SKPaint Fill() => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };

    // A picture frame with a hill and a sun.
    internal static void Album(SKCanvas c)
    {
        using var p = Line();
        c.DrawRoundRect(new SKRoundRect(new SKRect(14, 20, 82, 76), 12), p);
        using var hill = new SKPath();
        // Left open, so the stroke draws the ridge without a base line.
        hill.MoveTo(22, 68); hill.LineTo(42, 46); hill.LineTo(56, 60); hill.LineTo(64, 52); hill.LineTo(76, 66);
        c.DrawPath(hill, p);
        using var f = Fill();
        c.DrawCircle(62, 36, 6, f);
    }

    // A four-pointed sparkle with a small one beside it.
    static void Moments(SKCanvas c)
    {
        using var p = Line();
        c.DrawPath(Sparkle(42, 52, 30), p);
        // The small sparkle gets a thinner stroke, since its narrow inside would fill up sooner.
        using var thin = Line(5);
        c.DrawPath(Sparkle(74, 22, 12), thin);
    }

    static SKPath Sparkle(float cx, float cy, float r)
    {
        var path = new SKPath();
        // Sets how far the sides bend inwards. At 0.5 the control points would lie on the straight
        // line between two tips and give a plain diamond; smaller values give sharper tips. For r
        // = 30, k is 8.4.
        float k = r * 0.28f;
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx + k, cy - k, cx + r, cy);
        path.QuadTo(cx + k, cy + k, cx, cy + r);
        path.QuadTo(cx - k, cy + k, cx - r, cy);
        path.QuadTo(cx - k, cy - k, cx, cy - r);
        path.Close();
        return path;
    }

    // A rounded speech bubble with three dots.
    internal static void Message(SKCanvas c)
    {
        using var p = Line();
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRoundRect(new SKRect(12, 16, 84, 66), 20));
        c.DrawPath(bubble, p);
        using var tail = new SKPath();
        // Starts and ends at the bubble's lower edge and stays open, so the stroke adds no line of
        // its own across the tail's mouth.
        tail.MoveTo(28, 64); tail.LineTo(22, 82); tail.LineTo(44, 66);
        c.DrawPath(tail, p);
        using var f = Fill();
        // The dots are centred in the bubble: 48 is the middle of 12 to 84, and 41 the middle of
        // 16 to 66.
        foreach (var x in new[] { 32f, 48f, 64f }) c.DrawCircle(x, 41, 4.5f, f);
    }

    // An open book with a star over it: a story to play.
    static void Roleplay(SKCanvas c)
    {
        using var p = Line();
        using var book = new SKPath();
        // A single stroke goes round both pages and back to the top of the spine at (48, 38), and
        // its last line draws the spine. Left and right points mirror about x = 48.
        book.MoveTo(48, 38); book.QuadTo(32, 30, 12, 34); book.LineTo(12, 78); book.QuadTo(32, 74, 48, 82);
        book.QuadTo(64, 74, 84, 78); book.LineTo(84, 34); book.QuadTo(64, 30, 48, 38); book.LineTo(48, 82);
        c.DrawPath(book, p);
        using var thin = Line(5);
        c.DrawPath(Sparkle(48, 16, 10), thin);
    }

    static void Keyboard(SKCanvas c)
    {
        using var p = Line();
        c.DrawRoundRect(new SKRoundRect(new SKRect(10, 26, 86, 72), 10), p);
        using var f = Fill();
        // Keys are 6 pixels square at a pitch of 12, leaving gaps of 6. The last one, row 1 and
        // column 4, covers x 68 to 74 and y 46 to 52.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 5; col++)
                c.DrawRoundRect(new SKRoundRect(new SKRect(20 + col * 12, 34 + row * 12, 26 + col * 12, 40 + row * 12), 1.5f), f);
        // The space bar's radius is half its height of 5, which makes its ends fully round.
        c.DrawRoundRect(new SKRoundRect(new SKRect(30, 58, 66, 63), 2.5f), f);
    }

    // A small keyboard with a chevron under it: put the keyboard away.
    static void CloseKeyboard(SKCanvas c)
    {
        using var p = Line();
        c.DrawRoundRect(new SKRoundRect(new SKRect(18, 14, 78, 52), 9), p);
        using var f = Fill();
        // Four keys at a pitch of 11 run from x = 28 to 67, inside the smaller frame.
        for (int col = 0; col < 4; col++)
            c.DrawRoundRect(new SKRoundRect(new SKRect(28 + col * 11, 23, 34 + col * 11, 29), 1.5f), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(34, 37, 62, 42), 2.5f), f);
        using var chevron = new SKPath();
        chevron.MoveTo(34, 66); chevron.LineTo(48, 80); chevron.LineTo(62, 66);
        c.DrawPath(chevron, p);
    }

    // A figure from head to feet inside a frame's corners: the whole body in view.
    static void View(SKCanvas c)
    {
        using var p = Line();
        using var corners = new SKPath();
        // Each MoveTo starts a separate contour, so one path holds four corners with no lines
        // between them.
        corners.MoveTo(12, 28); corners.LineTo(12, 12); corners.LineTo(28, 12);
        corners.MoveTo(68, 12); corners.LineTo(84, 12); corners.LineTo(84, 28);
        corners.MoveTo(84, 68); corners.LineTo(84, 84); corners.LineTo(68, 84);
        corners.MoveTo(28, 84); corners.LineTo(12, 84); corners.LineTo(12, 68);
        c.DrawPath(corners, p);
        using var thin = Line(5);
        c.DrawCircle(48, 30, 8, thin);
        using var body = new SKPath();
        // The shoulders peak at y = 44 and the head ends at 38. With half of the 5 pixel stroke on
        // each side, a gap of 1 pixel keeps them apart.
        body.MoveTo(34, 72); body.LineTo(34, 54); body.QuadTo(34, 44, 48, 44); body.QuadTo(62, 44, 62, 54); body.LineTo(62, 72);
        c.DrawPath(body, thin);
    }

    // A clothes hanger.
    static void Outfit(SKCanvas c)
    {
        using var p = Line();
        using var hanger = new SKPath();
        hanger.MoveTo(40, 26); hanger.QuadTo(40, 14, 48, 14); hanger.QuadTo(58, 14, 58, 24); hanger.QuadTo(58, 32, 48, 38);
        // Goes round the bar and back to the neck at (48, 38) by an explicit line. Close would
        // instead draw a line to the path's start, the hook's open end at (40, 26).
        hanger.LineTo(12, 66); hanger.QuadTo(8, 72, 16, 72); hanger.LineTo(80, 72); hanger.QuadTo(88, 72, 84, 66); hanger.LineTo(48, 38);
        c.DrawPath(hanger, p);
    }

    // Two arrows turning around each other: another companion.
    static void Switch(SKCanvas c)
    {
        using var p = Line();
        using var top = new SKPath();
        // Angles run clockwise from the right, so 200 plus 140 passes over the top and stops at
        // 340. With the lower arc from 20 to 160, a gap of 40 degrees is left on each side.
        top.AddArc(new SKRect(18, 18, 78, 78), 200, 140);
        c.DrawPath(top, p);
        using var bottom = new SKPath();
        bottom.AddArc(new SKRect(18, 18, 78, 78), 20, 140);
        c.DrawPath(bottom, p);
        using var heads = new SKPath();
        heads.MoveTo(64, 14); heads.LineTo(74, 26); heads.LineTo(60, 30);
        // The second head is the first turned by 180 degrees about (48, 48): (64, 14) becomes (32,
        // 82). Change both together to keep the symmetry.
        heads.MoveTo(32, 82); heads.LineTo(22, 70); heads.LineTo(36, 66);
        c.DrawPath(heads, p);
    }

    // A handset lying on its back: the call ends.
    static void HangUp(SKCanvas c)
    {
        using var f = Fill();
        using var handset = new SKPath();
        handset.MoveTo(10, 54);
        handset.QuadTo(48, 22, 86, 54);
        handset.LineTo(80, 66); handset.LineTo(64, 60); handset.LineTo(62, 50);
        // The inner edge peaks at y = 47 and the outer one at 38, so the grip is 9 pixels thick in
        // the middle.
        handset.QuadTo(48, 44, 34, 50);
        handset.LineTo(32, 60); handset.LineTo(16, 66);
        handset.Close();
        c.DrawPath(handset, f);
    }

    static void Microphone(SKCanvas c, bool slashed)
    {
        using var p = Line();
        c.DrawRoundRect(new SKRoundRect(new SKRect(36, 12, 60, 56), 12), p);
        using var cup = new SKPath();
        // The lower half of an oval, from the right side under the capsule to the left. Its lowest
        // point is (48, 70), where the stem begins.
        cup.AddArc(new SKRect(24, 26, 72, 70), 0, 180);
        c.DrawPath(cup, p);
        c.DrawLine(48, 70, 48, 82, p);
        c.DrawLine(36, 84, 60, 84, p);
        // The slash is the sole difference between the two icons, so the microphone itself stays
        // the same when they are swapped.
        if (slashed) c.DrawLine(18, 16, 78, 82, p);
    }
}
