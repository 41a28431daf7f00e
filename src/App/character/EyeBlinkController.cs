// One blink of the character's eyes: the eye shader's openness follows a curve (open, shut from 0.2 s to 0.3 s,
// open again at 0.6 s by default) while its blur and lid curve are raised a little. The kiss animation and the
// idle state use it.
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class EyeBlinkController : Component
{
    public const string Openness = "_Openness", Blur = "_Blur", Curve = "_Curve";
    public const string MissingMaterialError = "EyeBlinkController: eyeMaterial is not assigned.";

    /// <summary>The default curve: (0, 1), (0.2, 0), (0.3, 0), (0.6, 1), zero tangents.</summary>
    public static AnimationCurve DefaultCurve() => new(new Keyframe(0, 1), new Keyframe(0.2f, 0), new Keyframe(0.3f, 0), new Keyframe(0.6f, 1));

    public Material? eyeMaterial;
    public AnimationCurve blinkCurve = DefaultCurve();
    public float timer;
    public float totalDuration;
    public bool isPlaying;
    public bool loggedMissingMaterial;

    /// <summary>Adds a controller for an eye material, eyes open (what creation does in the scene).</summary>
    public static EyeBlinkController AddTo(SceneObject owner, Material? eyeMaterial, AnimationCurve? curve = null)
    {
        var c = owner.AddComponent<EyeBlinkController>();
        c.eyeMaterial = eyeMaterial;
        if (curve is { Length: > 0 }) c.blinkCurve = curve;
        c.ResetOpen();
        return c;
    }

    /// <summary>Eyes open, blink stopped.</summary>
    public void ResetOpen()
    {
        if (eyeMaterial is null)
        {
            if (!loggedMissingMaterial) DevLog.Error(MissingMaterialError);
            loggedMissingMaterial = true;
            return;
        }
        isPlaying = false;
        timer = 0;
        eyeMaterial.SetFloat(Openness, 1);
        eyeMaterial.SetFloat(Blur, 0);
        eyeMaterial.SetFloat(Curve, 0);
    }

    /// <summary>One blink; <paramref name="customDuration"/> of 0 or less takes the curve's own length. A blink in
    /// progress starts over.</summary>
    public void PlayBlink(float customDuration)
    {
        if (!IsActiveAndEnabled || blinkCurve.Length == 0 || eyeMaterial is null) return;
        totalDuration = customDuration > 0 ? customDuration : blinkCurve.LastKeyTime;
        eyeMaterial.SetFloat(Blur, 0.1f);
        eyeMaterial.SetFloat(Curve, 0.1f);
        timer = 0;
        isPlaying = true;
    }

    public void TestAuto() => PlayBlink(-1);

    protected override void OnUpdate()
    {
        if (!isPlaying || eyeMaterial is null) return;
        timer += (float)Engine.Clock.DeltaTime;
        float last = blinkCurve.LastKeyTime;
        float t = totalDuration > 0 ? Math.Clamp(timer / totalDuration, 0, 1) : 1;
        eyeMaterial.SetFloat(Openness, blinkCurve.Evaluate(t * last));
        if (timer < totalDuration) return;
        isPlaying = false;
        eyeMaterial.SetFloat(Openness, blinkCurve.Evaluate(last));
        eyeMaterial.SetFloat(Blur, 0);
        eyeMaterial.SetFloat(Curve, 0);
    }
}
