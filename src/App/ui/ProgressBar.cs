using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A thin rounded bar filled to a fraction; the "progress-bar" classes of the toolkit stylesheet.</summary>
public class ProgressBar : Element
{
    readonly Element _fill;
    float _progress;

    public ProgressBar()
    {
        AddClass("progress-bar");
        _fill = new Element("progress-bar-fill");
        _fill.AddClass("progress-bar-fill");
        _fill.Style.Width = Length.Percent(0);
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
