/*
 * UpdateEnergyRing turns an energy value into a fraction and a colour, finds or adds the vector
 * element to draw on, and gives it a draw callback that strokes the points from ArcPoints. The
 * callback holds the fraction and colour of that call, so a changed energy shows only after
 * another UpdateEnergyRing. Coordinates are for a fixed 48 x 48 box.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>Draws the energy gauge: an arc from twelve o'clock, clockwise, green to amber to red.</summary>
public static class EnergyRingHelper
{
    public const string HIGH_ENERGY_COLOR = "#34C759";
    public const string MEDIUM_ENERGY_COLOR = "#D3A723";
    public const string LOW_ENERGY_COLOR = "#FF3B30";

    /// <summary>The child that carries the drawing when the ring's element is not a vector element itself.</summary>
    public const string DrawingName = "energy-ring-drawing";

    const float LineWidth = 3;
    const float Box = 48;
    const float MaxSegmentDegrees = 5;

    public static void UpdateEnergyRing(Element? energyRingProgress, float currentEnergy, float maxEnergy)
    {
        if (energyRingProgress is null)
        {
            DevLog.Info("====> EnergyRingHelper: energyRingProgress is null");
            return;
        }
        float p = currentEnergy / maxEnergy;
        // 0 of 0 is NaN and counts as empty; a positive energy over a zero maximum is infinite and
        // clamps to full.
        p = float.IsNaN(p) ? 0 : Math.Clamp(p, 0, 1);
        var color = GetEnergyColor(p * 100);
        var canvas = DrawingTarget(energyRingProgress);
        canvas.OnDraw = painter => DrawCircularProgress(painter, p, color);
        canvas.RequestRepaint();
    }

    /// <summary>
    /// The limits are exclusive: 50 is amber and 20 is red.
    /// </summary>
    public static Color GetEnergyColor(float percentage) =>
        Color.FromHex(percentage > 50 ? HIGH_ENERGY_COLOR : percentage > 20 ? MEDIUM_ENERGY_COLOR : LOW_ENERGY_COLOR);

    public static void DrawCircularProgress(Painter2D painter, float progress, Color color)
    {
        painter.LineWidth = LineWidth;
        painter.StrokeColor = color;
        painter.BeginPath();
        var points = ArcPoints(progress);
        if (points.Count == 0) return;
        painter.MoveTo(points[0]);
        for (int i = 1; i < points.Count; i++) painter.LineTo(points[i]);
        painter.Stroke();
    }

    /// <summary>The arc's points in the 48 x 48 box: empty for no energy, else segments of at most 5 degrees.</summary>
    public static IReadOnlyList<Vector2> ArcPoints(float progress)
    {
        double sweep = progress * 360.0;
        // Written this way so that NaN, too, gives no arc.
        if (!(sweep > 0)) return [];
        int n = Math.Max(1, (int)Math.Ceiling(sweep / MaxSegmentDegrees));
        // Half the line width is taken off, giving 22.5, so the stroke's outer edge just reaches
        // the box.
        float r = Box / 2 - LineWidth / 2;
        var c = new Vector2(Box / 2, Box / 2);
        var points = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // -90 degrees puts the start at (24, 1.5). For progress 0.25 the sweep is 90 degrees
            // in 18 segments, and the last point is (46.5, 24).
            double a = (-90 + sweep * i / n) * Math.PI / 180;
            points[i] = new Vector2(c.X + r * (float)Math.Cos(a), c.Y + r * (float)Math.Sin(a));
        }
        return points;
    }

    static VectorElement DrawingTarget(Element e)
    {
        if (e is VectorElement v) return v;
        // Reuses the layer from an earlier call; otherwise each update would stack another.
        foreach (var child in e.Children)
            if (child is VectorElement existing && child.Name == DrawingName) return existing;
        var layer = new VectorElement { Name = DrawingName, PickingMode = PickingMode.Ignore };
        BlurredBackgroundViewController.FillParent(layer);
        e.Add(layer);
        return layer;
    }
}
