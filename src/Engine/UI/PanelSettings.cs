using System.Numerics;

namespace Tavu.Engine.UI;

public enum PanelScaleMode : byte { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a document's UI units map to window pixels.</summary>
public sealed class PanelSettings
{
    public PanelScaleMode ScaleMode { get; set; } = PanelScaleMode.ScaleWithScreenSize;
    /// <summary>The phone-shaped design size in UI units.</summary>
    public Vector2 ReferenceSize { get; set; } = new(432, 936);
    /// <summary>0 matches the reference width, 1 the height, between blends logarithmically.</summary>
    public float Match { get; set; }
    /// <summary>Pixels per UI unit in constant-pixel mode, and an extra factor in the scaling mode.</summary>
    public float Scale { get; set; } = 1;
    /// <summary>Movement (UI units) after a press beyond which the press counts as a drag and no click follows.</summary>
    public float ClickDragThreshold { get; set; } = 5;

    /// <summary>The default font and the fallback font list; panel settings loaded from one resource share it.</summary>
    public PanelTextSettings TextSettings { get; set; } = new();

    /// <summary>Pixels per UI unit for a window of the given size.</summary>
    public float PixelsPerUnit(Vector2 screen)
    {
        if (ScaleMode == PanelScaleMode.ConstantPixelSize || ReferenceSize.X <= 0 || ReferenceSize.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
            return Scale > 0 ? Scale : 1;
        var lw = MathF.Log2(screen.X / ReferenceSize.X);
        var lh = MathF.Log2(screen.Y / ReferenceSize.Y);
        var s = MathF.Pow(2, lw + (lh - lw) * Math.Clamp(Match, 0, 1)) * (Scale > 0 ? Scale : 1);
        return s > 0 && float.IsFinite(s) ? s : 1;
    }
}

/// <summary>Text measurement for labels; the text module supplies the real one.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(Element element, string text, float width, MeasureMode widthMode, float height, MeasureMode heightMode);
}
