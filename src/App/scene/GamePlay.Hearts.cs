// Hearts over the main screen for the double-tap reactions: five small hearts float up from the tapped point,
// fading, shrinking and trembling as they rise, each removing itself when done. A single large balloon heart
// is the other effect.
using System.Collections;
using System.Numerics;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public enum MultitapHeartEffectType { SmallFloatingHearts = 0, LargeBalloonHeart = 1 }

    public const string TouchHeartImage = "Images/solid_love_5";
    public const string TouchHeartClass = "touch-heart";
    public const int SmallHeartCount = 5;
    /// <summary>
    /// The last of the five hearts is due 4 * 0.08 = 0.32 s after the first, so with a 1.5 s flight
    /// the whole burst lasts about 1.8 s.
    /// </summary>
    public const float SmallHeartInterval = 0.08f, SmallHeartFlight = 1.5f, MinSmallHeartSize = 8, BalloonHeartSize = 150;
    static readonly Color SmallHeartFallback = new(1, 0, 0, 1), BalloonHeartFallback = new(1, 0.2f, 0.2f, 0.8f);

    public float smallFloatingHeartSize = 48;

    readonly Random _heartRandom = new();

    float HeartRandom(float min, float max) => min + (float)_heartRandom.NextDouble() * (max - min);

    /// <summary>Hearts at a screen position (pixels from the bottom-left).</summary>
    public void SpawnDoubleTapHearts(Vector2 screenPos, MultitapHeartEffectType effect)
    {
        if (Document is not { } document) { DevLog.Error("[Multitap] SpawnDoubleTapHearts failed: no main screen document"); return; }
        if (document.Root is not { } root) { DevLog.Error("[Multitap] SpawnDoubleTapHearts failed: the document has no root"); return; }
        // The tap counts upwards from the bottom-left, while the hearts are placed by Left and
        // Top, where a smaller Top is higher; hence the conversion here and the negative Y offsets
        // in the flights.
        var centre = document.ScreenToPanel(screenPos);
        // Any effect value other than LargeBalloonHeart gives the small hearts.
        StartRoutine(effect == MultitapHeartEffectType.LargeBalloonHeart ? BalloonHeart(root, centre) : SmallFloatingHearts(root, centre));
    }

    /// <summary>
    /// Returns a heart already attached to the root but not yet placed: the caller must set Left
    /// and Top. Picking is ignored so that a heart does not catch the next taps.
    /// </summary>
    Element CreateHeart(Element root, float size, Color fallback)
    {
        var heart = new Element { Name = TouchHeartClass, PickingMode = PickingMode.Ignore };
        heart.AddClass(TouchHeartClass);
        heart.Style.Width = size;
        heart.Style.Height = size;
        if (Engine.Resources.Load<Texture>(TouchHeartImage) is { } picture) heart.Style.BackgroundImage = picture;
        else
        {
            heart.Style.BackgroundColor = fallback;
            // A radius of half the side turns the plain square into a disc when the picture is not
            // available.
            heart.Style.SetBorderRadius(size / 2);
        }
        root.Add(heart);
        return heart;
    }

    IEnumerator SmallFloatingHearts(Element root, Vector2 centre)
    {
        // Left and Top name the corner, so half the size is subtracted below to centre each heart
        // on its scattered point.
        float size = MathF.Max(smallFloatingHeartSize, MinSmallHeartSize), half = size / 2;
        double first = Engine.Clock.Time;
        for (int i = 0; i < SmallHeartCount; i++)
        {
            // Timed from the first heart, so frame steps do not add up over the five.
            double due = first + i * SmallHeartInterval;
            if (i > 0) yield return Wait.Until(() => Engine.Clock.Time >= due);
            var heart = CreateHeart(root, size, SmallHeartFallback);
            heart.Style.Opacity = 0.9f;
            heart.Style.Left = centre.X + HeartRandom(-35, 35) - half;
            heart.Style.Top = centre.Y + HeartRandom(-25, 15) - half;
            // Each flight is its own routine, so the next heart can start while earlier ones are
            // still rising.
            StartRoutine(FlySmallHeart(heart));
        }
    }

    IEnumerator FlySmallHeart(Element heart)
    {
        try
        {
            // Reads back the position the spawner set; Left and Top must have values before this
            // runs, or the reads throw.
            var start = new Vector2(heart.Style.Left!.Value.Value, heart.Style.Top!.Value.Value);
            var end = start + new Vector2(HeartRandom(-30, 30), -80);
            double elapsed = 0;
            while (elapsed < SmallHeartFlight)
            {
                elapsed += Engine.Clock.DeltaTime;
                // p is linear time and e eases out: at p = 0.5, e = 0.75, so the heart has already
                // risen 60 of its 80 units.
                float p = Math.Clamp((float)(elapsed / SmallHeartFlight), 0, 1), e = 1 - (1 - p) * (1 - p);
                var at = start + (end - start) * e;
                heart.Style.Left = at.X;
                heart.Style.Top = at.Y;
                // Fade and shrink follow linear time, not the eased rise: halfway, opacity is 0.45
                // and scale 0.65.
                heart.Style.Opacity = 0.9f - 0.9f * p;
                heart.Style.Scale = new Scale(1 - 0.7f * p);
                // Drawn again every frame: the heart trembles more as it rises.
                heart.Style.Rotate = HeartRandom(-30, 30) * p;
                yield return null;
            }
        }
        finally { heart.RemoveFromParent(); }
    }

    IEnumerator BalloonHeart(Element root, Vector2 centre)
    {
        var heart = CreateHeart(root, BalloonHeartSize, BalloonHeartFallback);
        try
        {
            var start = centre - new Vector2(BalloonHeartSize / 2);
            heart.Style.Left = start.X;
            heart.Style.Top = start.Y;
            heart.Style.Opacity = 0;
            heart.Style.Scale = new Scale(0.2f);
            for (double t = 0; t < 0.25;)
            {
                t += Engine.Clock.DeltaTime;
                // k falls from 1 to 0, so q rises quickly and then settles: at 0.125 s q is 0.75
                // and the scale 0.875.
                float k = 1 - Math.Min((float)(t / 0.25), 1), q = 1 - k * k;
                heart.Style.Opacity = q;
                heart.Style.Scale = new Scale(0.2f + 0.9f * Math.Clamp(q, 0, 1));
                yield return null;
            }
            // The pop-in ends at scale 1.1, so setting 1 here gives a slight overshoot before the
            // 0.35 s hold.
            heart.Style.Opacity = 1;
            heart.Style.Scale = new Scale(1);
            yield return Wait.Seconds(0.35);
            var end = start + new Vector2(HeartRandom(-30, 30), -200);
            for (double t = 0; t < 1;)
            {
                t += Engine.Clock.DeltaTime;
                // This phase lasts one second, so the elapsed time serves directly as the
                // fraction.
                float f = Math.Clamp((float)t, 0, 1);
                var at = Vector2.Lerp(start, end, f);
                heart.Style.Left = at.X;
                heart.Style.Top = at.Y;
                // Growth is quadratic, from 1 to 3.5: halfway the scale is only 1.625 while the
                // opacity is already 0.5, so most of the swelling happens as the heart vanishes.
                heart.Style.Scale = new Scale(1 + 2.5f * MathF.Min(f * f, 1));
                heart.Style.Opacity = 1 - f;
                yield return null;
            }
        }
        finally { heart.RemoveFromParent(); }
    }
}
