using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Tavu.Engine.UI;

namespace Tavu.Bench;

/// <summary>Drawing a phone screen of 2000 elements (the layout benchmark's cards, with backgrounds, rounded
/// corners, borders and labels) into the UI surface, and the check a frame with nothing changed costs.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UIDrawBench
{
    UILayer _layer = null!;
    UIDocument _doc = null!;
    SKBitmap _target = null!;
    SKCanvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        _doc = LayoutBench.Build(out _);
        foreach (var card in _doc.Root.Children)
        {
            card.Style.BackgroundColor = new Color(0.15f, 0.15f, 0.22f);
            card.Style.SetBorderRadius(12);
            card.Style.SetBorderColor(new Color(1, 1, 1, 0.2f));
            card.Style.Overflow = Overflow.Hidden;
            card.Q("icon")!.Style.SetBorderRadius(20);
            card.Q("icon")!.Style.BackgroundColor = new Color(1, 0.3f, 0.55f);
            foreach (var chip in card.QueryAll(className: null).Where(e => e.Name.StartsWith("chip", StringComparison.Ordinal)))
                chip.Style.BackgroundColor = new Color(0.3f, 0.8f, 1, 0.6f);
        }
        var ui = new UISystem();
        ui.AddDocument(_doc);
        ui.SetScreenSize(new(432, 936));
        _doc.Update();
        _layer = new UILayer(ui);
        _layer.UpdateSurface(432, 936, 1);
        _target = new SKBitmap(new SKImageInfo(432, 936, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_target);
    }

    [GlobalCleanup]
    public void Cleanup() { _canvas.Dispose(); _target.Dispose(); _layer.Dispose(); }

    /// <summary>Every element drawn again, as after any change.</summary>
    [Benchmark]
    public int Full_repaint_of_2000_elements()
    {
        _canvas.Clear(SKColors.Transparent);
        _layer.Painter.PaintDocuments(_canvas, [_doc]);
        return _layer.Painter.LastElementCount;
    }

    /// <summary>A frame with nothing changed: the layer finds nothing to repaint.</summary>
    [Benchmark]
    public bool Idle_frame_check() => _layer.UpdateSurface(432, 936, 1);
}
