// The step fades: linear over 0.3 s of real time, ticking every 16 ms on the element's own scheduler, so a fade
// on a screen that went away stops with it.
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Features;

public partial class RoleplayDetailController
{
    public const double FadeSeconds = 0.3;
    const long FadeTickMs = 16;

    public void FadeOut(Element element, Action? onComplete) => Fade(element, fadeIn: false, onComplete);

    public void FadeIn(Element element, Action? onComplete)
    {
        element.Style.Opacity = 0;
        Fade(element, fadeIn: true, onComplete);
    }

    void Fade(Element element, bool fadeIn, Action? onComplete)
    {
        _isTransitioning = true;
        var start = RealTime();
        ScheduledItem? tick = null;
        tick = element.Schedule.Execute(() =>
        {
            var t = (float)Math.Clamp((RealTime() - start) / FadeSeconds, 0, 1);
            element.Style.Opacity = fadeIn ? t : 1 - t;
            if (t < 1) return;
            tick!.Stop();
            _isTransitioning = false;
            onComplete?.Invoke();
        }).Every(FadeTickMs);
    }

    static double RealTime() => EngineRuntime.CurrentOrNull?.Clock.RealtimeSinceStartup ?? 0;
}
