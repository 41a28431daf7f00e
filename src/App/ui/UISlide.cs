using Tavu.Engine.UI;
using EngineCore = Tavu.Engine.Core.Engine;

namespace TavuUI;

/// <summary>An eased animation on an element's own scheduler: a 16 ms tick on real time with the ease-out cubic
/// curve, so it lasts its duration whatever the frame rate. Removing the element cancels it.</summary>
internal static class UISlide
{
    public const long TickMs = 16;

    public static float EaseOutCubic(double t)
    {
        var inv = 1 - t;
        return (float)Math.Clamp(1 - inv * inv * inv, 0, 1);
    }

    /// <summary>Writes the eased progress e (0 to 1) on every tick and runs the completion once, at the end.</summary>
    public static ScheduledItem Run(Element element, double durationSeconds, Action<float> write, Action? onComplete = null)
    {
        double start = RealTime();
        ScheduledItem? item = null;
        item = element.Schedule.Execute(() =>
        {
            double t = durationSeconds <= 0 ? 1 : Math.Clamp((RealTime() - start) / durationSeconds, 0, 1);
            write(EaseOutCubic(t));
            if (t < 1) return;
            item!.Stop();
            onComplete?.Invoke();
        }).Every(TickMs);
        return item;
    }

    /// <summary>Opacity 0 at once, then up to 1.</summary>
    public static ScheduledItem FadeIn(Element element, double durationSeconds = 0.3, Action? onComplete = null)
    {
        element.Style.Opacity = 0;
        return Run(element, durationSeconds, e => element.Style.Opacity = e, onComplete);
    }

    /// <summary>From the current inline opacity down to 0.</summary>
    public static ScheduledItem FadeOut(Element element, double durationSeconds = 0.3, Action? onComplete = null)
    {
        float from = element.Style.Opacity ?? 1;
        return Run(element, durationSeconds, e => element.Style.Opacity = from - from * e, onComplete);
    }

    static double RealTime() => EngineCore.CurrentOrNull?.Clock.RealtimeSinceStartup ?? 0;
}
