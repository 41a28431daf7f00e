// The wavy dashed line between the level screen's nodes: dashes up to the reached point in the reached colour,
// the rest in grey, and a linear animation of that point from empty to a target. It covers its parent, ignores
// the pointer and draws with the UI layer's vector painter, one stroked path per dash piece.
using System.Numerics;
using Tavu.Engine.UI;

namespace Tavu.App.Features;

public sealed class DashedPath : VectorElement
{
    public const int SamplesPerSegment = 30;
    public const float WaveAmplitude = 25;
    public const long TickMs = 16;

    readonly float _thickness;
    readonly float _dashLength;
    readonly float _gapLength;
    readonly Color _color;
    readonly Element?[] _anchors;
    readonly Color _progressColor = new(1, 0.839f, 1, 1);
    readonly Color _incompleteColor = new(0.71f, 0.71f, 0.725f, 1);
    float[] _segmentProgressValues;
    readonly List<Vector2> _polyline = new();
    float _totalLen;
    ScheduledItem? _currentAnimation;

    public DashedPath(Element?[] anchors, float dashLength, float gapLength, float thickness, Color color, float[]? segmentProgressValues)
    {
        _anchors = anchors ?? [];
        _dashLength = dashLength;
        _gapLength = gapLength;
        _thickness = thickness;
        _color = color;
        _segmentProgressValues = segmentProgressValues ?? new float[Math.Max(0, _anchors.Length - 1)];
        Name = "dashed-level-path";
        OnDraw = OnGenerate;
        PickingMode = PickingMode.Ignore;
        Style.Position = Position.Absolute;
        Style.SetInsets(0, 0, 0, 0);
        Style.BackgroundColor = Color.Clear;
        RegisterCallback<DetachFromPanelEvent>(_ => OnDetachFromPanel());
    }

    public IReadOnlyList<Vector2> Polyline => _polyline;
    public float TotalLength => _totalLen;
    public IReadOnlyList<float> SegmentProgress => _segmentProgressValues;
    public bool IsAnimating => _currentAnimation is not null;
    public Color LineColor => _color;

    /// <summary>Samples the curve through the anchors' current centres; later moves of the anchors are not followed.</summary>
    public void Draw()
    {
        _polyline.Clear();
        if (_anchors.Length < 2) return;
        // Right after insertion the path has no layout yet; it covers its parent, so the parent's frame is its own.
        Element frame = float.IsFinite(LayoutRect.X) ? this : Parent ?? this;
        var centres = new List<Vector2>();
        foreach (var a in _anchors)
        {
            if (a is null) continue;
            var r = a.WorldBound;
            if (!float.IsFinite(r.X)) continue;
            centres.Add(frame.WorldToLocal(r.Center));
        }
        if (centres.Count < 2) return;
        SampleCatmullRom(centres, _polyline, SamplesPerSegment);
        _totalLen = Length(_polyline);
        RequestRepaint();
    }

    /// <summary>Not a spline: each anchor-to-anchor segment gets a sine wiggle that swings to one side and back,
    /// alternating from segment to segment and flipping with the segment's vertical direction.</summary>
    public static void SampleCatmullRom(IReadOnlyList<Vector2> src, List<Vector2> output, int samplesPerSegment)
    {
        if (src.Count < 2) { output.AddRange(src); return; }
        output.Add(src[0]);
        for (int k = 0; k + 1 < src.Count; k++)
        {
            Vector2 p0 = src[k], p1 = src[k + 1], d = p1 - p0;
            var u = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero;
            var side = new Vector2(-u.Y, u.X);
            float sign = (k % 2 == 1) ^ (p1.Y > p0.Y) ? 1 : -1;
            for (int i = 1; i <= samplesPerSegment; i++)
            {
                float t = (float)i / samplesPerSegment;
                float c = Math.Clamp(t, 0, 1);
                float offset = sign * WaveAmplitude * MathF.Sin(MathF.PI * t) * MathF.Sin(2 * MathF.PI * t);
                output.Add(p0 + d * c + side * offset);
            }
        }
    }

    public void UpdateSegmentProgress(float[]? values)
    {
        if (values is null || values.Length != _anchors.Length - 1) return;
        _segmentProgressValues = (float[])values.Clone();
        RequestRepaint();
    }

