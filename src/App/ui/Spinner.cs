using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A two-colour ring that turns by a fixed step on a 16 ms tick while it is in a shown tree.</summary>
public class Spinner : Element
{
    const long TickMs = 16;
    const float TickSeconds = 0.016f;

    Element _spinnerElement = null!;
    bool _isAnimating;
    ScheduledItem? _animationSchedule;
    float _currentRotation;

    public Spinner()
    {
        BuildSpinner();
        RegisterCallback<AttachToPanelEvent>(_ => { if (AutoStart) StartAnimation(); });
        RegisterCallback<DetachFromPanelEvent>(_ => StopAnimation());
    }

    public Spinner(float size, Color? spinnerColor = null, Color? trackColor = null) : this()
    {
        Size = size;
        if (spinnerColor is { } s) SpinnerColor = s;
        if (trackColor is { } t) TrackColor = t;
        BuildSpinner();
    }

    public float Size { get; set; } = 40;
    public float BorderWidth { get; set; } = 4;
    public Color SpinnerColor { get; set; } = new(1, 0.839f, 1, 1);
    public Color TrackColor { get; set; } = new(1, 1, 1, 0.2f);
    /// <summary>Degrees per second at the nominal tick.</summary>
    public float RotationSpeed { get; set; } = 360;
    public bool AutoStart { get; set; } = true;

    public bool IsAnimating => _isAnimating;
    public float CurrentRotation => _currentRotation;
    public Element Ring => _spinnerElement;

    /// <summary>Builds the ring again from the current values (layout documents set them after construction).</summary>
    public void BuildSpinner()
    {
        Clear();
        AddClass("spinner");
        // Size, stroke and colours are the caller's.
        Style.Width = Size;
        Style.Height = Size;
        var ring = new Element("spinner-circle");
        var s = ring.Style;
        s.Width = Size;
        s.Height = Size;
        s.SetBorderRadius(Size * 0.5f);
        s.SetBorderWidth(BorderWidth);
        s.BorderTopColor = SpinnerColor;
        s.BorderRightColor = SpinnerColor;
        s.BorderBottomColor = TrackColor;
        s.BorderLeftColor = TrackColor;
        s.Rotate = _currentRotation;
        _spinnerElement = ring;
        Add(ring);
    }

    public void StartAnimation()
    {
        if (_isAnimating) return;
        _isAnimating = true;
        _animationSchedule = Schedule.Execute(TickOnce).Every(TickMs);
    }

    public void StopAnimation()
    {
        _isAnimating = false;
        if (_animationSchedule is null) return;
        _animationSchedule.Pause();
        _animationSchedule.Stop();
        _animationSchedule = null;
    }

    // A fixed step per tick: a late frame turns the ring less, never jumps it.
    internal void TickOnce()
    {
        _currentRotation += RotationSpeed * TickSeconds;
        if (_currentRotation >= 360) _currentRotation -= 360;
        _spinnerElement.Style.Rotate = _currentRotation;
    }

    /// <summary>A spinner on a dimmed cover over its parent.</summary>
    public static Element CreateSpinnerOverlay(float spinnerSize = 40, Color? backgroundColor = null)
    {
        var overlay = new Element("spinner-overlay");
        overlay.AddClass("spinner-overlay");
        if (backgroundColor is { } c) overlay.Style.BackgroundColor = c;
        overlay.Add(new Spinner(spinnerSize));
        return overlay;
    }

    /// <summary>A spinner with a caption below it.</summary>
    public static Element CreateSpinnerWithLabel(string labelText, float spinnerSize = 40)
    {
        var column = new Element();
        column.AddClass("spinner-column");
        column.Add(new Spinner(spinnerSize));
        var label = new Label(labelText);
        label.AddClass("spinner-label");
        column.Add(label);
        return column;
    }
}
