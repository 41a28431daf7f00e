// The call's silence countdown on the main scene object. The voice session starts it when it listens and stops
// it on each turn, pause and end; at 0 it raises its event and stands reset and stopped.
using Tavu.Engine.Core;

namespace Tavu.App.Voice;

public sealed class VADTimer : Component
{
    /// <summary>Seconds of listening without a turn before the call ends.</summary>
    public float startTime = 60f;
    public bool startOnCreate;

    public event Action? onTimerFinished;

    public float currentTime { get; private set; } = 60f;
    public bool isRunning { get; private set; }

    protected override void OnCreate()
    {
        currentTime = startTime;
        isRunning = startOnCreate;
    }

    /// <summary>Runs on from the time left.</summary>
    public void StartTimer() => isRunning = true;

    public void StopTimer()
    {
        isRunning = false;
        currentTime = startTime;
    }

    public void PauseTimer() => isRunning = false;

    public float GetRemainingTime() => currentTime;

    protected override void OnUpdate()
    {
        if (!isRunning) return;
        currentTime -= (float)Clock.DeltaTime;
        if (currentTime > 0) return;
        StopTimer();
        onTimerFinished?.Invoke();
    }
}
