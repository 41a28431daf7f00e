// UI vector painter: per-element custom drawing with paths, strokes, fills and gradients in the element's
// local box (y down), anti-aliased.
using System.Numerics;
using SkiaSharp;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.UI;

public enum LineCap : byte { Butt, Round }
public enum LineJoin : byte { Miter, Round }

/// <summary>A path-drawing context over one element's local box. Angles are in degrees, clockwise from +x.</summary>
public sealed class Painter2D : IDisposable
{
    readonly SKPaint _paint = new() { IsAntialias = true };
    SKPath _path = new();
    SKCanvas _canvas;

    internal Painter2D(SKCanvas canvas) { _canvas = canvas; }

    internal void Reset(SKCanvas canvas)
    {
        _canvas = canvas;
        _path.Reset();
        LineWidth = 1; StrokeColor = Color.Black; FillColor = Color.White; LineCap = LineCap.Butt; LineJoin = LineJoin.Miter;
        FillGradient = null;
    }

    public float LineWidth { get; set; } = 1;
    public Color StrokeColor { get; set; } = Color.Black;
    public Color FillColor { get; set; } = Color.White;
    public LineCap LineCap { get; set; }
    public LineJoin LineJoin { get; set; }

    /// <summary>When set, <see cref="Fill"/> uses a linear gradient from start to end (local points).</summary>
    public (Vector2 Start, Vector2 End, Color From, Color To)? FillGradient { get; set; }

    public void BeginPath() => _path.Reset();
    public void MoveTo(Vector2 p) => _path.MoveTo(p.X, p.Y);
    public void LineTo(Vector2 p) => _path.LineTo(p.X, p.Y);
    public void BezierCurveTo(Vector2 c1, Vector2 c2, Vector2 p) => _path.CubicTo(c1.X, c1.Y, c2.X, c2.Y, p.X, p.Y);
    public void QuadraticCurveTo(Vector2 c, Vector2 p) => _path.QuadTo(c.X, c.Y, p.X, p.Y);
    public void ClosePath() => _path.Close();

    /// <summary>An arc about a centre from one angle to another; it continues the current path.</summary>
    public void Arc(Vector2 center, float radius, float startDegrees, float endDegrees, bool counterClockwise = false)
    {
        float sweep = endDegrees - startDegrees;
        if (counterClockwise && sweep > 0) sweep -= 360;
        if (!counterClockwise && sweep < 0) sweep += 360;
        var oval = new SKRect(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius);
        if (MathF.Abs(sweep) >= 360) { _path.AddOval(oval); return; }
        _path.ArcTo(oval, startDegrees, sweep, _path.IsEmpty);
    }

    public void Stroke()
    {
        _paint.Shader = null;
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = LineWidth;
        _paint.StrokeCap = LineCap == LineCap.Round ? SKStrokeCap.Round : SKStrokeCap.Butt;
        _paint.StrokeJoin = LineJoin == LineJoin.Round ? SKStrokeJoin.Round : SKStrokeJoin.Miter;
        _paint.Color = TextEngine.ToSk(StrokeColor);
        _canvas.DrawPath(_path, _paint);
    }

    public void Fill()
    {
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = TextEngine.ToSk(FillColor);
        using var shader = FillGradient is { } g
            ? SKShader.CreateLinearGradient(new SKPoint(g.Start.X, g.Start.Y), new SKPoint(g.End.X, g.End.Y),
                [TextEngine.ToSk(g.From), TextEngine.ToSk(g.To)], SKShaderTileMode.Clamp)
            : null;
        if (shader is not null) _paint.Color = SKColors.White;
        _paint.Shader = shader;
        _canvas.DrawPath(_path, _paint);
        _paint.Shader = null;
    }

    public void Dispose() { _paint.Dispose(); _path.Dispose(); }
}

/// <summary>An element drawn by a replaceable callback; <see cref="RequestRepaint"/> asks for a new drawing.</summary>
public class VectorElement : Element
{
    Action<Painter2D>? _onDraw;

    public Action<Painter2D>? OnDraw
    {
        get => _onDraw;
        set { _onDraw = value; RequestRepaint(); }
    }

    public void RequestRepaint() => MarkDirtyRepaint();

    Painter2D? _painter;

    /// <summary>Runs the callback on a canvas already in this element's local space.</summary>
    public void Paint(SKCanvas canvas)
    {
        if (_onDraw is null) return;
        _painter ??= new Painter2D(canvas);
        _painter.Reset(canvas);
        _onDraw(_painter);
    }
}
