/*
 * Checks a virtualised list that knows the exact height and offset of each item while keeping row
 * elements only for those near the viewport. Make builds a document with a 300 wide list whose row
 * heights follow from the index, so expected offsets can be summed without asking the list.
 * Setting ItemsSource measures the items at once, which is why some tests read heights before the
 * next document update. Live rows are read after an update, or straight after a scroll where
 * recycling itself is tested.
 */
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.Tests.UI.List;

public class ListViewTests
{
    /// <summary>
    /// Repeats every five items as 20, 50, 80, 35, 65, which add up to 250, so 200 items are 10,000
    /// high.
    /// </summary>
    static float HeightOf(int i) => 20 + (i * 37 % 5) * 15;

    static (UIDocument Doc, ListView List, List<int> Made) Make(int count, float height = 600)
    {
        var doc = UiKit.Doc(400, 800);
        var list = new ListView();
        list.Style.Width = 300; list.Style.Height = height;
        var made = new List<int>();
        list.MakeItem = () => { made.Add(made.Count); return new Element(); };
        list.BindItem = (row, i) => { row.UserData = i; row.Style.Height = HeightOf(i); };
        doc.Root.Add(list);
        // The list is laid out before it gets its source, so rows are measured at its real width.
        doc.Update();
        list.ItemsSource = Enumerable.Range(0, count).ToList();
        return (doc, list, made);
    }

    [Fact]
    public void Ten_thousand_mixed_rows_have_exact_offsets_and_only_the_visible_rows_live()
    {
        var (doc, list, made) = Make(10_000);
        float total = Enumerable.Range(0, 10_000).Sum(HeightOf);
        Assert.Equal(total, list.ScrollView.ContentHeight);
        // 20 + 50 + 80 = 150: an item's offset is the sum of the heights before it.
        Assert.Equal(HeightOf(0) + HeightOf(1) + HeightOf(2), list.ItemOffset(3));
        doc.Update();
        // From 7 rows, if each had the greatest height of 80, up to 42, if each had the least
        // height of 20 over 800 pixels.
        Assert.InRange(list.LiveRows.Count, 600 / 80, 800 / 20 + 2);
        // Allows one row beyond the live ones, so measuring 10,000 items must reuse a row instead
        // of making one per item.
        Assert.InRange(made.Count, 1, list.LiveRows.Count + 1);

        list.ScrollToItem(5000);
        Assert.Equal(list.ItemOffset(5000), list.ScrollView.ScrollOffset.Y);
        doc.Update();
        Assert.Contains(5000, list.LiveRows.Keys);
        Assert.DoesNotContain(0, list.LiveRows.Keys);
        foreach (var (i, row) in list.LiveRows)
        {
            Assert.Equal(i, row.UserData);
            Assert.Equal(list.ItemOffset(i), row.LayoutRect.Y, 1);
            Assert.Equal(HeightOf(i), row.LayoutRect.Height, 1);
        }
        Assert.True(made.Count < 100, $"{made.Count} rows made");

        list.ScrollToItem(9999);
        // The last item can't reach the top of the viewport: the offset stops at 500,000 - 600 =
        // 499,400.
        Assert.Equal(total - 600, list.ScrollView.ScrollOffset.Y);
    }

    [Fact]
    public void A_rebuild_keeps_the_offset_clamped_and_the_caller_restores_the_position()
    {
        var (doc, list, _) = Make(200);
        list.ScrollView.ScrollOffset = new(0, 1000);
        var old = list.ScrollView.ContentHeight;
        var items = (List<int>)list.ItemsSource!;
        var longer = Enumerable.Range(0, 50).Concat(items.Select(i => i + 50)).ToList();
        // Bound before the new source is set, because assigning the source measures through
        // BindItem. Heights go by index, so the growth is that of indexes 200 to 249, which is
        // 2,500.
        list.BindItem = (row, i) => { row.UserData = i; row.Style.Height = HeightOf(i); };
        list.ItemsSource = longer;
        Assert.Equal(1000, list.ScrollView.ScrollOffset.Y);
        var grown = list.ScrollView.ContentHeight - old;
        Assert.Equal(Enumerable.Range(200, 50).Sum(HeightOf), grown);
        list.ScrollView.ScrollOffset = list.ScrollView.ScrollOffset with { Y = list.ScrollView.ScrollOffset.Y + grown };
        Assert.Equal(1000 + grown, list.ScrollView.ScrollOffset.Y);

        list.ItemsSource = Enumerable.Range(0, 5).ToList();
        // Five rows are only 250 high in a 600 high viewport, so no scroll range is left and the
        // offset falls to 0.
        Assert.Equal(0, list.ScrollView.ScrollOffset.Y);
        doc.Update();
        Assert.Equal(5, list.LiveRows.Count);
    }

    [Fact]
    public void Rows_measure_their_content_with_wrapped_text()
    {
        var doc = UiKit.Doc(400, 800);
        // Real text measuring is needed here, since the heights come from wrapped labels and not
        // from a set style. It is in place before the source triggers the measuring.
        doc.TextMeasurer = new TextEngine();
        var list = new ListView();
        list.Style.Width = 200; list.Style.Height = 400;
        var texts = new List<string> { "short", string.Join(" ", Enumerable.Repeat("many words wrap", 12)), "" };
        list.MakeItem = () => new Label();
        list.BindItem = (row, i) => ((Label)row).Text = texts[i];
        doc.Root.Add(list);
        doc.Update();
        list.ItemsSource = texts;
        Assert.True(list.ItemHeight(1) > 3 * list.ItemHeight(0));
        doc.Update();
        for (int i = 0; i < 3; i++) Assert.Equal(list.ItemHeight(i), list.LiveRows[i].LayoutRect.Height, 1);
    }

    [Fact]
    public void A_row_that_grows_later_moves_the_rows_below_it()
    {
        var (doc, list, _) = Make(50);
        doc.Update();
        var row = list.LiveRows[1];
        var below = list.ItemOffset(2);
        row.Style.Height = HeightOf(1) + 100;
        doc.Update();
        doc.Update();
        // Item 2 started at 20 + 50 = 70, so growing row 1 by 100 puts it at 170.
        Assert.Equal(below + 100, list.ItemOffset(2));
        Assert.Equal(below + 100, list.LiveRows[2].LayoutRect.Y, 1);
    }

    [Fact]
    public void Refresh_rebinds_visible_rows_and_unbind_is_called_for_recycled_rows()
    {
        var (doc, list, _) = Make(1000);
        doc.Update();
        var unbound = new List<int>();
        list.UnbindItem = (_, i) => unbound.Add(i);
        int binds = 0;
        // Keeps the first binder so the counting wrapper can call it; a wrapper that read
        // list.BindItem would call itself.
        var bind = list.BindItem!;
        list.BindItem = (r, i) => { binds++; bind(r, i); };
        list.RefreshItems();
        Assert.Equal(list.LiveRows.Count, binds);
        // Drops whatever the refresh reported, so index 0 can only come from the scroll. No update
        // follows the scroll, so rows must be recycled as the offset changes.
        unbound.Clear();
        list.ScrollToItem(500);
        Assert.Contains(0, unbound);
        Assert.Equal(500, list.ItemIndexOf(list.LiveRows[500]));
    }
}