    /// <summary>Animates the segments from zero to the targets: 500 ms plus 1500 ms times their mean, 16 ms ticks
    /// counted per run, so a late frame does not skip ahead.</summary>
    public void AnimateProgress(float[]? targets, Action<float>? onProgressUpdate, Action? onComplete)
    {
        if (targets is null || targets.Length != _anchors.Length - 1) return;
        _currentAnimation?.Pause();
        _currentAnimation = null;
        long duration = AnimationDurationMs(targets);
        var start = new float[targets.Length];
        _segmentProgressValues = start;
        RequestRepaint();
        float targetSum = 0;
        foreach (var t in targets) targetSum += t;
        long elapsed = 0;
        bool complete = false;
        ScheduledItem? item = null;
        item = Schedule.Execute(() =>
        {
            if (complete) return;
            elapsed += TickMs;
            float t = Math.Clamp((float)elapsed / duration, 0, 1);
            var now = new float[targets.Length];
            float sum = 0;
            for (int i = 0; i < now.Length; i++) { now[i] = start[i] + (targets[i] - start[i]) * t; sum += now[i]; }
            _segmentProgressValues = now;
            RequestRepaint();
            onProgressUpdate?.Invoke(targetSum > 0 ? sum / targetSum : 0);
            if (t >= 1)
            {
                complete = true;
                item?.Stop();
                if (ReferenceEquals(_currentAnimation, item)) _currentAnimation = null;
                onComplete?.Invoke();
            }
        }).Every(TickMs);
        _currentAnimation = item;
    }

    /// <summary>500 + 1500 x the clamped mean of the targets, rounded half to even, at least 500.</summary>
    public static long AnimationDurationMs(IReadOnlyList<float> targets)
    {
        double mean = 0;
        foreach (var t in targets) mean += t;
        mean = targets.Count > 0 ? mean / targets.Count : 0;
        var ms = (long)Math.Round(500 + 1500 * Math.Clamp(mean, 0, 1), MidpointRounding.ToEven);
        return Math.Max(500, ms);
    }

    void OnGenerate(Painter2D painter)
    {
        if (_polyline.Count < 2) return;
        painter.LineWidth = _thickness;
        painter.LineCap = LineCap.Round;
        painter.LineJoin = LineJoin.Round;
        DrawDashedPathWithProgress(painter, _polyline, _segmentProgressValues, _dashLength, _gapLength, _progressColor, _incompleteColor);
    }

    public static void DrawDashedPathWithProgress(Painter2D painter, IReadOnlyList<Vector2> points, IReadOnlyList<float> segmentProgress,
        float dash, float gap, Color progressColor, Color incompleteColor) =>
        WalkDashes(points, segmentProgress, dash, gap, progressColor, incompleteColor, (a, b, c) => Stroke(painter, a, b, c));

    public static void DrawDashedPath(Painter2D painter, IReadOnlyList<Vector2> points, float dash, float gap, Color color) =>
        WalkDashes(points, null, dash, gap, color, color, (a, b, c) => Stroke(painter, a, b, c));

    static void Stroke(Painter2D painter, Vector2 from, Vector2 to, Color color)
    {
        painter.BeginPath();
        painter.StrokeColor = color;
        painter.MoveTo(from);
        painter.LineTo(to);
        painter.Stroke();
    }

    /// <summary>The dash pieces along the points, each in its colour: the reached length counts every anchor
    /// segment as an equal share of the whole, and a piece is reached when its midpoint is. Without progress
    /// values every piece takes the progress colour.</summary>
    internal static void WalkDashes(IReadOnlyList<Vector2> points, IReadOnlyList<float>? segmentProgress, float dash, float gap,
        Color progressColor, Color incompleteColor, Action<Vector2, Vector2, Color> piece)
    {
        if (points.Count < 2) return;
        float total = Length(points);
        float reached = float.PositiveInfinity;
        if (segmentProgress is not null)
        {
            reached = 0;
            int m = segmentProgress.Count;
            for (int i = 0; i < m; i++) reached += total / m * Math.Clamp(segmentProgress[i], 0, 1);
        }
        float period = dash + gap;
        if (!(period > 0)) return;
        float a = 0;
        for (int k = 0; k + 1 < points.Count; k++)
        {
            Vector2 p0 = points[k], p1 = points[k + 1];
            float len = Vector2.Distance(p0, p1);
            if (len <= 0.001f) continue;
            float b = a + len;
            var dir = (p1 - p0) / len;
            for (float s = period * MathF.Floor(a / period); s < b; s += period)
            {
                if (!(s + dash > a)) continue;
                float from = Math.Max(s, a), to = Math.Min(s + dash, b);
                if (!(to > from)) continue;
                var color = reached >= (from + to) / 2 ? progressColor : incompleteColor;
                piece(p0 + dir * (from - a), p0 + dir * (to - a), color);
            }
            a = b;
        }
    }

    static float Length(IReadOnlyList<Vector2> points)
    {
        float sum = 0;
        for (int i = 0; i + 1 < points.Count; i++) sum += Vector2.Distance(points[i], points[i + 1]);
        return sum;
    }

    void OnDetachFromPanel()
    {
        _currentAnimation?.Pause();
        _currentAnimation?.Stop();
        _currentAnimation = null;
    }
}
