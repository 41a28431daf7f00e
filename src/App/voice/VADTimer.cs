// The call's silence countdown on the main scene object. It runs only after the voice session starts it; at 0
// it raises its event and stands reset and stopped.
using Tavu.Engine.Core;

namespace Tavu.App.Voice;

public sealed class VADTimer : Component
{
    /// <summary>Seconds of silence before the call ends.</summary>
    public float startTime = 60f;

    public event Action? onTimerFinished;

    public float RemainingTime { get; private set; } = 60f;
    public bool IsRunning { get; private set; }

    protected override void OnCreate() => RemainingTime = startTime;

    public void StartTimer()
    {
        RemainingTime = startTime;
        IsRunning = true;
    }

    public void StopTimer()
    {
        IsRunning = false;
        RemainingTime = startTime;
    }

    protected override void OnUpdate()
    {
        if (!IsRunning) return;
        RemainingTime -= (float)Clock.DeltaTime;
        if (RemainingTime > 0) return;
        StopTimer();
        onTimerFinished?.Invoke();
    }
}
