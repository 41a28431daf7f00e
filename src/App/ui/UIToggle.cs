using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>An on/off switch whose track colour and thumb position always animate over 0.2 s.</summary>
public class UIToggle : Element
{
    public const float TrackWidth = 51;
    public const float TrackHeight = 31;
    public const float ThumbSize = 27;
    public const float ThumbPadding = 2;
    public const float AnimationDuration = 0.2f;
    public static readonly Color OnColor = new(0, 0.784f, 0.325f, 1);
    public static readonly Color OffColor = new(0.3f, 0.3f, 0.3f, 1);

    readonly Element _track;
    readonly Element _thumb;
    bool _isOn;
    Action<bool>? _onValueChanged;

    public UIToggle(bool initialValue = false)
    {
        _isOn = initialValue;
        Style.Width = TrackWidth;
        Style.Height = TrackHeight;

        _track = new Element("toggle-track");
        _track.Style.Width = TrackWidth;
        _track.Style.Height = TrackHeight;
        _track.Style.SetBorderRadius(TrackHeight / 2);
        _track.Style.Transition = Transition("background-color");
        _track.PickingMode = PickingMode.Ignore;

        _thumb = new Element("toggle-thumb");
        _thumb.Style.Position = Position.Absolute;
        _thumb.Style.Width = ThumbSize;
        _thumb.Style.Height = ThumbSize;
        _thumb.Style.SetBorderRadius(ThumbSize / 2);
        _thumb.Style.BackgroundColor = new Color(1, 1, 1, 1);
        _thumb.Style.Top = ThumbPadding;
        _thumb.Style.Transition = Transition("left");
        _thumb.PickingMode = PickingMode.Ignore;

        _track.Add(_thumb);
        Add(_track);
        ApplyLook();
        RegisterCallback<ClickEvent>(_ =>
        {
            if (!EnabledInHierarchy) return;
            _isOn = !_isOn;
            ApplyLook();
            _onValueChanged?.Invoke(_isOn);
        });
    }

    static TransitionSettings Transition(string property) =>
        new([property], [AnimationDuration], [EasingMode.Ease], [0]);

    public Element Track => _track;
    public Element Thumb => _thumb;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ApplyLook();
        }
    }

    public UIToggle SetOnValueChanged(Action<bool>? callback) { _onValueChanged = callback; return this; }

    void ApplyLook()
    {
        _track.Style.BackgroundColor = _isOn ? OnColor : OffColor;
        _thumb.Style.Left = _isOn ? TrackWidth - ThumbSize - ThumbPadding : ThumbPadding;
    }
}
