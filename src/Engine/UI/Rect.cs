/*
 * Keeps a corner and a size, and derives edges, hit tests and transformed bounds from them.
 */
using System.Globalization;
using System.Numerics;

namespace Tavu.Engine.UI;

/// <summary>An axis-aligned rectangle in UI units (y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Record equality uses float.Equals, so comparing with this by == works, unlike comparing
    /// plain NaN floats.
    /// </summary>
    public static readonly Rect NaN = new(float.NaN, float.NaN, float.NaN, float.NaN);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Left and top edges count as inside, right and bottom as outside, so zero size contains
    /// nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The bounding box of this rectangle after a transform.</summary>
    public Rect Transform(Matrix3x2 m)
    {
        // Rotation can make any corner the extreme: a 10 x 10 square turned 45 degrees needs a box
        // about 14.14 wide.
        var a = Vector2.Transform(new(X, Y), m);
        var b = Vector2.Transform(new(XMax, Y), m);
        var c = Vector2.Transform(new(X, YMax), m);
        var d = Vector2.Transform(new(XMax, YMax), m);
        return FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
