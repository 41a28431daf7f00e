// Shapes the characters are made of: lofts (rings along a smooth path, rounded ends), ellipsoids and
// shells around the head. Vertices are shared around each surface so normals come out smooth; weights come
// from the distance to a few bone segments, which gives soft joints without hand painting.
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.CharacterBuilder;

/// <summary>A bone's segment for automatic weights: the bone's index and the line it runs along.</summary>
public readonly record struct Influence(int Bone, Vector3 A, Vector3 B);

/// <summary>
/// Rx is the half width along a ring's side axis and Rz the half depth along its forward axis.
/// FrontBulge adds depth to the front half alone.
/// </summary>
public readonly record struct Ring(Vector3 Center, float Rx, float Rz, float FrontBulge = 0);

/// <summary>
/// Surfaces are added by Ellipsoid, Loft or Grid, which return the index of their first new vertex.
/// Pass that index to Weigh or WeighAll before the next step, because Append and ToMesh take the
/// lists as they stand and expect one weight per vertex.
/// </summary>
public sealed class SurfaceBuilder
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector2> UVs { get; } = new();
    public List<int> Indices { get; } = new();
    /// <summary>
    /// Runs parallel to Positions but lags behind while a surface is being added; the weighing
    /// methods pad it with default entries up to Count.
    /// </summary>
    public List<BoneWeight4> Weights { get; } = new();

    public int Count => Positions.Count;

    /// <summary>Weights for vertices [from, Count): inverse distance to each segment to a steep power, the
    /// four strongest kept.</summary>
    public void Weigh(int from, IReadOnlyList<Influence> bones, float softness = 0.025f, float power = 5)
    {
        // One slot per influence, reused for each vertex. Top4 may sort it in place because the
        // loop below refills every slot first.
        Span<(int Bone, float W)> all = stackalloc (int, float)[bones.Count];
        while (Weights.Count < Count) Weights.Add(default);
        for (int v = from; v < Count; v++)
        {
            var p = Positions[v];
            for (int i = 0; i < bones.Count; i++)
            {
                float d = SegmentDistance(p, bones[i].A, bones[i].B);
                // Softness keeps the result finite for a vertex lying on the segment. With the
                // defaults, distances 0.025 and 0.075 become 0.05 and 0.1, so the nearer bone gets
                // 2^5 = 32 times the weight.
                all[i] = (bones[i].Bone, 1 / MathF.Pow(d + softness, power));
            }
            Weights[v] = Top4(all);
        }
    }

    /// <summary>
    /// Binds the vertices from the given index onwards rigidly to one bone; earlier vertices keep
    /// their weights.
    /// </summary>
    public void WeighAll(int from, int bone)
    {
        while (Weights.Count < Count) Weights.Add(default);
        for (int v = from; v < Count; v++) Weights[v] = BoneWeight4.Single(bone);
    }

    /// <summary>
    /// Needs at least one influence, and reorders the caller's span.
    /// </summary>
    static BoneWeight4 Top4(Span<(int Bone, float W)> all)
    {
        all.Sort((a, b) => b.W.CompareTo(a.W));
        var w = new BoneWeight4(all[0].Bone, all[0].W);
        if (all.Length > 1) { w.Bone1 = all[1].Bone; w.Weight1 = all[1].W; }
        if (all.Length > 2) { w.Bone2 = all[2].Bone; w.Weight2 = all[2].W; }
        if (all.Length > 3) { w.Bone3 = all[3].Bone; w.Weight3 = all[3].W; }
        // Normalise first, so that the 0.02 limit below means two percent of the total, whatever
        // the raw size of the inverse distances.
        float s = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        w.Weight0 /= s; w.Weight1 /= s; w.Weight2 /= s; w.Weight3 /= s;
        // Tiny influences only cost time.
        if (w.Weight3 < 0.02f) { w.Weight3 = 0; }
        if (w.Weight2 < 0.02f) { w.Weight2 = 0; }
        // Dropping a weight leaves the sum below 1, so scale again: 0.6, 0.3, 0.09 and 0.01 lose
        // the last and are divided by 0.99.
        s = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        w.Weight0 /= s; w.Weight1 /= s; w.Weight2 /= s; w.Weight3 /= s;
        return w;
    }

    public static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // The projection is clamped to the segment's ends, so a point beyond them is measured to
        // the nearest end. A segment of almost no length counts as the point a, which avoids
        // dividing by zero.
        float t = len2 < 1e-10f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>A closed grid surface: <paramref name="rows"/> rings of <paramref name="cols"/> points (wrapping
    /// around), with a pole vertex at each end.</summary>
    public int Grid(Vector3[,] points, Vector3 southPole, Vector3 northPole)
    {
        // Row 0 is the ring next to the south pole. Row order together with column direction
        // decides which way the triangles face.
        int rows = points.GetLength(0), cols = points.GetLength(1);
        int start = Count;
        Positions.Add(southPole); UVs.Add(new(0.5f, 1));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) { Positions.Add(points[r, c]); UVs.Add(new(c / (float)cols, 1 - (r + 1) / (float)(rows + 1))); }
        Positions.Add(northPole); UVs.Add(new(0.5f, 0));
        int first = start + 1, north = Count - 1;
        // The fan runs against the column order, while the quads and the north fan run with it.
        // Neighbouring triangles thus cross their shared edge in opposite directions and the whole
        // surface faces one way.
        for (int c = 0; c < cols; c++) Indices.AddRange([start, first + (c + 1) % cols, first + c]);
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // The modulo joins the last column to the first: with 20 columns, column 19
                // connects to column 0 of the same ring.
                int a = first + r * cols + c, b = first + r * cols + (c + 1) % cols;
                int a2 = a + cols, b2 = b + cols;
                Indices.AddRange([a, b, b2, a, b2, a2]);
            }
        int last = first + (rows - 1) * cols;
        for (int c = 0; c < cols; c++) Indices.AddRange([last + c, last + (c + 1) % cols, north]);
        return start;
    }

    /// <summary>An ellipsoid, optionally rotated and reshaped by <paramref name="shape"/> (unit direction →
    /// radius factor).</summary>
    public int Ellipsoid(Vector3 center, Vector3 radii, Quaternion? rotation = null, int rows = 14, int cols = 20,
        Func<Vector3, float>? shape = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        var pts = new Vector3[rows, cols];
        for (int r = 0; r < rows; r++)
        {
            // Rows leave out the poles, which Grid adds as single vertices. With 14 rows they run
            // from -78 to 78 degrees in steps of 12.
            float lat = -MathF.PI / 2 + MathF.PI * (r + 1) / (rows + 1);
            for (int c = 0; c < cols; c++)
            {
                float lon = MathF.Tau * c / cols;
                // Longitude 0 faces +Z so the seam sits at the back.
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                // The shape function sees the direction before rotation, so its pattern turns with
                // the ellipsoid.
                float k = shape?.Invoke(d) ?? 1;
                pts[r, c] = center + Vector3.Transform(d * radii * k, rot);
            }
        }
        // The poles are not among the rows, so their factors are worked out separately for
        // straight down and straight up.
        float ks = shape?.Invoke(-Vector3.UnitY) ?? 1, kn = shape?.Invoke(Vector3.UnitY) ?? 1;
        return Grid(pts, center + Vector3.Transform(new Vector3(0, -radii.Y * ks, 0), rot), center + Vector3.Transform(new Vector3(0, radii.Y * kn, 0), rot));
    }

    /// <summary>A tube through the rings (a Catmull-Rom path, radii eased between rings) with rounded ends.
    /// <paramref name="forward"/> orients each ring's Rz axis.</summary>
    public int Loft(IReadOnlyList<Ring> rings, int cols = 20, int stepsPerSpan = 4, Vector3? forward = null, bool capStart = true, bool capEnd = true)
    {
        var fwdRef = forward ?? Vector3.UnitZ;
        var samples = new List<Ring>();
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            // At either end of the path the missing neighbour is replaced by the end ring itself.
            // Two rings are the minimum, since the end directions below need two samples.
            var p0 = rings[Math.Max(i - 1, 0)].Center; var p1 = rings[i].Center; var p2 = rings[i + 1].Center; var p3 = rings[Math.Min(i + 2, rings.Count - 1)].Center;
            for (int s = 0; s < stepsPerSpan; s++)
            {
                // The path uses plain t, but the radii use the eased value, so they level off at
                // each ring: t = 0.25 gives e = 0.156.
                float t = s / (float)stepsPerSpan, e = t * t * (3 - 2 * t);
                var c = CatmullRom(p0, p1, p2, p3, t);
                samples.Add(new Ring(c, Lerp(rings[i].Rx, rings[i + 1].Rx, e), Lerp(rings[i].Rz, rings[i + 1].Rz, e), Lerp(rings[i].FrontBulge, rings[i + 1].FrontBulge, e)));
            }
        }
        // Each span stops short of its last point, so the final ring is added here. Four rings at
        // four steps give 13 samples.
        samples.Add(rings[^1]);
        // Rounded ends: rings shrinking along a quarter circle beyond the first and last ring.
        Vector3 Dir(int a, int b) { var d = samples[b].Center - samples[a].Center; return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY; }
        // Both directions point outwards, away from the tube.
        var startDir = Dir(1, 0); var endDir = Dir(samples.Count - 2, samples.Count - 1);
        var all = new List<(Ring R, Vector3 T)>();
        // The smaller radius sets the cap's length, so a flat tube does not grow a long tip.
        float r0 = MathF.Min(samples[0].Rx, samples[0].Rz), r1 = MathF.Min(samples[^1].Rx, samples[^1].Rz);
        if (capStart)
            for (int k = 3; k >= 1; k--)
            {
                // The angles are 67.5, 45 and 22.5 degrees, outermost ring first, because rows
                // must run from the south pole inwards.
                float a = k / 4f * MathF.PI / 2, sc = MathF.Cos(a);
                var s0 = samples[0];
                all.Add((new Ring(s0.Center + startDir * (r0 * MathF.Sin(a)), s0.Rx * sc, s0.Rz * sc, s0.FrontBulge * sc), -startDir));
            }
        for (int i = 0; i < samples.Count; i++)
        {
            var t = i == 0 ? -startDir : i == samples.Count - 1 ? endDir : Vector3.Normalize(samples[i + 1].Center - samples[i - 1].Center);
            all.Add((samples[i], t));
        }
        if (capEnd)
            for (int k = 1; k <= 3; k++)
            {
                float a = k / 4f * MathF.PI / 2, sc = MathF.Cos(a);
                var s1 = samples[^1];
                all.Add((new Ring(s1.Center + endDir * (r1 * MathF.Sin(a)), s1.Rx * sc, s1.Rz * sc, s1.FrontBulge * sc), endDir));
            }
        var pts = new Vector3[all.Count, cols];
        for (int i = 0; i < all.Count; i++)
        {
            var (ring, tan) = all[i];
            // Removes the part of the forward direction that lies along the path, leaving the
            // ring's front square to it. Where the two are parallel nothing is left, and X stands
            // in.
            var f = fwdRef - tan * Vector3.Dot(fwdRef, tan);
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitX;
            var side = Vector3.Normalize(Vector3.Cross(tan, f));
            for (int c = 0; c < cols; c++)
            {
                float ang = MathF.Tau * c / cols;
                float cz = MathF.Cos(ang), sx = MathF.Sin(ang);
                // The squared cosine reaches zero at the sides, so the bulge meets the back half
                // without a step. At 60 degrees off the front a quarter of it remains.
                float bulge = cz > 0 ? ring.FrontBulge * cz * cz : 0;
                pts[i, c] = ring.Center + side * (sx * ring.Rx) + f * (cz * (ring.Rz + bulge));
            }
        }
        // Without a cap the pole sits in the centre of the end ring, so the end is closed by a
        // flat lid.
        var south = capStart ? samples[0].Center + startDir * r0 : all[0].R.Center;
        var north = capEnd ? samples[^1].Center + endDir * r1 : all[^1].R.Center;
        return Grid(pts, south, north);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The curve passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape its slope there.
    /// </summary>
    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>Appends another surface's vertices and triangles.</summary>
    public int Append(SurfaceBuilder other)
    {
        // Taken before the vertices are added, because it is the offset that the other surface's
        // indices need.
        int start = Count;
        Positions.AddRange(other.Positions); UVs.AddRange(other.UVs); Weights.AddRange(other.Weights);
        foreach (var i in other.Indices) Indices.Add(start + i);
        return start;
    }

    public Mesh ToMesh(string name, Matrix4x4[] bindPoses)
    {
        // Normals are worked out from the finished triangles, so vertices shared by neighbouring
        // faces shade smoothly.
        var m = new Mesh(name);
        var pos = Positions.ToArray();
        m.SetGeometry(pos, Indices.ToArray(), Mesh.ComputeNormals(pos, Indices.ToArray()), UVs.ToArray(), Weights.ToArray());
        m.BindPoses = bindPoses;
        return m;
    }
}
