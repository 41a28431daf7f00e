using System.Collections.ObjectModel;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.UI.List;

/// <summary>Items inserted and removed in place: only the changed rows are measured, heights and offsets are
/// what a rebuild of the same items gives, recycled rows show the right items and what is in view holds still.</summary>
public class ListItemChangeTests
{
    static float HeightOf(int value) => 20 + (value * 37 % 5) * 15;

    sealed class Rig
    {
        public required UIDocument Doc;
        public required ListView List;
        public required ObservableCollection<int> Items;
        public int Measured, Made;
    }

    static Rig Make(IEnumerable<int> values)
    {
        var doc = UiKit.Doc(400, 800);
        var list = new ListView();
        list.Style.Width = 300; list.Style.Height = 600;
        var items = new ObservableCollection<int>(values);
        var rig = new Rig { Doc = doc, List = list, Items = items };
        list.MakeItem = () => { rig.Made++; return new Element(); };
        list.BindItem = (row, i) =>
        {
            if (row.Parent?.Name == "list-measure-row") rig.Measured++;
            row.UserData = items[i];
            row.Style.Height = HeightOf(items[i]);
        };
        doc.Root.Add(list);
        doc.Update();
        list.ItemsSource = items;
        doc.Update();
        return rig;
    }

    /// <summary>Heights, offsets and content height equal to a fresh list of the same items, and every live row
    /// shows its item where the offsets say.</summary>
    static void AssertExact(Rig rig)
    {
        var fresh = Make(rig.Items);
        var list = rig.List;
        Assert.Equal(fresh.List.Count, list.Count);
        for (int i = 0; i <= list.Count; i++) Assert.Equal(fresh.List.ItemOffset(i), list.ItemOffset(i));
        for (int i = 0; i < list.Count; i++) Assert.Equal(HeightOf(rig.Items[i]), list.ItemHeight(i));
        Assert.Equal(fresh.List.ScrollView.ContentHeight, list.ScrollView.ContentHeight);
        rig.Doc.Update();
        Assert.NotEmpty(list.LiveRows);
        foreach (var (i, row) in list.LiveRows)
        {
            Assert.Equal(rig.Items[i], row.UserData);
            Assert.Equal(list.ItemOffset(i), row.LayoutRect.Y, 1);
            Assert.Equal(HeightOf(rig.Items[i]), row.LayoutRect.Height, 1);
        }
    }

    static float TopOf(Rig rig, int value) => rig.List.ItemOffset(rig.Items.IndexOf(value)) - rig.List.ScrollView.ScrollOffset.Y;

    [Fact]
    public void A_page_at_the_top_and_messages_at_the_bottom_measure_only_themselves_and_hold_the_view()
    {
        var rig = Make(Enumerable.Range(1000, 200));
        rig.List.ScrollToItem(100);
        rig.Doc.Update();
        float top = TopOf(rig, 1100);

        rig.Measured = 0;
        for (int k = 0; k < 20; k++) rig.Items.Insert(k, 980 + k); // an older page, item by item as it arrives
        Assert.Equal(20, rig.Measured);
        Assert.Equal(top, TopOf(rig, 1100));
        AssertExact(rig);

        rig.Measured = 0;
        rig.Items.Add(1200);
        Assert.Equal(1, rig.Measured);
        Assert.Equal(top, TopOf(rig, 1100));
        AssertExact(rig);

        // At the very top, a page arriving above keeps the first row in place.
        rig.List.ScrollView.ScrollOffset = new(0, 0);
        rig.Doc.Update();
        rig.Items.Insert(0, 979);
        Assert.Equal(0, TopOf(rig, 980));
        AssertExact(rig);

        // Scrolled to the end, a new message leaves the view where it was; the caller scrolls on.
        rig.List.ScrollToItem(rig.Items.Count - 1);
        rig.Doc.Update();
        float last = TopOf(rig, 1200);
        rig.Items.Add(1201);
        Assert.Equal(last, TopOf(rig, 1200));
        rig.List.ScrollToItem(rig.Items.Count - 1);
        AssertExact(rig);
        Assert.Contains(rig.Items.Count - 1, rig.List.LiveRows.Keys);
        Assert.True(rig.Made < 60, $"{rig.Made} rows made");
    }

    [Fact]
    public void Removals_above_in_and_below_the_view_recycle_their_rows_and_keep_the_rest_in_place()
    {
        var rig = Make(Enumerable.Range(0, 300));
        rig.List.ScrollToItem(150);
        rig.Doc.Update();
        float top = TopOf(rig, 150);

        rig.Measured = 0;
        for (int k = 0; k < 30; k++) rig.Items.RemoveAt(0); // trimmed history above
        Assert.Equal(top, TopOf(rig, 150));
        AssertExact(rig);

        rig.Items.RemoveAt(rig.Items.Count - 1); // below
        Assert.Equal(top, TopOf(rig, 150));
        AssertExact(rig);

        int at = rig.Items.IndexOf(152);
        rig.Items.RemoveAt(at); // in view: the rows after it move up
        Assert.Equal(top, TopOf(rig, 150));
        Assert.Equal(rig.List.ItemOffset(at), rig.List.ItemOffset(rig.Items.IndexOf(151)) + HeightOf(151));
        Assert.Equal(0, rig.Measured);
        AssertExact(rig);

        rig.Items[rig.Items.IndexOf(153)] = 1153; // replaced: measured again
        Assert.Equal(1, rig.Measured);
        AssertExact(rig);

        while (rig.Items.Count > 0) rig.Items.RemoveAt(rig.Items.Count - 1);
        Assert.Equal(0, rig.List.ScrollView.ContentHeight);
        Assert.Equal(0, rig.List.ScrollView.ScrollOffset.Y);
        rig.Items.Add(7);
        AssertExact(rig);
    }

    [Fact]
    public void Calls_on_a_plain_list_patch_it_and_a_call_that_does_not_match_the_source_rebuilds()
    {
        var doc = UiKit.Doc(400, 800);
        var list = new ListView();
        list.Style.Width = 300; list.Style.Height = 600;
        var items = Enumerable.Range(0, 50).ToList();
        int measured = 0;
        list.MakeItem = () => new Element();
        list.BindItem = (row, i) =>
        {
            if (row.Parent?.Name == "list-measure-row") measured++;
            row.UserData = items[i];
            row.Style.Height = HeightOf(items[i]);
        };
        doc.Root.Add(list);
        doc.Update();
        list.ItemsSource = items;

        measured = 0;
        items.InsertRange(10, [500, 501]);
        list.ItemsInserted(10, 2);
        Assert.Equal(2, measured);
        Assert.Equal(list.ItemOffset(10) + HeightOf(500) + HeightOf(501), list.ItemOffset(12));

        measured = 0;
        list.ItemsInserted(0, 3); // nothing was inserted: the list measures everything again
        Assert.Equal(items.Count, measured);
        Assert.Equal(items.Sum(HeightOf), list.ScrollView.ContentHeight);

        items.RemoveRange(0, 5);
        list.ItemsRemoved(0, 5);
        Assert.Equal(items.Sum(HeightOf), list.ScrollView.ContentHeight);
        doc.Update();
        foreach (var (i, row) in list.LiveRows) Assert.Equal(items[i], row.UserData);
    }
}
