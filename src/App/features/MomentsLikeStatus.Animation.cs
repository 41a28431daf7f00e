// The like button's feedback: a springy pop with a tilt when liking (then three floating hearts), a short
// squeeze when unliking. Frame-timed routines on the caller, so they stop with the screen that started them.
using System.Collections;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public static partial class MomentsLikeStatus
{
    public const string HeartImage = "Images/solid_love_5";
    public const string HeartName = "floating-heart";
    public const float HeartSize = 16;
    public const double HeartFlightSeconds = 1.5;
    public const double HeartSpacingSeconds = 0.08;
    public const float HeartStartOpacity = 0.9f;

    /// <summary>Random draws of the hearts; replaceable so tests can pin them.</summary>
    internal static Random HeartRandom { get => State.Random; set => State.Random = value; }

    /// <summary>
    /// NextDouble lies in [0, 1), so min can come up and the value spreads evenly towards max.
    /// Between(r, -15, 10) with a draw of 0.6 gives -15 + 0.6 * 25 = 0.
    /// </summary>
    static float Between(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    /// <summary>
    /// The four arrays run in parallel, one entry per property, so deriving them all from the same
    /// list keeps their lengths equal. Transition(0.1, "scale", "rotate") yields durations 0.1 and
    /// 0.1, Ease twice and two zero delays.
    /// </summary>
    static TransitionSettings Transition(double seconds, params string[] properties) =>
        new(properties, properties.Select(_ => seconds).ToArray(), properties.Select(_ => EasingMode.Ease).ToArray(), properties.Select(_ => 0.0).ToArray());

    /// <summary>Starts the like or unlike animation of the icon on the caller.</summary>
    public static Routine AnimateLoveButton(Component caller, Element loveIcon, bool isLiking)
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(loveIcon);
        // Like also needs the caller because it starts further routines on it; Unlike only touches
        // the icon.
        return caller.StartRoutine(isLiking ? Like(caller, loveIcon) : Unlike(loveIcon));
    }

    static IEnumerator Like(Component caller, Element icon)
    {
        // Set before the first pose, so that the jump to 1.4 and -15 degrees is eased too. The
        // later waits of 0.08 and 0.06 s are shorter than this 0.1 s, so those poses are replaced
        // before their easing ends.
        icon.Style.Transition = Transition(0.1, "scale", "rotate");
        icon.Style.Scale = new Scale(1.4f);
        icon.Style.Rotate = -15;
        yield return Wait.Seconds(0.12);
        icon.Style.Scale = new Scale(0.85f);
        icon.Style.Rotate = 8;
        yield return Wait.Seconds(0.08);
        icon.Style.Scale = new Scale(1.1f);
        icon.Style.Rotate = -3;
        yield return Wait.Seconds(0.06);
        icon.Style.Scale = Scale.One;
        icon.Style.Rotate = 0;
        // Reached 0.26 s after the start (0.12 + 0.08 + 0.06), as the icon is sent back to rest.
        // The hearts get a routine of their own, so this one ends here.
        caller.StartRoutine(FloatingHearts(caller, icon));
    }

    static IEnumerator Unlike(Element icon)
    {
        icon.Style.Transition = Transition(0.2, "scale");
        icon.Style.Scale = new Scale(0.7f);
        yield return Wait.Seconds(0.15);
        icon.Style.Scale = Scale.One;
        yield return Wait.Seconds(0.1);
        icon.Style.Transition = Transition(0, "scale");
    }

    static IEnumerator FloatingHearts(Component caller, Element icon)
    {
        // The hearts hang on the topmost element because their Left and Top are worked out from
        // the icon's world rectangle.
        var root = icon.Topmost;
        var rect = icon.WorldBound;
        // An icon that was never laid out has no place on screen to rise from.
        if (float.IsNaN(rect.X) || float.IsNaN(rect.Width)) yield break;
        var texture = UINavigationController.LoadImage(HeartImage);
        var random = HeartRandom;
        for (int i = 0; i < 3; i++)
        {
            // No wait before the first heart, so the three appear about 0, 0.08 and 0.16 s after
            // this routine starts.
            if (i > 0) yield return Wait.Seconds(HeartSpacingSeconds);
            var heart = new Element(HeartName) { PickingMode = PickingMode.Ignore };
            heart.Style.Position = Position.Absolute;
            heart.Style.Width = HeartSize;
            heart.Style.Height = HeartSize;
            heart.Style.BackgroundImage = new BackgroundImage(texture);
            heart.Style.Opacity = HeartStartOpacity;
            // Centres the heart on the icon, then scatters it. With X 100 and width 24 the centred
            // Left is 100 + 12 - 8 = 104, and the draw moves it to between 79 and 129.
            heart.Style.Left = rect.X + rect.Width / 2 - HeartSize / 2 + Between(random, -25, 25);
            heart.Style.Top = rect.Y + rect.Height / 2 - HeartSize / 2 + Between(random, -15, 10);
            root.Add(heart);
            caller.StartRoutine(Flight(caller, heart, random));
        }
    }

    static IEnumerator Flight(Component caller, Element heart, Random random)
    {
        var clock = caller.Engine.Clock;
        float startX = heart.Style.Left?.Value ?? 0, startY = heart.Style.Top?.Value ?? 0;
        float endX = startX + Between(random, -20, 20), endY = startY - 50;
        double began = clock.Time;
        try
        {
            while (true)
            {
                double elapsed = clock.Time - began;
                float t = (float)Math.Clamp(elapsed / HeartFlightSeconds, 0, 1);
                // Eases out: the heart climbs fast and slows down. At t = 0.5 this is 0.75, so
                // 37.5 of the 50 units are already covered, while opacity and scale follow plain
                // t.
                float eased = 1 - (1 - t) * (1 - t);
                heart.Style.Left = startX + (endX - startX) * eased;
                heart.Style.Top = startY + (endY - startY) * eased;
                heart.Style.Opacity = HeartStartOpacity - HeartStartOpacity * t;
                heart.Style.Scale = new Scale(1 - 0.7f * t);
                // Drawn anew in each frame, so the heart trembles rather than turns; the range
                // widens with t, to 15 degrees either way at half time.
                heart.Style.Rotate = Between(random, -30, 30) * t;
                // Tested after the styles are set, so the last frame shows the end state, with t
                // clamped to 1, before the heart goes.
                if (elapsed >= HeartFlightSeconds) yield break;
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // Also when the caller stops its routines early: no heart is left on screen.
            heart.RemoveFromParent();
        }
    }
}
