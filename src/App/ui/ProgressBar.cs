using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A thin rounded bar filled to a fraction.</summary>
public class ProgressBar : Element
{
    public static readonly Color FillColor = new(1, 0.84f, 1, 1);
    public static readonly Color TrackColor = new(1, 1, 1, 0.15f);

    readonly Element _fill;
    float _progress;

    public ProgressBar()
    {
        var s = Style;
        s.Height = 4;
        s.Width = Length.Percent(100);
        s.BackgroundColor = TrackColor;
        s.SetBorderRadius(2);
        s.Overflow = Overflow.Hidden;
        _fill = new Element("progress-bar-fill");
        _fill.Style.Height = Length.Percent(100);
        _fill.Style.Width = Length.Percent(0);
        _fill.Style.BackgroundColor = FillColor;
        _fill.Style.SetBorderRadius(2);
        Add(_fill);
    }

    public Element Fill => _fill;

    public float Progress
    {
        get => _progress;
        set
        {
            // NaN would give the fill an undefined width.
            _progress = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            _fill.Style.Width = Length.Percent(_progress * 100);
        }
    }
}
