// What the chat's stacked media screens share: their stylesheet, the padded scroll column, the portrait tile
// grid and the loading overlay.
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

/// <summary>
/// Builds the shared pieces of the media screens through static helpers that keep no state between
/// calls. BuildColumn attaches the stylesheet and nests a column in a scroll view inside the
/// screen's content view. CreateGrid and CreateTile return elements attached to nothing, so the
/// caller adds them. ComputeTileWidth supplies the width for CreateTile, sized so that three tiles
/// and two gaps fit in the column.
/// </summary>
public static class MediaScreens
{
    public const string StyleSheetPath = "UI/ChatMedia";
    public const int TileColumns = 3;
    public const int TileGap = 8;
    public static readonly Color FlatTileColor = new(0.18f, 0.18f, 0.2f, 1);

    public static void AttachStyle(Element view)
    {
        // Without a current engine or a loadable sheet the view stays as it is; the Contains test
        // lets repeated calls add the sheet just once.
        if (EngineRuntime.CurrentOrNull?.Resources.Load<StyleSheet>(StyleSheetPath) is { } sheet && !view.StyleSheets.Contains(sheet))
            view.StyleSheets.Add(sheet);
    }

    /// <summary>Content padding 24 at the sides; a hidden-scroller scroll view holding a column padded 24 above, 40 below.</summary>
    public static (ScrollView Scroll, Element Column) BuildColumn(BlurredBackgroundViewController screen, string name)
    {
        AttachStyle(screen.View);
        screen.ContentView.AddClass("media-content");
        var scroll = new ScrollView(ScrollViewMode.Vertical)
        {
            Name = name + "-scroll",
            VerticalScrollerVisibility = ScrollerVisibility.Hidden,
            HorizontalScrollerVisibility = ScrollerVisibility.Hidden,
        };
        scroll.AddClass("media-scroll");
        var column = new Element(name + "-column");
        column.AddClass("media-column");
        scroll.ContentContainer.Add(column);
        screen.ContentView.Add(scroll);
        return (scroll, column);
    }

    /// <summary>(w − 16) / 3 floored, with 300 for a column not laid out yet.</summary>
    public static int ComputeTileWidth(Element? column)
    {
        float w = column?.LayoutRect.Width ?? 0;
        // Written as a negation so that NaN also falls back. The fallback gives (300 - 16) / 3 =
        // 94.67, floored to 94.
        if (!(w > 0)) w = 300;
        return (int)MathF.Floor((w - TileGap * (TileColumns - 1)) / TileColumns);
    }

    public static Button CreateTile(int tileWidth, bool selected)
    {
        var tile = new Button { Name = "media-tile" };
        tile.AddClass("media-tile");
        if (selected) tile.AddClass("media-tile-selected");
        tile.Style.Width = tileWidth;
        // Portrait 9:16, so a width of 90 gives a height of 160.
        tile.Style.Height = tileWidth * 16f / 9f;
        tile.Style.MarginBottom = TileGap;
        return tile;
    }

    public static Element CreateGrid(string name)
    {
        var grid = new Element(name);
        grid.AddClass("media-grid");
        return grid;
    }

    /// <summary>
    /// The overlay is remembered nowhere here; the caller needs the returned element to remove it
    /// again.
    /// </summary>
    public static Element ShowOverlay(Element contentView)
    {
        var overlay = Spinner.CreateSpinnerOverlay(40, new Color(0, 0, 0, 0.3f));
        contentView.Add(overlay);
        return overlay;
    }
}
