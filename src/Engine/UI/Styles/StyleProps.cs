// Every style property: what it affects, whether it inherits, its initial value. Kept by hand: a new property
// goes into ComputedStyle and StyleProps here and into InlineStyle.Properties.cs.
#nullable enable
using System.Numerics;

namespace Tavu.Engine.UI;

/// <summary>The computed value of every style property of one element (current after the style pass).</summary>
public sealed class ComputedStyle
{
    /// <summary>
    /// These initialisers must equal the Initial values in StyleProps. Resolve detects a change by
    /// comparing with what is stored here, so a new instance with no layers and no parent reports
    /// none; a pair that differs would report a change on the first pass.
    /// </summary>
    public Position Position = Position.Relative;
    /// <summary>
    /// The initialiser is needed: default(Length) is 0 pixels, a real offset, while Auto makes
    /// Length.Resolve return NaN.
    /// </summary>
    public Length Left = Length.Auto;
    public Length Top = Length.Auto;
    public Length Right = Length.Auto;
    public Length Bottom = Length.Auto;
    /// <summary>
    /// Auto carries a Value of 0, so check IsAuto or IsDefined first; Value alone would read as a
    /// width of zero.
    /// </summary>
    public Length Width = Length.Auto;
    public Length Height = Length.Auto;
    /// <summary>
    /// Minimums start as Auto and maximums as None. Both resolve to NaN, and ordering comparisons
    /// with NaN are false, so test for a defined limit before clamping.
    /// </summary>
    public Length MinWidth = Length.Auto;
    public Length MinHeight = Length.Auto;
    /// <summary>
    /// Zero here would be a real maximum of 0 pixels, not the absence of one.
    /// </summary>
    public Length MaxWidth = Length.None;
    public Length MaxHeight = Length.None;
    /// <summary>
    /// CSS itself starts with row, so styles taken from a web page may need an explicit
    /// flex-direction.
    /// </summary>
    public FlexDirection FlexDirection = FlexDirection.Column;
    public Wrap FlexWrap = Wrap.NoWrap;
    public float FlexGrow = 0f;
    /// <summary>
    /// Differs from the float default of 0, as Opacity and FontSize do, so the initialiser cannot
    /// be dropped.
    /// </summary>
    public float FlexShrink = 1f;
    public Length FlexBasis = Length.Auto;
    public Justify JustifyContent = Justify.FlexStart;
    /// <summary>
    /// The zero member of Align is Auto, so an uninitialised field would not give Stretch.
    /// </summary>
    public Align AlignItems = Align.Stretch;
    public Align AlignSelf = Align.Auto;
    public Align AlignContent = Align.FlexStart;
    /// <summary>
    /// Zero is a defined length, so unlike Width an untouched margin resolves to the number 0.
    /// </summary>
    public Length MarginLeft = Length.Zero;
    public Length MarginTop = Length.Zero;
    public Length MarginRight = Length.Zero;
    public Length MarginBottom = Length.Zero;
    public Length PaddingLeft = Length.Zero;
    public Length PaddingTop = Length.Zero;
    public Length PaddingRight = Length.Zero;
    public Length PaddingBottom = Length.Zero;
    /// <summary>
    /// Has no unit, so it is read directly without calling Resolve.
    /// </summary>
    public float BorderLeftWidth = 0f;
    public float BorderTopWidth = 0f;
    public float BorderRightWidth = 0f;
    public float BorderBottomWidth = 0f;
    public Color BorderLeftColor = Color.Clear;
    public Color BorderTopColor = Color.Clear;
    public Color BorderRightColor = Color.Clear;
    public Color BorderBottomColor = Color.Clear;
    /// <summary>
    /// May hold a percentage, so it is read through Resolve with a basis: 50% of 40 is 20.
    /// </summary>
    public Length BorderTopLeftRadius = Length.Zero;
    public Length BorderTopRightRadius = Length.Zero;
    public Length BorderBottomRightRadius = Length.Zero;
    public Length BorderBottomLeftRadius = Length.Zero;
    public Color BackgroundColor = Color.Clear;
    public BackgroundImage BackgroundImage = BackgroundImage.None;
    public ScaleMode BackgroundScaleMode = ScaleMode.StretchToFill;
    public Color ImageTint = Color.White;
    public DisplayStyle Display = DisplayStyle.Flex;
    public Visibility Visibility = Visibility.Visible;
    public Overflow Overflow = Overflow.Visible;
    public float Opacity = 1f;
    public Translate Translate = Translate.None;
    /// <summary>
    /// Starts at (0, 0). It holds plain numbers, where Translate holds lengths that may be
    /// percentages.
    /// </summary>
    public System.Numerics.Vector2 TransformPosition = default;
    /// <summary>
    /// default(Scale) would be 0 on both axes, so One has to be assigned.
    /// </summary>
    public Scale Scale = Scale.One;
    public float Rotate = 0f;
    /// <summary>
    /// For a size of 200, 50% resolves to 100; default(TransformOrigin) would put the pivot at 0
    /// pixels.
    /// </summary>
    public TransformOrigin TransformOrigin = TransformOrigin.Center;
    public Color Color = Color.Black;
    /// <summary>
    /// The only field declared nullable. It stays null until a layer or the parent supplies a font,
    /// so readers must handle that.
    /// </summary>
    public FontDefinition? Font = null;
    public float FontSize = 12f;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor TextAlign = TextAnchor.UpperLeft;
    public WhiteSpace WhiteSpace = WhiteSpace.Normal;
    public TextOverflow TextOverflow = TextOverflow.Clip;
    /// <summary>
    /// Shared empty settings rather than null, so the lists can be read without a null check.
    /// </summary>
    public TransitionSettings Transition = TransitionSettings.None;

