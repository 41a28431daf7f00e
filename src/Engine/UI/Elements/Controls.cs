using System.Numerics;
using Tavu.Engine.Media;

namespace Tavu.Engine.UI;

/// <summary>A text element sized by its text through the document's text measurer.</summary>
public class Label : Element
{
    string _text = "";

    public Label() { }
    public Label(string text) { _text = text ?? ""; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            MarkLayoutDirty();
            MarkPaint(PaintDirty.Text);
        }
    }

    /// <summary>Interpret the small tag set (b, i, color) when drawing; off by default.</summary>
    public bool EnableRichText { get; set; }

    internal override bool HasMeasure => true;

    protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var m = Panel?.TextMeasurer;
        if (m is not null) return m.Measure(this, _text, width, widthMode, height, heightMode);
        return RoughTextMeasure.Measure(_text, Computed, width, widthMode);
    }
}

/// <summary>Until the text module measures with real fonts: a fixed advance per character, wrapping on width.</summary>
internal static class RoughTextMeasure
{
    public static Vector2 Measure(string text, ComputedStyle s, float width, MeasureMode mode)
    {
        if (text.Length == 0) return new(0, s.FontSize * 1.2f);
        float adv = s.FontSize * 0.55f, lineH = s.FontSize * 1.2f;
        bool wrap = mode != MeasureMode.Undefined && s.WhiteSpace == WhiteSpace.Normal && width > 0;
        int perLine = wrap ? Math.Max(1, (int)(width / adv)) : int.MaxValue;
        int lines = 0, longest = 0;
        foreach (var raw in text.Split('\n'))
        {
            int len = raw.Length;
            int n = len == 0 ? 1 : (len + perLine - 1) / perLine;
            lines += n;
            longest = Math.Max(longest, Math.Min(len, perLine));
        }
        float w = longest * adv;
        if (mode != MeasureMode.Undefined && w > width) w = width;
        return new(w, lines * lineH);
    }
}

/// <summary>A clickable element; it may hold any children.</summary>
public class Button : Element
{
    public Button() { Focusable = true; }
    public Button(Action? clicked) : this() { if (clicked is not null) Clicked += clicked; }

    public event Action? Clicked;

    protected internal override void HandleEvent(EventBase e)
    {
        if (e is ClickEvent && e.CurrentTarget == this && EnabledInHierarchy) Clicked?.Invoke();
    }
}

/// <summary>A check box: a click flips <see cref="Value"/> and raises a change event.</summary>
public class Toggle : Element
{
    bool _value;

    public Toggle() { Focusable = true; }

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            var old = _value;
            SetValueWithoutNotify(value);
            if (Panel is not null) SendEvent(ChangeEvent<bool>.Make(old, value));
        }
    }

    public void SetValueWithoutNotify(bool value)
    {
        if (_value == value) return;
        _value = value;
        SetPseudoState(PseudoStates.Checked, value);
        MarkPaint(PaintDirty.Visuals);
    }

    protected internal override void HandleEvent(EventBase e)
    {
        if (e is ClickEvent && e.CurrentTarget == this && EnabledInHierarchy) Value = !Value;
    }
}

/// <summary>Shows a texture (or sprite) with a scale mode and tint; its natural size is the image's size.</summary>
public class Image : Element
{
    BackgroundImage _image;
    ScaleMode _scaleMode = ScaleMode.ScaleToFit;
    Color _tint = Color.White;

    public Texture? Texture
    {
        get => _image.Texture;
        set => Source = new BackgroundImage(value);
    }

    public BackgroundImage Source
    {
        get => _image;
        set { if (_image == value) return; _image = value; MarkLayoutDirty(); MarkPaint(PaintDirty.Visuals); }
    }

    public ScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; MarkPaint(PaintDirty.Visuals); } }
    public Color Tint { get => _tint; set { _tint = value; MarkPaint(PaintDirty.Visuals); } }

    internal override bool HasMeasure => true;

    protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var size = _image.PixelSize;
        if (size.X <= 0 || size.Y <= 0) return Vector2.Zero;
        // Keep the aspect ratio when one side is fixed.
        if (widthMode == MeasureMode.Exactly && heightMode != MeasureMode.Exactly) return new(width, width * size.Y / size.X);
        if (heightMode == MeasureMode.Exactly && widthMode != MeasureMode.Exactly) return new(height * size.X / size.Y, height);
        return size;
    }
}
