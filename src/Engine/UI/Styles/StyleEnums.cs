namespace Tavu.Engine.UI;

public enum Position : byte { Relative, Absolute }
public enum FlexDirection : byte { Column, ColumnReverse, Row, RowReverse }
public enum Wrap : byte { NoWrap, Wrap, WrapReverse }
public enum Justify : byte { FlexStart, Center, FlexEnd, SpaceBetween, SpaceAround, SpaceEvenly }
public enum Align : byte { Auto, FlexStart, Center, FlexEnd, Stretch, SpaceBetween, SpaceAround }
public enum DisplayStyle : byte { Flex, None }
public enum Visibility : byte { Visible, Hidden }
public enum Overflow : byte { Visible, Hidden }
public enum ScaleMode : byte { StretchToFill, ScaleAndCrop, ScaleToFit }
public enum FontStyle : byte { Normal, Bold, Italic, BoldAndItalic }
public enum TextAnchor : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum WhiteSpace : byte { Normal, NoWrap }
public enum TextOverflow : byte { Clip, Ellipsis }
public enum PickingMode : byte { Position, Ignore }
public enum EasingMode : byte { Ease, Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>What a style property change has to recompute. Paint-only changes never cause layout.</summary>
[Flags]
public enum StyleAffects : byte
{
    None = 0,
    Layout = 1,
    Paint = 2,
    /// <summary>Transforms: drawing and hit tests, not layout.</summary>
    Transform = 4,
    /// <summary>Text shaping and measurement (also layout).</summary>
    Text = 8,
}

/// <summary>A font by resource path (for example "Fonts/Poppins/Poppins-Regular"); text drawing resolves it.</summary>
public sealed record FontDefinition(string Path);

/// <summary>The transition settings of one element, as lists in the CSS manner; shorter lists repeat.</summary>
public sealed record TransitionSettings(IReadOnlyList<string> Properties, IReadOnlyList<double> DurationsSeconds,
    IReadOnlyList<EasingMode> Timings, IReadOnlyList<double> DelaysSeconds)
{
    public static readonly TransitionSettings None = new([], [], [], []);
}
