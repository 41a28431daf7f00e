// Core: real-time frame pacing shared by the window host and the paced headless host: 60 frames a second,
// catching up after a short stall and starting over after a long one (more than four frames late).
namespace Tavu.Engine.Core;

internal sealed class FramePacer
{
    const int FramesPerSecond = 60;
    const int MaxFramesBehind = 4;
    readonly long _period = HostTime.Frequency / FramesPerSecond;
    long _nextFrameAt;

    /// <summary>Sleeps until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        long now = HostTime.Timestamp;
        if (_nextFrameAt == 0 || now - _nextFrameAt > _period * MaxFramesBehind) _nextFrameAt = now;
        _nextFrameAt += _period;
        long wait = _nextFrameAt - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / HostTime.Frequency));
    }
}
