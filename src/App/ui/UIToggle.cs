/*
 * Holds the switch state in one bool and mirrors it into a style class; a click and the IsOn
 * setter both change it, but only a click invokes the callback.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>An on/off switch whose track colour and thumb position always animate over 0.2 s: the "ui-toggle"
/// classes of the toolkit stylesheet, "ui-toggle--on" while it is on.</summary>
public class UIToggle : Element
{
    const string OnClass = "ui-toggle--on";

    readonly Element _track;
    readonly Element _thumb;
    bool _isOn;
    Action<bool>? _onValueChanged;

    public UIToggle(bool initialValue = false)
    {
        _isOn = initialValue;
        AddClass("ui-toggle");
        _track = new Element("toggle-track");
        _track.AddClass("toggle-track");
        _track.PickingMode = PickingMode.Ignore;

        _thumb = new Element("toggle-thumb");
        _thumb.AddClass("toggle-thumb");
        _thumb.PickingMode = PickingMode.Ignore;

        _track.Add(_thumb);
        Add(_track);
        ApplyLook();
        RegisterCallback<ClickEvent>(_ =>
        {
            // A click that arrives while the toggle is disabled neither flips the state nor
            // reports.
            if (!EnabledInHierarchy) return;
            _isOn = !_isOn;
            ApplyLook();
            // Runs last, so a handler that reads IsOn sees the new value and may set it back
            // without being called again.
            _onValueChanged?.Invoke(_isOn);
        });
    }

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

    /// <summary>
    /// Holds a single callback: a second call replaces the first, and null removes it.
    /// </summary>
    public UIToggle SetOnValueChanged(Action<bool>? callback) { _onValueChanged = callback; return this; }

    void ApplyLook() => EnableClass(OnClass, _isOn);
}
