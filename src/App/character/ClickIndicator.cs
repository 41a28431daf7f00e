// The breathing marker ("click-indicator", an element of the main screen) over a point of the character, such
// as the mouth when a kiss is invited. It is placed once when shown, from the main camera's projection of its
// target, and then breathes in scale and opacity until hidden.
using System.Collections;
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class ClickIndicator
{
    public const string ElementName = "click-indicator";

    public float breathingSpeed = 5;
    public float minScale = 0.9f, maxScale = 1;
    public float minOpacity = 0.6f, maxOpacity = 1;
    public Vector2 indicatorSize = new(45, 45);
    public Vector2 offsetFromTarget;

    public readonly Element? clickIndicatorElement;
    public readonly Transform? targetTransform;
    public readonly UIDocument? uiDocument;
    readonly Component _runner;
    bool isVisible;
    double animationStartTime;
    Routine? _routine;

    public ClickIndicator(UIDocument? document, Component runner, Transform? target)
    {
        uiDocument = document;
        _runner = runner;
        targetTransform = target;
        clickIndicatorElement = document?.Root.Q(ElementName);
    }

    /// <summary>Marked visible, and the element exists and is displayed.</summary>
    public bool IsVisible => isVisible && clickIndicatorElement is { } e && (e.Style.Display ?? e.ResolvedStyle.Display) != DisplayStyle.None;

    public void Show()
    {
        if (clickIndicatorElement is not { } element || targetTransform is null) return;
        isVisible = true;
        animationStartTime = _runner.Engine.Clock.Time;
        element.Style.Display = DisplayStyle.Flex;
        element.Style.Scale = new Scale(1);
        element.Style.Opacity = 1;
        Place();
        if (_routine is { IsRunning: true }) _routine.Stop();
        _routine = _runner.IsAlive ? _runner.StartRoutine(Breathe()) : null;
    }

    public void Hide()
    {
        if (clickIndicatorElement is not { } element) return;
        isVisible = false;
        if (_routine is { IsRunning: true }) _routine.Stop();
        _routine = null;
        element.Style.Display = DisplayStyle.None;
    }

    void Place()
    {
        if (!isVisible || targetTransform is not { IsAlive: true } target || clickIndicatorElement is not { } element) return;
        if (WorldSystem.Of(_runner.Engine).Scene.MainView is not { } view) return;
        var p = view.WorldToScreen(target.Position);
        if (p.Z <= 0) { Hide(); return; }
        var root = uiDocument!.Root.LayoutRect;
        float rootW = float.IsNaN(root.Width) ? view.Width : root.Width, rootH = float.IsNaN(root.Height) ? view.Height : root.Height;
        element.Style.Left = p.X / view.Width * rootW + offsetFromTarget.X - indicatorSize.X / 2;
        element.Style.Top = (view.Height - p.Y) / view.Height * rootH + offsetFromTarget.Y - indicatorSize.Y / 2;
    }

    IEnumerator Breathe()
    {
        while (isVisible && targetTransform is { IsAlive: true } && clickIndicatorElement is { } element)
        {
            float b = Math.Clamp((MathF.Sin((float)(_runner.Engine.Clock.Time - animationStartTime) * breathingSpeed) + 1) / 2, 0, 1);
            element.Style.Scale = new Scale(minScale + (maxScale - minScale) * b);
            element.Style.Opacity = minOpacity + (maxOpacity - minOpacity) * b;
            yield return Wait.NextFrame;
        }
    }

    public void SetBreathingSpeed(float speed) => breathingSpeed = speed;
    public void SetScaleRange(float min, float max) { minScale = min; maxScale = max; }
    public void SetOpacityRange(float min, float max) { minOpacity = min; maxOpacity = max; }
    public void SetIndicatorSize(Vector2 size) => indicatorSize = size;
    public void SetOffset(Vector2 offset) => offsetFromTarget = offset;
}

/// <summary>Shows one click indicator at a time on the main screen; the main scene controller creates it.</summary>
public sealed class ClickIndicatorManager(UIDocument? uiDocument, Component runner)
{
    public UIDocument? UiDocument => uiDocument;
    public ClickIndicator? currentIndicator { get; private set; }

    /// <summary>Hides the current indicator and shows a new one over <paramref name="target"/>.</summary>
    public ClickIndicator Show(Transform? target)
    {
        currentIndicator?.Hide();
        var indicator = new ClickIndicator(uiDocument, runner, target);
        currentIndicator = indicator;
        indicator.Show();
        return indicator;
    }

    public void HideAll() => currentIndicator?.Hide();
}
