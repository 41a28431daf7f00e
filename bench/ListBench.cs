using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;

namespace Tavu.Bench;

/// <summary>One frame of a chat thread scrolling: move the offset, lay out and paint the phone screen. The
/// list is virtualised, so a thread of 10 000 rows of mixed heights should cost what one of 100 costs.</summary>
[MemoryDiagnoser]
public class ListBench
{
    internal static readonly string[] Messages =
    [
        "hi",
        "How was your day? I kept thinking about the walk we planned for the weekend.",
        "ok 👍",
        "Tell me everything, from the start. The bus, the rain, the cat on the wall, the coffee that went cold while you were on the phone with your sister.",
        "Good night!",
        "I found the song you mentioned, it is on repeat now.",
    ];

    [Params(100, 10_000)]
    public int Rows { get; set; }

    UIDocument _doc = null!;
    ListView _list = null!;
    UIPainter _painter = null!;
    SKBitmap _surface = null!;
    SKCanvas _canvas = null!;
    float _offset;

    /// <summary>A chat row: an optional day separator and a bubble on the left or the right.</summary>
    public static ListView ChatList(int rows)
    {
        var list = new ListView();
        list.Style.Width = Length.Percent(100);
        list.Style.FlexGrow = 1;
        list.MakeItem = () =>
        {
            var row = new Element("row");
            row.Style.SetPadding(6);
            var day = new Label { Name = "day" };
            day.Style.FontSize = 11;
            day.Style.AlignSelf = Align.Center;
            var bubble = new Element("bubble");
            bubble.Style.MaxWidth = Length.Percent(75);
            bubble.Style.SetPadding(10);
            bubble.Style.BorderTopLeftRadius = bubble.Style.BorderTopRightRadius = 14;
            bubble.Style.BorderBottomLeftRadius = bubble.Style.BorderBottomRightRadius = 14;
            var text = new Label { Name = "text" };
            text.Style.FontSize = 15;
            bubble.Add(text);
            row.Add(day);
            row.Add(bubble);
            return row;
        };
        list.BindItem = (row, i) =>
        {
            var day = row.Q<Label>("day")!;
            day.Text = i % 12 == 0 ? $"Day {i / 12 + 1}" : "";
            day.Style.Display = i % 12 == 0 ? DisplayStyle.Flex : DisplayStyle.None;
            bool mine = i % 3 == 1;
            var bubble = row.Q("bubble")!;
            bubble.Style.AlignSelf = mine ? Align.FlexEnd : Align.FlexStart;
            bubble.Style.BackgroundColor = mine ? new Color(0.55f, 0.35f, 0.95f) : new Color(0.93f, 0.93f, 0.96f);
            var text = row.Q<Label>("text")!;
            text.Style.Color = mine ? Color.White : new Color(0.1f, 0.1f, 0.15f);
            // Texts from a fixed set, so the text layout cache serves both lists alike and the figures
            // compare the list's own work.
            text.Text = Messages[i * 7 % Messages.Length];
        };
        list.ItemsSource = Enumerable.Range(0, rows).ToList();
        return list;
    }

    [GlobalSetup]
    public void Setup()
    {
        _doc = new UIDocument(new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(432, 936) })
        {
            TextMeasurer = new TextEngine(),
        };
        _doc.SetScreenSize(new(432, 936));
        _doc.Root.Style.Width = 432; _doc.Root.Style.Height = 936;
        _doc.Root.Style.BackgroundColor = Color.White;
        _list = ChatList(Rows);
        _doc.Root.Add(_list);
        _doc.Update();
        _list.Rebuild();
        _doc.Update();
        _painter = new UIPainter();
        ViewContentPainter.Install(_painter);
        _surface = new SKBitmap(new SKImageInfo(432, 936, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_surface);
    }

    [GlobalCleanup]
    public void Cleanup() { _canvas.Dispose(); _surface.Dispose(); }

    /// <summary>Scrolls on by a few rows' worth (wrapping at the end), lays out and paints.</summary>
    [Benchmark]
    public int Scroll_frame()
    {
        var sv = _list.ScrollView;
        _offset += 97;
        if (_offset > sv.MaxOffset.Y) _offset = 0;
        sv.ScrollOffset = new(0, _offset);
        _doc.Update();
        _canvas.Clear(SKColors.Transparent);
        _painter.PaintDocuments(_canvas, [_doc]);
        return _list.LiveRows.Count;
    }
}
