/*
 * Animates screens and elements by writing inline position, opacity or scale on a scheduled tick.
 * Each public function sets or reads the starting values, then hands Run a callback that turns
 * eased progress from 0 to 1 into style values; Run owns the timing and returns the UITransition
 * handle. The entering animations set their starting style at once, before the first tick, so the
 * element does not flash in its final place. The leaving ones start from the current inline style,
 * and leave the element in the tree with its end values.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>Presentation functions shared by many screens.</summary>
public static partial class TavuUIComponentHelper
{
    const long TransitionTickMs = 16;
    const float SlideDuration = 0.35f;

    /// <summary>
    /// Fast at first, slow at the end: t = 0.5 already gives 1 - 0.125 = 0.875.
    /// </summary>
    public static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - t, 3);

    /// <summary>
    /// Starts one root height below its place. With h = 800, half the time leaves an offset of 800
    /// * 0.125 = 100.
    /// </summary>
    public static UITransition SlideUpScreen(Element screen, Element root, Action? onComplete)
    {
        float h = Resolved(root.LayoutRect.Height);
        screen.Style.TransformPosition = new Vector2(0, h);
        screen.Style.Opacity = 1;
        return Run(screen, SlideDuration, onComplete, e => screen.Style.TransformPosition = new Vector2(0, Lerp(h, 0, e)));
    }

    public static UITransition SlideDownScreen(Element screen, Action? onComplete)
    {
        // The parent's height sets the distance, so without a parent there is nothing to animate
        // and an already completed transition is returned.
        if (screen.Parent is null)
        {
            DevLog.Warn("SlideDownScreen: screen has no parent.");
            return UITransition.Completed(onComplete);
        }
        // Reading the current values lets a slide that begins midway through another carry on
        // without a jump.
        var from = screen.Style.TransformPosition ?? Vector2.Zero;
        float fromOpacity = screen.Style.Opacity ?? 1;
        float to = Resolved(screen.Parent.LayoutRect.Height);
        return Run(screen, SlideDuration, onComplete, e =>
        {
            screen.Style.TransformPosition = new Vector2(from.X, Lerp(from.Y, to, e));
            screen.Style.Opacity = Lerp(fromOpacity, 0, e);
        });
    }

    public static UITransition SlideRightScreen(Element screen, Element root, Action? onComplete)
    {
        float w = Resolved(root.LayoutRect.Width);
        screen.Style.TransformPosition = new Vector2(-w, 0);
        screen.Style.Opacity = 1;
        return Run(screen, SlideDuration, onComplete, e => screen.Style.TransformPosition = new Vector2(Lerp(-w, 0, e), 0));
    }

    public static UITransition SlideLeftScreen(Element screen, Action? onComplete)
    {
        if (screen.Parent is null)
        {
            DevLog.Warn("SlideLeftScreen: screen has no parent.");
            return UITransition.Completed(onComplete);
        }
        var from = screen.Style.TransformPosition ?? Vector2.Zero;
        float fromOpacity = screen.Style.Opacity ?? 1;
        // Negative, so the screen leaves by the left edge, the side SlideRightScreen enters from.
        float to = -Resolved(screen.Parent.LayoutRect.Width);
        return Run(screen, SlideDuration, onComplete, e =>
        {
            screen.Style.TransformPosition = new Vector2(Lerp(from.X, to, e), from.Y);
            screen.Style.Opacity = Lerp(fromOpacity, 0, e);
        });
    }

    public static UITransition FadeIn(Element element, float duration = 0.3f, Action? onComplete = null)
    {
        element.Style.Opacity = 0;
        return Run(element, duration, onComplete, e => element.Style.Opacity = e);
    }

    public static UITransition FadeOut(Element element, float duration = 0.3f, Action? onComplete = null)
    {
        float from = element.Style.Opacity ?? 1;
        return Run(element, duration, onComplete, e => element.Style.Opacity = Lerp(from, 0, e));
    }

    public static UITransition ScaleIn(Element element, float duration = 0.3f, Action? onComplete = null)
    {
        element.Style.Scale = new Scale(0.1f, 0.1f);
        return Run(element, duration, onComplete, e => element.Style.Scale = new Scale(Lerp(0.1f, 1, e), Lerp(0.1f, 1, e)));
    }

    public static UITransition ScaleOut(Element element, float duration = 0.3f, Action? onComplete = null)
    {
        // An unset scale counts as full size; the end is 0.1, not 0, so hiding the element is up
        // to the caller.
        var from = element.Style.Scale ?? new Scale(1, 1);
        return Run(element, duration, onComplete, e => element.Style.Scale = new Scale(Lerp(from.X, 0.1f, e), Lerp(from.Y, 0.1f, e)));
    }

    // Progress follows real time, so dropped frames skip ahead but the end time holds.
    static UITransition Run(Element element, float duration, Action? onComplete, Action<float> write)
    {
        var handle = new UITransition(onComplete);
        double start = RealTime(element);
        var tick = element.Schedule.Execute(() =>
        {
            // A tick that still arrives after the transition has stopped must not overwrite the
            // style.
            if (!handle.IsRunning) return;
            double elapsed = RealTime(element) - start;
            // A duration of zero or less jumps to the end on the first tick instead of dividing by
            // it.
            float t = duration > 0 ? (float)Math.Clamp(elapsed / duration, 0, 1) : 1;
            write(Math.Clamp(EaseOutCubic(t), 0, 1));
            // Ends only after the final value has been written.
            if (t >= 1) handle.End();
        }).Every(TransitionTickMs);
        handle.Attach(tick);
        return handle;
    }

    /// <summary>
    /// In seconds; without an engine, the panel scheduler's milliseconds are divided by 1000.
    /// </summary>
    static double RealTime(Element element) =>
        EngineRuntime.CurrentOrNull?.Clock.RealtimeSinceStartup ?? (element.Panel?.Scheduler.Now ?? 0) / 1000.0;

    // Before the first layout a size reads NaN; the slide then starts from where the screen is laid out.
    static float Resolved(float v) => float.IsFinite(v) ? v : 0;

    /// <summary>
    /// Returns b itself at the end, so rounding cannot leave the element slightly off its target.
    /// </summary>
    static float Lerp(float a, float b, float e) => e >= 1 ? b : a + (b - a) * e;
}
