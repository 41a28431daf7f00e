using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A running hand-made transition. Owners that reopen a screen while its closing slide still runs
/// finish the slide first, so the completion (usually removing the screen) never lands on the new one.</summary>
public sealed class UITransition
{
    readonly Action? _onComplete;
    ScheduledItem? _tick;

    internal UITransition(Action? onComplete) { _onComplete = onComplete; }

    public bool IsRunning { get; private set; } = true;

    internal void Attach(ScheduledItem tick) => _tick = tick;

    /// <summary>Stops the ticks where they are and runs the completion now; nothing once it has ended.</summary>
    public void Finish() => End();

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _tick?.Pause();
        _tick?.Stop();
        _onComplete?.Invoke();
    }

    internal static UITransition Completed(Action? onComplete)
    {
        var t = new UITransition(onComplete);
        t.End();
        return t;
    }
}
