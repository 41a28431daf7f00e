using System.Globalization;

namespace Tavu.Engine.UI;

public enum LengthUnit : byte { Pixel, Percent, Auto, None }

/// <summary>A style length: pixels, a percentage of the containing size, or the keywords auto and none.</summary>
public readonly record struct Length(float Value, LengthUnit Unit = LengthUnit.Pixel)
{
    public static readonly Length Auto = new(0, LengthUnit.Auto);
    public static readonly Length None = new(0, LengthUnit.None);
    public static readonly Length Zero = new(0);

    public static Length Px(float v) => new(v);
    public static Length Percent(float v) => new(v, LengthUnit.Percent);

    public static implicit operator Length(float px) => new(px);

    public bool IsAuto => Unit == LengthUnit.Auto;
    public bool IsNone => Unit == LengthUnit.None;
    /// <summary>A number (pixels or percent), not a keyword.</summary>
    public bool IsDefined => Unit is LengthUnit.Pixel or LengthUnit.Percent;

    /// <summary>The length in pixels against <paramref name="basis"/>; NaN for keywords or a percentage of an unknown basis.</summary>
    public float Resolve(float basis) => Unit switch
    {
        LengthUnit.Pixel => Value,
        LengthUnit.Percent => float.IsNaN(basis) ? float.NaN : basis * Value / 100f,
        _ => float.NaN,
    };

    public override string ToString() => Unit switch
    {
        LengthUnit.Pixel => Value.ToString("0.###", CultureInfo.InvariantCulture) + "px",
        LengthUnit.Percent => Value.ToString("0.###", CultureInfo.InvariantCulture) + "%",
        LengthUnit.Auto => "auto",
        _ => "none",
    };
}

/// <summary>A translation in pixels or percent of the element's own size.</summary>
public readonly record struct Translate(Length X, Length Y)
{
    public static readonly Translate None = new(Length.Zero, Length.Zero);
}

/// <summary>The pivot of scale and rotation; the centre by default.</summary>
public readonly record struct TransformOrigin(Length X, Length Y)
{
    public static readonly TransformOrigin Center = new(Length.Percent(50), Length.Percent(50));
}

public readonly record struct Scale(float X, float Y)
{
    public static readonly Scale One = new(1, 1);
    public Scale(float uniform) : this(uniform, uniform) { }
}
