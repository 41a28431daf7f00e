using System.Numerics;
using SkiaSharp;
using Topten.RichTextKit;

namespace Tavu.Engine.UI.Text;

/// <summary>Text layout through RichTextKit: measures labels for the flex layout (<see cref="ITextMeasurer"/>),
/// lays text out for drawing, caret placement and hit tests. Layouts are cached per request, the least recently
/// used going first when the cache is full; a change of the fallback list changes every key, so text is shaped
/// again. One engine per UI engine instance, frame thread only.</summary>
public sealed class TextEngine : ITextMeasurer
{
    const int MaxCached = 4096;

    readonly Dictionary<TextRequest, LinkedListNode<(TextRequest Key, TextBlock Block)>> _cache = new();
    // Most recently used first.
    readonly LinkedList<(TextRequest Key, TextBlock Block)> _recent = new();
    readonly Mapper _mapper = new();
    readonly Dictionary<FontAsset, string> _families = new(ReferenceEqualityComparer.Instance);

    public TextEngine(FontLibrary? fonts = null) { Fonts = fonts ?? new FontLibrary(); }

    public FontLibrary Fonts { get; }
    public TextSettings Settings => Fonts.Settings;

    /// <summary>Layouts built (cache misses) so far; for tests and benchmarks.</summary>
    public int Builds { get; private set; }

    /// <summary>How many layouts the cache keeps at most.</summary>
    public int CacheCapacity { get; init; } = MaxCached;

    /// <summary>Layouts cached now.</summary>
    public int Cached => _cache.Count;

    // ---- ITextMeasurer

    public Vector2 Measure(Element element, string text, float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        bool rich = element is Label { EnableRichText: true };
        var req = TextRequest.From(text, element.Computed, rich);
        return Measure(req, width, widthMode);
    }

    public Vector2 Measure(TextRequest req, float width, MeasureMode widthMode)
    {
        bool limited = widthMode != MeasureMode.Undefined && float.IsFinite(width);
        req = req with { MaxWidth = limited && req.Wrap ? Math.Max(0, width) : float.NaN, MaxHeight = float.NaN, Ellipsis = false };
        var size = MeasureBlock(req);
        float w = size.X;
        if (widthMode == MeasureMode.Exactly) w = width;
        else if (limited) w = Math.Min(w, width);
        return new(w, size.Y);
    }

    /// <summary>The laid-out size: width rounded up so that a box of that width holds the same lines.</summary>
    public Vector2 MeasureBlock(TextRequest req)
    {
        if (req.Text.Length == 0) return new(0, LineHeight(req));
        var tb = Layout(req);
        return new(MathF.Ceiling(tb.MeasuredWidth), tb.MeasuredHeight);
    }

    /// <summary>The height of one line of the request's font.</summary>
    public float LineHeight(TextRequest req)
    {
        var tb = Layout(req with { Text = " ", Rich = false, MaxWidth = float.NaN, MaxHeight = float.NaN });
        return tb.MeasuredHeight;
    }

    // ---- layout

    /// <summary>The cached layout of a request (the text is never empty in the result: use <see cref="MeasureBlock"/>).</summary>
    public TextBlock Layout(TextRequest req)
    {
        req = req with { Version = Settings.Version };
        if (_cache.TryGetValue(req, out var hit))
        {
            if (hit != _recent.First) { _recent.Remove(hit); _recent.AddFirst(hit); }
            return hit.Value.Block;
        }
        var tb = Build(req);
        LinkedListNode<(TextRequest Key, TextBlock Block)> node;
        if (_cache.Count >= Math.Max(1, CacheCapacity))
        {
            // The oldest node is reused for the new entry.
            node = _recent.Last!;
            _recent.RemoveLast();
            _cache.Remove(node.Value.Key);
            node.Value = (req, tb);
        }
        else node = new((req, tb));
        _recent.AddFirst(node);
        _cache[req] = node;
        return tb;
    }

    TextBlock Build(TextRequest req)
    {
        Builds++;
        var tb = new TextBlock { FontMapper = _mapper };
        if (float.IsFinite(req.MaxWidth)) tb.MaxWidth = Math.Max(1, req.MaxWidth);
        if (req.Ellipsis)
        {
            tb.EllipsisEnabled = true;
            if (!req.Wrap && float.IsFinite(req.MaxWidth)) tb.MaxLines = 1;
            if (float.IsFinite(req.MaxHeight)) tb.MaxHeight = Math.Max(1, req.MaxHeight);
        }
        tb.Alignment = float.IsFinite(req.MaxWidth) ? Horizontal(req.Align) : TextAlignment.Left;
        var text = TextRuns.Sanitize(req.Text);
        if (req.Rich)
        {
            foreach (var span in RichTextMarkup.Parse(text))
                AddSpan(tb, req, span.Text, span.Bold, span.Italic, span.Color ?? req.Color);
        }
        else
        {
            AddSpan(tb, req, text, false, false, req.Color);
        }
        tb.Layout();
        return tb;
    }

