using System.Collections.ObjectModel;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;

namespace Tavu.Bench;

/// <summary>A chat thread gaining items as the app's thread does: one new message at the bottom, or an older
/// page of 20 at the top, each followed by the frame's layout, on threads of 100 and 10 000 rows whose texts
/// all differ (so the text layout cache cannot hide re-measuring). The thread is reset to its length before
/// each iteration; each invocation adds to it.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 12, invocationCount: 16)]
public class ListChangeBench
{
    [Params(100, 10_000)]
    public int Rows { get; set; }

    UIDocument _doc = null!;
    ListView _list = null!;
    ObservableCollection<int> _items = null!;
    int _next;

    /// <summary>A distinct chat text for an item: a counter and words drawn from it, short to several lines.</summary>
    public static string Text(int item)
    {
        string[] words = ["walk", "coffee", "rain", "sister", "weekend", "song", "cat", "bus", "dream", "sea", "breakfast", "tomorrow"];
        int n = 1 + item * 7 % 29;
        var parts = new string[n + 1];
        parts[0] = "#" + item.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; i <= n; i++) parts[i] = words[(item * 31 + i * 17) % words.Length];
        return string.Join(' ', parts);
    }

    public static (UIDocument Doc, ListView List) ChatDocument(System.Collections.IList items)
    {
        var doc = new UIDocument(new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(432, 936) })
        {
            TextMeasurer = new TextEngine(),
        };
        doc.SetScreenSize(new(432, 936));
        doc.Root.Style.Width = 432; doc.Root.Style.Height = 936;
        var list = ListBench.ChatList(0);
        var bind = list.BindItem!;
        list.BindItem = (row, i) =>
        {
            bind(row, i);
            row.Q<Label>("text")!.Text = Text((int)list.ItemsSource![i]!);
        };
        doc.Root.Add(list);
        doc.Update();
        list.ItemsSource = items;
        doc.Update();
        return (doc, list);
    }

    [GlobalSetup]
    public void Setup()
    {
        _items = new ObservableCollection<int>(Enumerable.Range(1_000_000, Rows));
        (_doc, _list) = ChatDocument(_items);
    }

    [IterationSetup]
    public void Reset()
    {
        // Appended messages come off the bottom again, prepended pages off the top.
        while (_items[^1] >= 2_000_000) _items.RemoveAt(_items.Count - 1);
        while (_items[0] < 1_000_000) _items.RemoveAt(0);
        _list.ScrollToItem(_items.Count - 1);
        _doc.Update();
    }

    [Benchmark]
    public int Append_one_message()
    {
        _items.Add(2_000_000 + _next++);
        _doc.Update();
        return _list.Count;
    }

    [Benchmark]
    public int Prepend_a_page_of_20()
    {
        for (int i = 0; i < 20; i++) _items.Insert(i, 1 + (_next++ % 999_999));
        _doc.Update();
        return _list.Count;
    }
}

/// <summary>The same changes made the way a list without item changes takes them: a new items source, so every
/// row is measured again. Kept as the figure to compare with.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class ListRebuildBench
{
    [Params(100, 10_000)]
    public int Rows { get; set; }

    UIDocument _doc = null!;
    ListView _list = null!;
    List<int> _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        _items = Enumerable.Range(1_000_000, Rows).ToList();
        (_doc, _list) = ListChangeBench.ChatDocument(_items);
    }

    [Benchmark]
    public int Append_one_message_by_new_source()
    {
        _items = [.. _items, 2_000_000 + _items.Count];
        _list.ItemsSource = _items;
        _doc.Update();
        return _list.Count;
    }
}
