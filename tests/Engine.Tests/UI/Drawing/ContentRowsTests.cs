using SkiaSharp;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.UI.Drawing;

/// <summary>The window's UI is drawn over the world only in bands of rows with content: the bands follow what
/// was painted (the window's side is in UiScreenshotTests).</summary>
public class ContentRowsTests
{
    const int W = 40, H = 200;

    static unsafe ContentRows Read(SKBitmap bmp, ContentRows? rows = null, int top = 0, int bottom = H)
    {
        rows ??= new ContentRows();
        rows.Update((byte*)bmp.GetPixels(), bmp.RowBytes, bmp.Width, bmp.Height, top, bottom);
        return rows;
    }

    static SKBitmap Surface(params (int Top, int Bottom, int X)[] marks)
    {
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        foreach (var (top, bottom, x) in marks)
            for (int y = top; y < bottom; y++) bmp.SetPixel(x, y, new SKColor(255, 255, 255, 1));
        return bmp;
    }

    public static TheoryData<string, (int, int, int)[], (int, int)[]> Cases => new()
    {
        { "empty", [], [] },
        { "first and last rows, one pixel at either edge", [(0, 1, 0), (H - 1, H, W - 1)], [(0, 1), (H - 1, H)] },
        { "a gap shorter than the merge gap joins", [(10, 20, 5), (20 + ContentRows.MergeGap - 1, 40 + ContentRows.MergeGap, 5)], [(10, 40 + ContentRows.MergeGap)] },
        { "a gap of the merge gap splits", [(10, 20, 5), (20 + ContentRows.MergeGap, 30 + ContentRows.MergeGap, 5)], [(10, 20), (20 + ContentRows.MergeGap, 30 + ContentRows.MergeGap)] },
        { "whole surface", [(0, H, 3)], [(0, H)] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Bands_cover_exactly_the_rows_with_content(string name, (int, int, int)[] marks, (int, int)[] bands)
    {
        using var bmp = Surface(marks);
        Assert.True(bands.SequenceEqual(Read(bmp).Bands), $"{name}: {string.Join(" ", Read(bmp).Bands)}");
    }

    [Fact]
    public void Rereading_repainted_rows_follows_them_and_leaves_the_others()
    {
        using var bmp = Surface((10, 20, 0), (100, 110, 0));
        var rows = Read(bmp);
        // Rows 100..110 emptied and rows 150..155 filled, but only rows 90..160 reread.
        for (int y = 100; y < 110; y++) bmp.SetPixel(0, y, SKColors.Transparent);
        for (int y = 150; y < 155; y++) bmp.SetPixel(7, y, SKColors.Red);
        // A change outside the reread rows is not seen until they are reread.
        bmp.SetPixel(0, 180, SKColors.Red);
        Read(bmp, rows, 90, 160);
        Assert.Equal([(10, 20), (150, 155)], rows.Bands);
        Read(bmp, rows, 180, 181);
        Assert.Equal([(10, 20), (150, 155), (180, 181)], rows.Bands);
    }
}
