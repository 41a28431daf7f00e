using Tavu.Engine.UI;
using Tavu.Engine.Core;
namespace TavuUI;

/// <summary>The navigation stack's slides: a 16 ms tick on the element's own scheduler, eased by real time so a
/// slide lasts its duration whatever the frame rate. Removing the element cancels it.</summary>
internal static class UISlide
{
    public const long TickMs = 16;

    /// <summary>Writes the eased progress e (0 to 1) on every tick and runs the completion once, at the end.</summary>
    public static ScheduledItem Run(Element element, double durationSeconds, Action<float> write, Action? onComplete = null)
    {
        double start = RealTime();
        ScheduledItem? item = null;
        item = element.Schedule.Execute(() =>
        {
            double t = durationSeconds <= 0 ? 1 : Math.Clamp((RealTime() - start) / durationSeconds, 0, 1);
            write(Math.Clamp(TavuUIComponentHelper.EaseOutCubic((float)t), 0, 1));
            if (t < 1) return;
            item!.Stop();
            onComplete?.Invoke();
        }).Every(TickMs);
        return item;
    }

    static double RealTime() => EngineRuntime.CurrentOrNull?.Clock.RealtimeSinceStartup ?? 0;
}
