using BenchmarkDotNet.Attributes;
using Tavu.Engine.UI;

namespace Tavu.Bench;

/// <summary>Layout of a phone screen's worth of elements (2000): a column of 100 cards, each a row with an
/// icon, a text column of measured labels and a wrapped chip strip.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LayoutBench
{
    UIDocument _doc = null!;
    Element _leaf = null!;
    bool _toggle;

    public static UIDocument Build(out Element someLeaf)
    {
        var doc = new UIDocument(new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(432, 936) });
        someLeaf = null!;
        int count = 1;
        for (int i = 0; count < 2000; i++)
        {
            var card = new Element($"card{i}");
            card.Style.FlexDirection = FlexDirection.Row;
            card.Style.SetPadding(8);
            card.Style.SetMargin(4);
            card.Style.SetBorderWidth(1);
            card.Style.AlignItems = Align.Center;
            var icon = new Element("icon");
            icon.Style.Width = 40; icon.Style.Height = 40; icon.Style.FlexShrink = 0;
            var text = new Element("text");
            text.Style.FlexGrow = 1; text.Style.FlexShrink = 1; text.Style.MarginLeft = 8;
            var title = new Label($"Card number {i} with a title that wraps on narrow screens");
            var sub = new Label("subtitle");
            sub.Style.FontSize = 10;
            var chips = new Element("chips");
            chips.Style.FlexDirection = FlexDirection.Row;
            chips.Style.FlexWrap = Wrap.Wrap;
            text.Add(title); text.Add(sub); text.Add(chips);
            count += 6;
            for (int j = 0; j < 13 && count < 2000; j++, count++)
            {
                var chip = new Element($"chip{j}");
                chip.Style.Width = Length.Percent(20 + j % 3 * 5);
                chip.Style.Height = 16;
                chip.Style.MarginRight = 2;
                chips.Add(chip);
                someLeaf = chip;
            }
            var badge = new Element("badge");
            badge.Style.Position = Position.Absolute;
            badge.Style.Right = 4; badge.Style.Top = Length.Percent(10);
            badge.Style.Width = 8; badge.Style.Height = 8;
            card.Add(icon); card.Add(text); card.Add(badge);
            doc.Root.Add(card);
        }
        return doc;
    }

    [GlobalSetup]
    public void Setup()
    {
        _doc = Build(out _leaf);
        _doc.Update();
    }

    /// <summary>Building the tree alone, to subtract from the next one.</summary>
    [Benchmark]
    public int Build_2000_elements() => Build(out _).Root.ChildCount;

    /// <summary>A tree never laid out: building it, resolving every style and laying it out.</summary>
    [Benchmark]
    public int Build_and_first_layout_of_2000_elements()
    {
        var doc = Build(out _);
        doc.Update();
        return doc.LastLayoutComputations;
    }

    /// <summary>Every element laid out again: the window width changes, so no cached size applies.</summary>
    [Benchmark]
    public int Full_relayout_of_2000_elements()
    {
        _toggle = !_toggle;
        _doc.SetScreenSize(new(_toggle ? 431 : 432, 936));
        _doc.Update();
        return _doc.LastLayoutComputations;
    }

    /// <summary>One chip's width changes; only its branch is recomputed.</summary>
    [Benchmark]
    public int Relayout_after_one_change()
    {
        _toggle = !_toggle;
        _leaf.Style.Width = _toggle ? 30 : 31;
        _doc.Update();
        return _doc.LastLayoutComputations;
    }

    /// <summary>A frame with nothing changed.</summary>
    [Benchmark]
    public int Idle_update() { _doc.Update(); return _doc.LastLayoutComputations; }
}
