using SkiaSharp;

namespace Tavu.Tests.Shared;

/// <summary>Renders go to artifacts/screenshots/ only; a screenshot test then compares its render with the
/// committed picture of the same name in docs/screenshots/. TAVU_UPDATE_SCREENSHOTS=1 rewrites the committed
/// picture instead, after a change of look that is meant.</summary>
public static class Screenshots
{
    public const string UpdateSwitch = "TAVU_UPDATE_SCREENSHOTS";

    /// <summary>How far a render may stray from its committed picture: a pixel differs when one of its channels
    /// is off by more than <see cref="ChannelDelta"/>; the render fails when more than <see cref="Share"/> of its
    /// pixels differ.</summary>
    public readonly record struct Tolerance(int ChannelDelta, double Share);

    /// <summary>Skia's CPU raster (the headless host): the same on every machine but for rounding in the
    /// processor-specific blend paths, a level or two at anti-aliased edges. 0.02 % of a phone screen is about
    /// 80 pixels: a one-word caption drawn in another colour fails.</summary>
    public static readonly Tolerance Raster = new(ChannelDelta: 8, Share: 0.0002);

    /// <summary>A window under Xvfb drawn by Mesa's software rasteriser. Its vector width and thread count change
    /// nothing, and even Mesa's other software rasteriser puts no more than 0.004 % of pixels more than 2 levels
    /// off (triangle edges rounded apart); the margin covers another processor's float paths.</summary>
    public static readonly Tolerance Window = new(ChannelDelta: 8, Share: 0.001);

    public static string ArtifactDir { get; } = Path.Combine(Repo.Root, "artifacts", "screenshots");

    public static string CommittedDir { get; } = Path.Combine(Repo.Root, "docs", "screenshots");

    static bool Updating => Environment.GetEnvironmentVariable(UpdateSwitch) == "1";

    /// <summary>Where a render of this name is written (the folder exists).</summary>
    public static string PathFor(string name)
    {
        Directory.CreateDirectory(ArtifactDir);
        return Path.Combine(ArtifactDir, name);
    }

    public static string Save(SKBitmap bmp, string name)
    {
        var path = PathFor(name);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using (var f = File.Create(path)) data.SaveTo(f);
        return path;
    }

    public static void SaveAndMatch(SKBitmap bmp, string name, Tolerance tolerance)
    {
        Save(bmp, name);
        Match(name, tolerance);
    }

    /// <summary>Compares the render written at <see cref="PathFor"/> with the committed picture and fails on a
    /// change beyond the tolerance, naming the file and the share of pixels that differ; the differing pixels
    /// are marked in red in artifacts/screenshots/diff/.</summary>
    public static void Match(string name, Tolerance tolerance)
    {
        var render = PathFor(name);
        var committed = Path.Combine(CommittedDir, name);
        Assert.True(File.Exists(render), $"no render was written at {render}");
        if (Updating)
        {
            Directory.CreateDirectory(CommittedDir);
            File.Copy(render, committed, overwrite: true);
            return;
        }
        Assert.True(File.Exists(committed), $"docs/screenshots/{name} is not committed; run with {UpdateSwitch}=1 to write it");
        using var got = Decode(render);
        using var want = Decode(committed);
        Assert.True(got.Width == want.Width && got.Height == want.Height,
            $"docs/screenshots/{name} is {want.Width}x{want.Height} but the render is {got.Width}x{got.Height}");
        var (share, diff) = Compare(got, want, tolerance.ChannelDelta);
        using (diff)
        {
            if (share <= tolerance.Share) return;
            var diffDir = Path.Combine(ArtifactDir, "diff");
            Directory.CreateDirectory(diffDir);
            using (var data = diff.Encode(SKEncodedImageFormat.Png, 100))
            using (var f = File.Create(Path.Combine(diffDir, name))) data.SaveTo(f);
        }
        Assert.Fail($"docs/screenshots/{name}: {share:P2} of the pixels differ by more than {tolerance.ChannelDelta} " +
                    $"(allowed {tolerance.Share:P2}); see artifacts/screenshots/{name} and artifacts/screenshots/diff/{name}, " +
                    $"and run with {UpdateSwitch}=1 if the change is meant");
    }

    /// <summary>The share of pixels where some channel differs by more than <paramref name="delta"/>, and a
    /// picture of the committed one, faded, with those pixels in red.</summary>
    public static (double Share, SKBitmap Diff) Compare(SKBitmap got, SKBitmap want, int delta)
    {
        var a = got.GetPixelSpan();
        var b = want.GetPixelSpan();
        var diff = new SKBitmap(new SKImageInfo(got.Width, got.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var d = diff.GetPixelSpan();
        long differing = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int m = 0;
            for (int c = 0; c < 4; c++) m = Math.Max(m, Math.Abs(a[i + c] - b[i + c]));
            bool off = m > delta;
            if (off) differing++;
            byte grey = (byte)(160 + (b[i] + b[i + 1] + b[i + 2]) / 12);
            d[i] = off ? (byte)255 : grey;
            d[i + 1] = off ? (byte)0 : grey;
            d[i + 2] = off ? (byte)0 : grey;
            d[i + 3] = 255;
        }
        return (differing / (double)(got.Width * got.Height), diff);
    }

    static SKBitmap Decode(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bmp = new SKBitmap(info);
        var result = codec.GetPixels(info, bmp.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"{path} could not be read: {result}");
        return bmp;
    }
}
