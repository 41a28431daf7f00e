/*
 * Reads layout and style values straight from one element, so a value obtained later can differ
 * from one obtained earlier through the same struct. Pixel values pass through L or Radius, which
 * answer NaN while the element has no layout; colours, enums, font and flex factors skip that test
 * and are readable earlier. Limits given as percentages resolve against the parent inner size that
 * the layout engine stores on the element. Edges is the small value type for resolved margins and
 * padding.
 */
namespace Tavu.Engine.UI;

/// <summary>A read-only view of an element's resolved values. Sizes and box edges are NaN until the
/// element's first layout; the rest are the computed values of the last style pass.</summary>
public readonly struct ResolvedStyle
{
    readonly Element _e;
    internal ResolvedStyle(Element e) { _e = e; }

    /// <summary>
    /// The argument is computed before HasLayout is tested, so the read or Resolve call runs either
    /// way and only its result is hidden.
    /// </summary>
    float L(float v) => _e.HasLayout ? v : float.NaN;

    public float Width => L(_e.LayoutRect.Width);
    public float Height => L(_e.LayoutRect.Height);
    /// <summary>
    /// Measured from the parent's border-box corner: the layout adds the parent's border and
    /// padding, the element's margin and its relative offset into X.
    /// </summary>
    public float Left => L(_e.LayoutRect.X);
    public float Top => L(_e.LayoutRect.Y);
    public float MarginLeft => L(_e.ResolvedMargin.Left);
    public float MarginTop => L(_e.ResolvedMargin.Top);
    public float MarginRight => L(_e.ResolvedMargin.Right);
    public float MarginBottom => L(_e.ResolvedMargin.Bottom);
    public float PaddingLeft => L(_e.ResolvedPadding.Left);
    public float PaddingTop => L(_e.ResolvedPadding.Top);
    public float PaddingRight => L(_e.ResolvedPadding.Right);
    public float PaddingBottom => L(_e.ResolvedPadding.Bottom);
    public float BorderLeftWidth => L(_e.Computed.BorderLeftWidth);
    public float BorderTopWidth => L(_e.Computed.BorderTopWidth);
    public float BorderRightWidth => L(_e.Computed.BorderRightWidth);
    public float BorderBottomWidth => L(_e.Computed.BorderBottomWidth);
    /// <summary>
    /// Where Resolve yields NaN, which the layout treats as no limit, NaN comes out here even after
    /// layout, so callers can't take NaN alone to mean that layout is pending.
    /// </summary>
    public float MinWidth => L(_e.Computed.MinWidth.Resolve(_e.ParentInnerWidth));
    public float MaxWidth => L(_e.Computed.MaxWidth.Resolve(_e.ParentInnerWidth));
    public float MinHeight => L(_e.Computed.MinHeight.Resolve(_e.ParentInnerHeight));
    public float MaxHeight => L(_e.Computed.MaxHeight.Resolve(_e.ParentInnerHeight));
    public float FlexGrow => _e.Computed.FlexGrow;
    public float FlexShrink => _e.Computed.FlexShrink;

    public DisplayStyle Display => _e.Computed.Display;
    public Visibility Visibility => _e.Computed.Visibility;
    public Position Position => _e.Computed.Position;
    public float Opacity => _e.Computed.Opacity;
    public Color BackgroundColor => _e.Computed.BackgroundColor;
    public BackgroundImage BackgroundImage => _e.Computed.BackgroundImage;
    public ScaleMode BackgroundScaleMode => _e.Computed.BackgroundScaleMode;
    public Color ImageTint => _e.Computed.ImageTint;
    public Color Color => _e.Computed.Color;
    public float FontSize => _e.Computed.FontSize;
    public FontStyle FontStyle => _e.Computed.FontStyle;
    public FontDefinition? Font => _e.Computed.Font;
    public TextAnchor TextAlign => _e.Computed.TextAlign;
    public WhiteSpace WhiteSpace => _e.Computed.WhiteSpace;
    public TextOverflow TextOverflow => _e.Computed.TextOverflow;
    public Overflow Overflow => _e.Computed.Overflow;
    public Translate Translate => _e.Computed.Translate;
    public Scale Scale => _e.Computed.Scale;
    public float Rotate => _e.Computed.Rotate;
    public Color BorderLeftColor => _e.Computed.BorderLeftColor;
    public Color BorderTopColor => _e.Computed.BorderTopColor;
    public Color BorderRightColor => _e.Computed.BorderRightColor;
    public Color BorderBottomColor => _e.Computed.BorderBottomColor;

    /// <summary>Corner radii in pixels, each clamped to half the smaller side.</summary>
    public float BorderTopLeftRadius => Radius(_e.Computed.BorderTopLeftRadius);
    public float BorderTopRightRadius => Radius(_e.Computed.BorderTopRightRadius);
    public float BorderBottomRightRadius => Radius(_e.Computed.BorderBottomRightRadius);
    public float BorderBottomLeftRadius => Radius(_e.Computed.BorderBottomLeftRadius);

    /// <summary>
    /// Percentages refer to the smaller side. On a 100 by 40 box a radius of 30 is cut to 20, half
    /// of 40, and 25% gives 10.
    /// </summary>
    float Radius(Length l)
    {
        if (!_e.HasLayout) return float.NaN;
        var r = _e.LayoutRect;
        var v = l.Resolve(Math.Min(r.Width, r.Height));
        // A length that resolves to NaN counts as a square corner, which leaves NaN to mean only
        // that there is no layout yet.
        return float.IsNaN(v) ? 0 : Math.Clamp(v, 0, Math.Min(r.Width, r.Height) / 2);
    }
}

/// <summary>Four box edges in pixels.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