    /// <summary>
    /// The copy is shallow: value-type fields are copied, while Font and Transition point to the
    /// same objects. Both are records with init-only properties, and a later Set on either instance
    /// replaces its own reference without touching the other.
    /// </summary>
    public ComputedStyle Clone() => (ComputedStyle)MemberwiseClone();
}

/// <summary>
/// Each entry ties an Id, a CSS name, the work a change causes, the inherit flag, the initial value
/// and two accessors to one field of ComputedStyle. Static fields are initialised in textual order,
/// so the entries must stand above All, and All above ByCss; an entry declared below All would be
/// null in it.
/// </summary>
public static class StyleProps
{
    /// <summary>
    /// The enum needs its full name because in this class Position alone means this field. Both
    /// lambdas must name the same ComputedStyle field: a copied line with an old setter would
    /// compare one property and write another.
    /// </summary>
    public static readonly StyleProperty<Position> Position = new(0, "position", StyleAffects.Layout, false, global::Tavu.Engine.UI.Position.Relative, static s => s.Position, static (s, v) => s.Position = v);
    /// <summary>
    /// Not inherited, so a child without a value of its own gets auto even when its parent has a
    /// left of 10px.
    /// </summary>
    public static readonly StyleProperty<Length> Left = new(1, "left", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.Left, static (s, v) => s.Left = v);
    public static readonly StyleProperty<Length> Top = new(2, "top", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.Top, static (s, v) => s.Top = v);
    public static readonly StyleProperty<Length> Right = new(3, "right", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.Right, static (s, v) => s.Right = v);
    public static readonly StyleProperty<Length> Bottom = new(4, "bottom", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.Bottom, static (s, v) => s.Bottom = v);
    public static readonly StyleProperty<Length> Width = new(5, "width", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.Width, static (s, v) => s.Width = v);
    public static readonly StyleProperty<Length> Height = new(6, "height", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.Height, static (s, v) => s.Height = v);
    /// <summary>
    /// The Id is both the slot in StyleValues and the index in All. A new entry at the end takes
    /// the current Count as its Id; one put in the middle means renumbering those after it.
    /// </summary>
    public static readonly StyleProperty<Length> MinWidth = new(7, "min-width", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.MinWidth, static (s, v) => s.MinWidth = v);
    public static readonly StyleProperty<Length> MinHeight = new(8, "min-height", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.MinHeight, static (s, v) => s.MinHeight = v);
    /// <summary>
    /// The initial value is None, unlike the Auto of the two minimum entries; keep that difference
    /// when copying a line.
    /// </summary>
    public static readonly StyleProperty<Length> MaxWidth = new(9, "max-width", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.None, static s => s.MaxWidth, static (s, v) => s.MaxWidth = v);
    public static readonly StyleProperty<Length> MaxHeight = new(10, "max-height", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.None, static s => s.MaxHeight, static (s, v) => s.MaxHeight = v);
    public static readonly StyleProperty<FlexDirection> FlexDirection = new(11, "flex-direction", StyleAffects.Layout, false, global::Tavu.Engine.UI.FlexDirection.Column, static s => s.FlexDirection, static (s, v) => s.FlexDirection = v);
    public static readonly StyleProperty<Wrap> FlexWrap = new(12, "flex-wrap", StyleAffects.Layout, false, global::Tavu.Engine.UI.Wrap.NoWrap, static s => s.FlexWrap, static (s, v) => s.FlexWrap = v);
    public static readonly StyleProperty<float> FlexGrow = new(13, "flex-grow", StyleAffects.Layout, false, 0f, static s => s.FlexGrow, static (s, v) => s.FlexGrow = v);
    /// <summary>
    /// A 0 from a sheet is a boxed float and not null, so TryGet finds it and it wins over the
    /// initial 1.
    /// </summary>
    public static readonly StyleProperty<float> FlexShrink = new(14, "flex-shrink", StyleAffects.Layout, false, 1f, static s => s.FlexShrink, static (s, v) => s.FlexShrink = v);
    public static readonly StyleProperty<Length> FlexBasis = new(15, "flex-basis", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Auto, static s => s.FlexBasis, static (s, v) => s.FlexBasis = v);
    public static readonly StyleProperty<Justify> JustifyContent = new(16, "justify-content", StyleAffects.Layout, false, global::Tavu.Engine.UI.Justify.FlexStart, static s => s.JustifyContent, static (s, v) => s.JustifyContent = v);
    public static readonly StyleProperty<Align> AlignItems = new(17, "align-items", StyleAffects.Layout, false, global::Tavu.Engine.UI.Align.Stretch, static s => s.AlignItems, static (s, v) => s.AlignItems = v);
    /// <summary>
    /// Auto is stored like any other value: Resolve does not replace it with the parent's
    /// align-items.
    /// </summary>
    public static readonly StyleProperty<Align> AlignSelf = new(18, "align-self", StyleAffects.Layout, false, global::Tavu.Engine.UI.Align.Auto, static s => s.AlignSelf, static (s, v) => s.AlignSelf = v);
    public static readonly StyleProperty<Align> AlignContent = new(19, "align-content", StyleAffects.Layout, false, global::Tavu.Engine.UI.Align.FlexStart, static s => s.AlignContent, static (s, v) => s.AlignContent = v);
    /// <summary>
    /// There is no entry for all four sides, so Find("margin") returns null; each side is resolved,
    /// compared and reported separately.
    /// </summary>
    public static readonly StyleProperty<Length> MarginLeft = new(20, "margin-left", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.MarginLeft, static (s, v) => s.MarginLeft = v);
    public static readonly StyleProperty<Length> MarginTop = new(21, "margin-top", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.MarginTop, static (s, v) => s.MarginTop = v);
    public static readonly StyleProperty<Length> MarginRight = new(22, "margin-right", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.MarginRight, static (s, v) => s.MarginRight = v);
    public static readonly StyleProperty<Length> MarginBottom = new(23, "margin-bottom", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.MarginBottom, static (s, v) => s.MarginBottom = v);
    public static readonly StyleProperty<Length> PaddingLeft = new(24, "padding-left", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.PaddingLeft, static (s, v) => s.PaddingLeft = v);
    public static readonly StyleProperty<Length> PaddingTop = new(25, "padding-top", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.PaddingTop, static (s, v) => s.PaddingTop = v);
    public static readonly StyleProperty<Length> PaddingRight = new(26, "padding-right", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.PaddingRight, static (s, v) => s.PaddingRight = v);
    public static readonly StyleProperty<Length> PaddingBottom = new(27, "padding-bottom", StyleAffects.Layout, false, global::Tavu.Engine.UI.Length.Zero, static s => s.PaddingBottom, static (s, v) => s.PaddingBottom = v);
    /// <summary>
    /// Two flags, since a border width takes up space and is also drawn; with one left out, a
    /// change would not ask for that work.
    /// </summary>
    public static readonly StyleProperty<float> BorderLeftWidth = new(28, "border-left-width", StyleAffects.Layout | StyleAffects.Paint, false, 0f, static s => s.BorderLeftWidth, static (s, v) => s.BorderLeftWidth = v);
    public static readonly StyleProperty<float> BorderTopWidth = new(29, "border-top-width", StyleAffects.Layout | StyleAffects.Paint, false, 0f, static s => s.BorderTopWidth, static (s, v) => s.BorderTopWidth = v);
    public static readonly StyleProperty<float> BorderRightWidth = new(30, "border-right-width", StyleAffects.Layout | StyleAffects.Paint, false, 0f, static s => s.BorderRightWidth, static (s, v) => s.BorderRightWidth = v);
    public static readonly StyleProperty<float> BorderBottomWidth = new(31, "border-bottom-width", StyleAffects.Layout | StyleAffects.Paint, false, 0f, static s => s.BorderBottomWidth, static (s, v) => s.BorderBottomWidth = v);
    /// <summary>
    /// Paint alone, so a colour that changes on hover does not ask for layout.
    /// </summary>
    public static readonly StyleProperty<Color> BorderLeftColor = new(32, "border-left-color", StyleAffects.Paint, false, global::Tavu.Engine.UI.Color.Clear, static s => s.BorderLeftColor, static (s, v) => s.BorderLeftColor = v);
    public static readonly StyleProperty<Color> BorderTopColor = new(33, "border-top-color", StyleAffects.Paint, false, global::Tavu.Engine.UI.Color.Clear, static s => s.BorderTopColor, static (s, v) => s.BorderTopColor = v);
    public static readonly StyleProperty<Color> BorderRightColor = new(34, "border-right-color", StyleAffects.Paint, false, global::Tavu.Engine.UI.Color.Clear, static s => s.BorderRightColor, static (s, v) => s.BorderRightColor = v);
    public static readonly StyleProperty<Color> BorderBottomColor = new(35, "border-bottom-color", StyleAffects.Paint, false, global::Tavu.Engine.UI.Color.Clear, static s => s.BorderBottomColor, static (s, v) => s.BorderBottomColor = v);
    /// <summary>
    /// Paint although the value is a Length: the type of a value does not decide its flags.
    /// </summary>
    public static readonly StyleProperty<Length> BorderTopLeftRadius = new(36, "border-top-left-radius", StyleAffects.Paint, false, global::Tavu.Engine.UI.Length.Zero, static s => s.BorderTopLeftRadius, static (s, v) => s.BorderTopLeftRadius = v);
    public static readonly StyleProperty<Length> BorderTopRightRadius = new(37, "border-top-right-radius", StyleAffects.Paint, false, global::Tavu.Engine.UI.Length.Zero, static s => s.BorderTopRightRadius, static (s, v) => s.BorderTopRightRadius = v);
    public static readonly StyleProperty<Length> BorderBottomRightRadius = new(38, "border-bottom-right-radius", StyleAffects.Paint, false, global::Tavu.Engine.UI.Length.Zero, static s => s.BorderBottomRightRadius, static (s, v) => s.BorderBottomRightRadius = v);
    public static readonly StyleProperty<Length> BorderBottomLeftRadius = new(39, "border-bottom-left-radius", StyleAffects.Paint, false, global::Tavu.Engine.UI.Length.Zero, static s => s.BorderBottomLeftRadius, static (s, v) => s.BorderBottomLeftRadius = v);
    public static readonly StyleProperty<Color> BackgroundColor = new(40, "background-color", StyleAffects.Paint, false, global::Tavu.Engine.UI.Color.Clear, static s => s.BackgroundColor, static (s, v) => s.BackgroundColor = v);
    /// <summary>
    /// The equality of BackgroundImage decides whether applying an image again counts as a change.
    /// </summary>
    public static readonly StyleProperty<BackgroundImage> BackgroundImage = new(41, "background-image", StyleAffects.Paint, false, global::Tavu.Engine.UI.BackgroundImage.None, static s => s.BackgroundImage, static (s, v) => s.BackgroundImage = v);
    public static readonly StyleProperty<ScaleMode> BackgroundScaleMode = new(42, "background-scale-mode", StyleAffects.Paint, false, global::Tavu.Engine.UI.ScaleMode.StretchToFill, static s => s.BackgroundScaleMode, static (s, v) => s.BackgroundScaleMode = v);
    public static readonly StyleProperty<Color> ImageTint = new(43, "image-tint", StyleAffects.Paint, false, global::Tavu.Engine.UI.Color.White, static s => s.ImageTint, static (s, v) => s.ImageTint = v);
    /// <summary>
    /// Asks for layout, whereas the visibility entry below only asks for a repaint.
    /// </summary>
    public static readonly StyleProperty<DisplayStyle> Display = new(44, "display", StyleAffects.Layout, false, global::Tavu.Engine.UI.DisplayStyle.Flex, static s => s.Display, static (s, v) => s.Display = v);
    /// <summary>
    /// The first of seven inherited entries; the others are color, font, font-size, font-style,
    /// text-align and white-space. An element under a hidden parent computes to Hidden unless its
    /// own layers say otherwise.
    /// </summary>
    public static readonly StyleProperty<Visibility> Visibility = new(45, "visibility", StyleAffects.Paint, true, global::Tavu.Engine.UI.Visibility.Visible, static s => s.Visibility, static (s, v) => s.Visibility = v);
    public static readonly StyleProperty<Overflow> Overflow = new(46, "overflow", StyleAffects.Paint, false, global::Tavu.Engine.UI.Overflow.Visible, static s => s.Overflow, static (s, v) => s.Overflow = v);
    /// <summary>
    /// Under a parent at 0.5, a child without a value still computes to 1, not 0.5.
    /// </summary>
    public static readonly StyleProperty<float> Opacity = new(47, "opacity", StyleAffects.Paint, false, 1f, static s => s.Opacity, static (s, v) => s.Opacity = v);
    /// <summary>
    /// This entry and the next four carry Transform alone, so moving, scaling or rotating an
    /// element does not ask for layout.
    /// </summary>
    public static readonly StyleProperty<Translate> Translate = new(48, "translate", StyleAffects.Transform, false, global::Tavu.Engine.UI.Translate.None, static s => s.Translate, static (s, v) => s.Translate = v);
    public static readonly StyleProperty<System.Numerics.Vector2> TransformPosition = new(49, "transform-position", StyleAffects.Transform, false, default, static s => s.TransformPosition, static (s, v) => s.TransformPosition = v);
    /// <summary>
    /// One value covers both axes, so a layer cannot override X and take Y from a lower layer.
    /// </summary>
    public static readonly StyleProperty<Scale> Scale = new(50, "scale", StyleAffects.Transform, false, global::Tavu.Engine.UI.Scale.One, static s => s.Scale, static (s, v) => s.Scale = v);
    public static readonly StyleProperty<float> Rotate = new(51, "rotate", StyleAffects.Transform, false, 0f, static s => s.Rotate, static (s, v) => s.Rotate = v);
    public static readonly StyleProperty<TransformOrigin> TransformOrigin = new(52, "transform-origin", StyleAffects.Transform, false, global::Tavu.Engine.UI.TransformOrigin.Center, static s => s.TransformOrigin, static (s, v) => s.TransformOrigin = v);
    /// <summary>
    /// Inherited, so a change here can also alter descendants that set no colour; they have to be
    /// resolved again after this element.
    /// </summary>
    public static readonly StyleProperty<Color> Color = new(53, "color", StyleAffects.Paint, true, global::Tavu.Engine.UI.Color.Black, static s => s.Color, static (s, v) => s.Color = v);
    /// <summary>
    /// The nullable type argument permits the null initial value. A layer cannot hold null, so a
    /// child can replace its parent's font but not compute back to none.
    /// </summary>
    public static readonly StyleProperty<FontDefinition?> Font = new(54, "font", StyleAffects.Text, true, null, static s => s.Font, static (s, v) => s.Font = v);
    /// <summary>
    /// A parent at 20 gives 20 to a child without a size; with no parent the result is 12.
    /// </summary>
    public static readonly StyleProperty<float> FontSize = new(55, "font-size", StyleAffects.Text, true, 12f, static s => s.FontSize, static (s, v) => s.FontSize = v);
    /// <summary>
    /// Replaced as a whole: under a Bold parent, a child set to Italic computes to Italic and not
    /// BoldAndItalic.
    /// </summary>
    public static readonly StyleProperty<FontStyle> FontStyle = new(56, "font-style", StyleAffects.Text, true, global::Tavu.Engine.UI.FontStyle.Normal, static s => s.FontStyle, static (s, v) => s.FontStyle = v);
    /// <summary>
    /// Paint rather than Text, so a new alignment does not ask for the text to be measured again.
    /// </summary>
    public static readonly StyleProperty<TextAnchor> TextAlign = new(57, "text-align", StyleAffects.Paint, true, global::Tavu.Engine.UI.TextAnchor.UpperLeft, static s => s.TextAlign, static (s, v) => s.TextAlign = v);
    /// <summary>
    /// Text, since allowing or forbidding line breaks changes the measured size.
    /// </summary>
    public static readonly StyleProperty<WhiteSpace> WhiteSpace = new(58, "white-space", StyleAffects.Text, true, global::Tavu.Engine.UI.WhiteSpace.Normal, static s => s.WhiteSpace, static (s, v) => s.WhiteSpace = v);
    /// <summary>
    /// Not inherited, unlike the text entries above: ellipsis on a container does not reach a label
    /// inside it.
    /// </summary>
    public static readonly StyleProperty<TextOverflow> TextOverflow = new(59, "text-overflow", StyleAffects.Paint, false, global::Tavu.Engine.UI.TextOverflow.Clip, static s => s.TextOverflow, static (s, v) => s.TextOverflow = v);
    /// <summary>
    /// A change here recomputes nothing by itself. The record compares its lists with their own
    /// Equals, which for arrays and List&lt;T&gt; means the same instance, so Resolve can report a
    /// change for equal contents. StyleCascade.SameValue compares the elements instead.
    /// </summary>
    public static readonly StyleProperty<TransitionSettings> Transition = new(60, "transition", StyleAffects.None, false, global::Tavu.Engine.UI.TransitionSettings.None, static s => s.Transition, static (s, v) => s.Transition = v);

