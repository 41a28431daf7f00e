// Hair as a closed shell around the head: inside the hair region it stands off the scalp with soft tufts,
// outside it sinks under the skin, so the hairline comes out rounded and no open edge can show.
using System.Numerics;

namespace Tavu.CharacterBuilder;

public static class Hair
{
    /// <summary>Hairline height (in head-direction y) for a direction: front, sides and back.</summary>
    static float Hairline(Vector3 d, float front, float side, float back) =>
        d.Z >= 0 ? side + (front - side) * d.Z * d.Z : side + (back - side) * d.Z * d.Z;

    public static SurfaceBuilder Build(Rig rig, string style)
    {
        var sb = new SurfaceBuilder();
        float front = 0.42f, side = -0.02f, back = -0.55f, lift = 0.1f, tuft = 0.03f;
        Func<Vector3, float> extra = _ => 0;
        switch (style)
        {
            case "swept":
                // Volume swept up and back from the forehead.
                front = 0.55f; side = 0.0f;
                extra = d => 0.26f * MathF.Exp(-(Sq(d.X * 1.2f) + Sq(d.Y - 0.55f) * 2.5f + Sq(d.Z - 0.75f) * 2f)) + 0.05f * Math.Max(0, d.Y);
                break;
            case "crop":
                lift = 0.05f; tuft = 0.028f; front = 0.6f; side = 0.05f;
                extra = d => 0.06f * Math.Max(0, d.Y - 0.5f);
                break;
            case "long":
                front = 0.3f; side = -0.35f; back = -1.1f; lift = 0.1f; tuft = 0.018f;
                // A side part and fuller crown.
                extra = d => 0.05f * MathF.Exp(-Sq(d.X - 0.3f) * 6 - Sq(d.Y - 0.8f) * 4);
                break;
            case "bob":
                front = 0.38f; side = -0.48f; back = -0.72f; lift = 0.12f; tuft = 0.012f;
                // Fuller towards the ends, turned out a little at the jaw.
                extra = d => 0.07f * Smooth(0.2f, -0.45f, d.Y) * (1 - Math.Max(0, d.Z) * 0.8f);
                break;
            case "bun":
            case "hair-bun":
                front = 0.45f; lift = 0.07f; tuft = 0.01f;
                break;
        }
        int a = Shell(sb, rig, d =>
        {
            float line = Hairline(d, front, side, back);
            if (style == "long" && d.Z > 0.2f) line += 0.06f * MathF.Sin(d.X * 38) * Math.Clamp(d.Z, 0, 1);
            float t = Smooth(line - 0.13f, line + 0.13f, d.Y);
            float th = MathF.Atan2(d.X, d.Z), ph = MathF.Asin(Math.Clamp(d.Y, -1, 1));
            float tufts = tuft * (0.5f + 0.5f * MathF.Sin(th * 9 + MathF.Sin(ph * 5) * 2)) * (0.6f + 0.4f * MathF.Sin(ph * 7 + th * 2));
            return 0.95f + t * (0.05f + lift + tufts + extra(d));
        });
        sb.WeighAll(a, rig.I("CC_Base_Head"));
        var hc = rig.HeadCenter; var hr = rig.HeadRadii;
        if (style == "long")
        {
            // Hair down the back to the shoulder blades, then two locks in front of the shoulders.
            float sh = rig["CC_Base_L_Clavicle"].Y;
            var rings = new List<Ring>
            {
                new(hc + new Vector3(0, 0.02f, -0.03f), hr.X * 1.02f, hr.Z * 0.9f),
                new(hc + new Vector3(0, -0.08f, -0.055f), hr.X * 1.05f, hr.Z * 0.6f),
                new(new Vector3(hc.X, sh + 0.02f, hc.Z - 0.1f), 0.12f, 0.04f),
                new(new Vector3(hc.X, sh - 0.12f, hc.Z - 0.125f), 0.13f, 0.03f),
            };
            a = sb.Loft(rings, cols: 22);
            Drape(sb, rig, a);
            foreach (var s in Body.Sides)
            {
                var lock0 = hc + new Vector3(s * hr.X * 0.85f, -0.02f, 0.01f);
                a = sb.Loft([
                    new(lock0, 0.022f, 0.03f),
                    new(lock0 + new Vector3(s * 0.02f, -0.1f, 0.0f), 0.024f, 0.025f),
                    new(new Vector3(hc.X + s * 0.11f, sh - 0.02f, hc.Z + 0.02f), 0.026f, 0.018f),
                    new(new Vector3(hc.X + s * 0.11f, sh - 0.09f, hc.Z + 0.045f), 0.016f, 0.012f),
                ], cols: 12);
                Drape(sb, rig, a);
            }
        }
        if (style is "bun" or "hair-bun")
        {
            a = sb.Ellipsoid(hc + new Vector3(0, hr.Y * 0.55f, -hr.Z * 0.85f), new Vector3(0.055f, 0.05f, 0.048f), rows: 12, cols: 18,
                shape: d => 1 + 0.05f * MathF.Sin(MathF.Atan2(d.X, d.Z) * 6));
            sb.WeighAll(a, rig.I("CC_Base_Head"));
        }
        return sb;
    }

    /// <summary>A shell around the head, its radius factor per direction given by <paramref name="scale"/>.</summary>
    public static int Shell(SurfaceBuilder sb, Rig rig, Func<Vector3, float> scale, int rows = 40, int cols = 48) =>
        sb.Ellipsoid(rig.HeadCenter, rig.HeadRadii, rows: rows, cols: cols, shape: d => rig.HeadShape(d) * scale(d));

    // Hanging hair: the head at the top, the neck and upper back lower down.
    static void Drape(SurfaceBuilder sb, Rig rig, int from) =>
        sb.Weigh(from, [rig.Seg("CC_Base_Head", rig.HeadCenter + new Vector3(0, 0.1f, 0)), rig.Seg("CC_Base_NeckTwist01", "CC_Base_Head"),
            rig.Seg("CC_Base_Spine02", rig["CC_Base_Spine02"] + new Vector3(0, 0.1f, -0.05f))], 0.05f, 3);

    /// <summary>A beard: a shell over the jaw and chin, clear of the mouth.</summary>
    public static SurfaceBuilder Beard(Rig rig)
    {
        var sb = new SurfaceBuilder();
        var mouthDir = Vector3.Normalize(rig.MouthCenter - rig.HeadCenter);
        int a = Shell(sb, rig, d =>
        {
            float jaw = Smooth(-0.05f, -0.3f, d.Y) * Smooth(-0.55f, -0.1f, d.Z);
            float clear = Smooth(0.985f, 0.955f, Vector3.Dot(d, mouthDir));
            float t = jaw * clear;
            float th = MathF.Atan2(d.X, d.Z);
            return 0.94f + t * (0.1f + 0.02f * MathF.Sin(th * 11) + 0.06f * Math.Max(0, -d.Y - 0.6f));
        }, rows: 22, cols: 32);
        sb.WeighAll(a, rig.I("CC_Base_Head"));
        return sb;
    }

    static float Sq(float x) => x * x;

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
