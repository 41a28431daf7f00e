// Typed inline properties, one per entry of StyleProps. Null means unset (the stylesheet value applies).
#nullable enable
using System.Numerics;

namespace Tavu.Engine.UI;

public sealed partial class InlineStyle
{
    /// <summary>
    /// The Id of the named StyleProps entry picks the slot, so getter and setter must name the same
    /// entry. A setter given the value already stored returns early in SetBoxed and does not
    /// invalidate the owner.
    /// </summary>
    public Position? Position { get => Get(StyleProps.Position); set => Set(StyleProps.Position, value); }
    /// <summary>
    /// A float converts implicitly to pixels, so Left = 8f stores 8px; a percentage has to be
    /// written as Length.Percent(8).
    /// </summary>
    public Length? Left { get => Get(StyleProps.Left); set => Set(StyleProps.Left, value); }
    public Length? Top { get => Get(StyleProps.Top); set => Set(StyleProps.Top, value); }
    public Length? Right { get => Get(StyleProps.Right); set => Set(StyleProps.Right, value); }
    public Length? Bottom { get => Get(StyleProps.Bottom); set => Set(StyleProps.Bottom, value); }
    /// <summary>
    /// Null and Length.Auto differ: null lets a matched rule such as width 50% apply, while Auto
    /// fills the inline slot and hides that rule.
    /// </summary>
    public Length? Width { get => Get(StyleProps.Width); set => Set(StyleProps.Width, value); }
    public Length? Height { get => Get(StyleProps.Height); set => Set(StyleProps.Height, value); }
    public Length? MinWidth { get => Get(StyleProps.MinWidth); set => Set(StyleProps.MinWidth, value); }
    public Length? MinHeight { get => Get(StyleProps.MinHeight); set => Set(StyleProps.MinHeight, value); }
    /// <summary>
    /// Length.None is a stored value too and lifts a maximum set by a sheet; null lets that maximum
    /// apply again.
    /// </summary>
    public Length? MaxWidth { get => Get(StyleProps.MaxWidth); set => Set(StyleProps.MaxWidth, value); }
    public Length? MaxHeight { get => Get(StyleProps.MaxHeight); set => Set(StyleProps.MaxHeight, value); }
    public FlexDirection? FlexDirection { get => Get(StyleProps.FlexDirection); set => Set(StyleProps.FlexDirection, value); }
    public Wrap? FlexWrap { get => Get(StyleProps.FlexWrap); set => Set(StyleProps.FlexWrap, value); }
    /// <summary>
    /// Zero counts as set: FlexGrow = 0 hides a sheet's flex-grow of 1, because the slot holds a
    /// boxed 0 and not null.
    /// </summary>
    public float? FlexGrow { get => Get(StyleProps.FlexGrow); set => Set(StyleProps.FlexGrow, value); }
    public float? FlexShrink { get => Get(StyleProps.FlexShrink); set => Set(StyleProps.FlexShrink, value); }
    public Length? FlexBasis { get => Get(StyleProps.FlexBasis); set => Set(StyleProps.FlexBasis, value); }
    public Justify? JustifyContent { get => Get(StyleProps.JustifyContent); set => Set(StyleProps.JustifyContent, value); }
    /// <summary>
    /// Align serves three properties, and SetBoxed checks just the type, so any member of the enum
    /// is accepted for each of them.
    /// </summary>
    public Align? AlignItems { get => Get(StyleProps.AlignItems); set => Set(StyleProps.AlignItems, value); }
    public Align? AlignSelf { get => Get(StyleProps.AlignSelf); set => Set(StyleProps.AlignSelf, value); }
    public Align? AlignContent { get => Get(StyleProps.AlignContent); set => Set(StyleProps.AlignContent, value); }
    /// <summary>
    /// Each side has its own slot: setting MarginLeft alone leaves the other three sides to the
    /// stylesheet.
    /// </summary>
    public Length? MarginLeft { get => Get(StyleProps.MarginLeft); set => Set(StyleProps.MarginLeft, value); }
    public Length? MarginTop { get => Get(StyleProps.MarginTop); set => Set(StyleProps.MarginTop, value); }
    public Length? MarginRight { get => Get(StyleProps.MarginRight); set => Set(StyleProps.MarginRight, value); }
    public Length? MarginBottom { get => Get(StyleProps.MarginBottom); set => Set(StyleProps.MarginBottom, value); }
    public Length? PaddingLeft { get => Get(StyleProps.PaddingLeft); set => Set(StyleProps.PaddingLeft, value); }
    public Length? PaddingTop { get => Get(StyleProps.PaddingTop); set => Set(StyleProps.PaddingTop, value); }
    public Length? PaddingRight { get => Get(StyleProps.PaddingRight); set => Set(StyleProps.PaddingRight, value); }
    public Length? PaddingBottom { get => Get(StyleProps.PaddingBottom); set => Set(StyleProps.PaddingBottom, value); }
    /// <summary>
    /// Border widths are plain floats, not Length, so they cannot be a percentage or auto.
    /// </summary>
    public float? BorderLeftWidth { get => Get(StyleProps.BorderLeftWidth); set => Set(StyleProps.BorderLeftWidth, value); }
    public float? BorderTopWidth { get => Get(StyleProps.BorderTopWidth); set => Set(StyleProps.BorderTopWidth, value); }
    public float? BorderRightWidth { get => Get(StyleProps.BorderRightWidth); set => Set(StyleProps.BorderRightWidth, value); }
    public float? BorderBottomWidth { get => Get(StyleProps.BorderBottomWidth); set => Set(StyleProps.BorderBottomWidth, value); }
    public Color? BorderLeftColor { get => Get(StyleProps.BorderLeftColor); set => Set(StyleProps.BorderLeftColor, value); }
    public Color? BorderTopColor { get => Get(StyleProps.BorderTopColor); set => Set(StyleProps.BorderTopColor, value); }
    public Color? BorderRightColor { get => Get(StyleProps.BorderRightColor); set => Set(StyleProps.BorderRightColor, value); }
    public Color? BorderBottomColor { get => Get(StyleProps.BorderBottomColor); set => Set(StyleProps.BorderBottomColor, value); }
    /// <summary>
    /// Radii are Length values, so unlike the border widths they also take percentages.
    /// </summary>
    public Length? BorderTopLeftRadius { get => Get(StyleProps.BorderTopLeftRadius); set => Set(StyleProps.BorderTopLeftRadius, value); }
    public Length? BorderTopRightRadius { get => Get(StyleProps.BorderTopRightRadius); set => Set(StyleProps.BorderTopRightRadius, value); }
    public Length? BorderBottomRightRadius { get => Get(StyleProps.BorderBottomRightRadius); set => Set(StyleProps.BorderBottomRightRadius, value); }
    public Length? BorderBottomLeftRadius { get => Get(StyleProps.BorderBottomLeftRadius); set => Set(StyleProps.BorderBottomLeftRadius, value); }
    public Color? BackgroundColor { get => Get(StyleProps.BackgroundColor); set => Set(StyleProps.BackgroundColor, value); }
    /// <summary>
    /// BackgroundImage.None hides an image that comes from a sheet; null shows the sheet's image
    /// again.
    /// </summary>
    public BackgroundImage? BackgroundImage { get => Get(StyleProps.BackgroundImage); set => Set(StyleProps.BackgroundImage, value); }
    public ScaleMode? BackgroundScaleMode { get => Get(StyleProps.BackgroundScaleMode); set => Set(StyleProps.BackgroundScaleMode, value); }
    public Color? ImageTint { get => Get(StyleProps.ImageTint); set => Set(StyleProps.ImageTint, value); }
    public DisplayStyle? Display { get => Get(StyleProps.Display); set => Set(StyleProps.Display, value); }
    /// <summary>
    /// This one inherits: an inline Hidden also reaches descendants, except below one whose own
    /// layers set Visible.
    /// </summary>
    public Visibility? Visibility { get => Get(StyleProps.Visibility); set => Set(StyleProps.Visibility, value); }
    public Overflow? Overflow { get => Get(StyleProps.Overflow); set => Set(StyleProps.Overflow, value); }
    /// <summary>
    /// Not inherited, so a child's computed opacity stays 1 unless one of its own layers sets it.
    /// </summary>
    public float? Opacity { get => Get(StyleProps.Opacity); set => Set(StyleProps.Opacity, value); }
    /// <summary>
    /// Both axes are one value. To change only X, assign a whole new Translate that repeats the
    /// current Y.
    /// </summary>
    public Translate? Translate { get => Get(StyleProps.Translate); set => Set(StyleProps.Translate, value); }
    /// <summary>
    /// Held in a different slot from Translate, so setting one neither replaces nor clears the
    /// other.
    /// </summary>
    public System.Numerics.Vector2? TransformPosition { get => Get(StyleProps.TransformPosition); set => Set(StyleProps.TransformPosition, value); }
    /// <summary>
    /// new Scale(2) fills both axes with 2; new Scale(2, 1) stretches X alone.
    /// </summary>
    public Scale? Scale { get => Get(StyleProps.Scale); set => Set(StyleProps.Scale, value); }
    public float? Rotate { get => Get(StyleProps.Rotate); set => Set(StyleProps.Rotate, value); }
    /// <summary>
    /// With null here, and no animated or matched value, the style pass falls back to 50% on both
    /// axes.
    /// </summary>
    public TransformOrigin? TransformOrigin { get => Get(StyleProps.TransformOrigin); set => Set(StyleProps.TransformOrigin, value); }
    public Color? Color { get => Get(StyleProps.Color); set => Set(StyleProps.Color, value); }
    /// <summary>
    /// FontDefinition is a class, hence GetRef. As a record it compares by Path, so assigning a new
    /// instance with the same path is no change.
    /// </summary>
    public FontDefinition? Font { get => GetRef(StyleProps.Font); set => Set(StyleProps.Font, value); }
    /// <summary>
    /// Inherited as a computed number: 20 set here gives 20 to descendants that set no size of
    /// their own.
    /// </summary>
    public float? FontSize { get => Get(StyleProps.FontSize); set => Set(StyleProps.FontSize, value); }
    public FontStyle? FontStyle { get => Get(StyleProps.FontStyle); set => Set(StyleProps.FontStyle, value); }
    public TextAnchor? TextAlign { get => Get(StyleProps.TextAlign); set => Set(StyleProps.TextAlign, value); }
    public WhiteSpace? WhiteSpace { get => Get(StyleProps.WhiteSpace); set => Set(StyleProps.WhiteSpace, value); }
    public TextOverflow? TextOverflow { get => Get(StyleProps.TextOverflow); set => Set(StyleProps.TextOverflow, value); }
    /// <summary>
    /// Calls TryGet and SetBoxed directly because GetRef and the class version of Set expect a
    /// StyleProperty of a nullable type, and StyleProps.Transition is declared with a non-null one.
    /// Null still removes the inline value.
    /// </summary>
    public TransitionSettings? Transition { get => TryGet(StyleProps.Transition, out var v) ? v : null; set => SetBoxed(StyleProps.Transition, value); }
}