    /// <summary>Every property, indexed by <see cref="StyleProperty.Id"/>.</summary>
    public static readonly IReadOnlyList<StyleProperty> All = [Position, Left, Top, Right, Bottom, Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, FlexDirection, FlexWrap, FlexGrow, FlexShrink, FlexBasis, JustifyContent, AlignItems, AlignSelf, AlignContent, MarginLeft, MarginTop, MarginRight, MarginBottom, PaddingLeft, PaddingTop, PaddingRight, PaddingBottom, BorderLeftWidth, BorderTopWidth, BorderRightWidth, BorderBottomWidth, BorderLeftColor, BorderTopColor, BorderRightColor, BorderBottomColor, BorderTopLeftRadius, BorderTopRightRadius, BorderBottomRightRadius, BorderBottomLeftRadius, BackgroundColor, BackgroundImage, BackgroundScaleMode, ImageTint, Display, Visibility, Overflow, Opacity, Translate, TransformPosition, Scale, Rotate, TransformOrigin, Color, Font, FontSize, FontStyle, TextAlign, WhiteSpace, TextOverflow, Transition];
    /// <summary>
    /// Must equal the length of All: Ids 0 to 60 make 61. StyleValues sizes its slot array with it,
    /// so adding Id 61 without raising this would index past the end.
    /// </summary>
    public const int Count = 61;

    /// <summary>
    /// A duplicate CSS name makes ToDictionary throw, which in a static initialiser surfaces as a
    /// TypeInitializationException when StyleProps is first used.
    /// </summary>
    static readonly Dictionary<string, StyleProperty> ByCss = All.ToDictionary(p => p.CssName, StringComparer.Ordinal);
    /// <summary>
    /// Matches exactly and by case: "min-width" is found, while "Min-Width" or an unknown name
    /// gives null.
    /// </summary>
    public static StyleProperty? Find(string cssName) => ByCss.GetValueOrDefault(cssName);
}
