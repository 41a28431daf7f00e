// UI: which rows of a presented surface hold anything but transparent pixels, kept up to date from the rows
// repainted, so the presenter draws only bands with content over the world: a software rasteriser pays for
// every pixel of a full-screen blended quad, empty or not.
namespace Tavu.Engine.UI;

internal sealed class ContentRows
{
    bool[] _rows = [];
    readonly List<(int Top, int Bottom)> _bands = new();
    bool _bandsStale = true;

    /// <summary>Rows apart by fewer empty rows than this are drawn as one band (fewer draws).</summary>
    public const int MergeGap = 16;

    public int Height => _rows.Length;

    /// <summary>Reads rows [top, bottom) of a premultiplied 32-bit surface; a new height reads it whole.</summary>
    public unsafe void Update(byte* pixels, int rowBytes, int width, int height, int top, int bottom)
    {
        if (_rows.Length != height) { _rows = new bool[height]; top = 0; bottom = height; }
        top = Math.Clamp(top, 0, height);
        bottom = Math.Clamp(bottom, top, height);
        for (int y = top; y < bottom; y++)
        {
            var row = new ReadOnlySpan<byte>(pixels + (long)y * rowBytes, width * 4);
            bool has = row.IndexOfAnyExcept((byte)0) >= 0;
            if (has != _rows[y]) { _rows[y] = has; _bandsStale = true; }
        }
    }

    /// <summary>The bands of rows to draw, top first (top inclusive, bottom exclusive).</summary>
    public IReadOnlyList<(int Top, int Bottom)> Bands
    {
        get
        {
            if (!_bandsStale) return _bands;
            _bands.Clear();
            int y = 0, h = _rows.Length;
            while (y < h)
            {
                while (y < h && !_rows[y]) y++;
                if (y == h) break;
                int top = y, empty = 0, bottom = y;
                for (; y < h && empty < MergeGap; y++)
                {
                    if (_rows[y]) { empty = 0; bottom = y + 1; }
                    else empty++;
                }
                _bands.Add((top, bottom));
                y = bottom;
            }
            _bandsStale = false;
            return _bands;
        }
    }
}