    void AddSpan(TextBlock tb, TextRequest req, string text, bool bold, bool italic, Color color)
    {
        bold |= req.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        italic |= req.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var primary = Primary(req.FontPath, bold, out bool synthBold);
        var emoji = Fonts.Emoji;
        var cjk = Fonts.Cjk(bold);
        var sk = ToSk(color);
        foreach (var run in TextRuns.Cut(text, primary, Settings.Fallbacks, emoji, cjk))
        {
            var font = run.Font;
            if (font is null)
            {
                // No colour emoji font: emoji are left out of labels; editable text keeps its units.
                if (!req.KeepMissingGlyphs) continue;
                font = primary;
            }
            var style = new Style
            {
                FontFamily = FamilyOf(font),
                FontSize = req.FontSize,
                FontWeight = bold && (synthBold || font != primary) && !font.IsColorEmoji ? 700 : 400,
                FontItalic = italic && !font.IsColorEmoji,
                TextColor = sk,
            };
            tb.AddText(text.AsSpan(run.Start, run.Length), style);
        }
    }

    FontAsset Primary(string? path, bool bold, out bool synthBold)
    {
        synthBold = false;
        if (string.IsNullOrEmpty(path)) return bold ? Fonts.DefaultBold : Fonts.Default;
        var regular = Fonts.Load(path);
        if (bold)
        {
            var b = Fonts.LoadBold(path);
            if (b is not null) return b;
            synthBold = true;
        }
        return regular ?? (bold ? Fonts.DefaultBold : Fonts.Default);
    }

    string FamilyOf(FontAsset font)
    {
        if (_families.TryGetValue(font, out var fam)) return fam;
        fam = "tavu-font-" + _families.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _families[font] = fam;
        _mapper.Map[fam] = font.Typeface;
        return fam;
    }

    static TextAlignment Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => TextAlignment.Center,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAlignment.Right,
        _ => TextAlignment.Left,
    };

    public static float HorizontalFactor(TextAnchor a) => Horizontal(a) switch
    {
        TextAlignment.Center => 0.5f,
        TextAlignment.Right => 1f,
        _ => 0f,
    };

    public static float VerticalFactor(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    public static SKColor ToSk(Color c)
    {
        var k = c.Clamped();
        return new SKColor((byte)MathF.Round(k.R * 255), (byte)MathF.Round(k.G * 255), (byte)MathF.Round(k.B * 255), (byte)MathF.Round(k.A * 255));
    }

    // ---- drawing

    /// <summary>Where a block's top-left goes inside a box for an alignment (the block's own alignment applies
    /// when it was laid out with the box's width).</summary>
    public static Vector2 Origin(TextBlock tb, TextRequest req, Rect box)
    {
        float x = box.X, y = box.Y + (box.Height - tb.MeasuredHeight) * VerticalFactor(req.Align);
        if (!float.IsFinite(req.MaxWidth)) x += (box.Width - tb.MeasuredWidth) * HorizontalFactor(req.Align);
        return new(x, y);
    }

    /// <summary>Draws a request into a box with its nine-anchor alignment: wrapping at the box width, ellipsis
    /// on the last line that fits (or on the single line of no-wrap text).</summary>
    public void Draw(SKCanvas canvas, TextRequest req, Rect box, TextPaintOptions? options = null)
    {
        if (req.Text.Length == 0 || box.Width <= 0 || box.Height <= 0 && req.Ellipsis) return;
        if (req.Wrap || req.Ellipsis) req = req with { MaxWidth = box.Width };
        if (req.Ellipsis && req.Wrap) req = req with { MaxHeight = box.Height };
        var tb = Layout(req);
        var o = Origin(tb, req, box);
        tb.Paint(canvas, new SKPoint(o.X, o.Y), options ?? DefaultPaint);
    }

    static readonly TextPaintOptions DefaultPaint = new() { Edging = SKFontEdging.Antialias, SubpixelPositioning = true };

    sealed class Mapper : FontMapper
    {
        public readonly Dictionary<string, SKTypeface> Map = new(StringComparer.Ordinal);

        public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants) =>
            style.FontFamily is { } f && Map.TryGetValue(f, out var tf) ? tf : base.TypefaceFromStyle(style, ignoreFontVariants);
    }
}
