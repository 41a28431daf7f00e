// Shakes the current virtual camera with its Perlin noise: the strength eases in, holds and eases out on one
// tween sequence, and a new shake replaces a running one from rest. The kinship cameras hand it the camera to
// shake. Also holds a touch-and-hold zoom toward the touched point, which the scene does not start.
using System.Numerics;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class CameraShakeController : Component
{
    const float Ln10 = 2.3025851f;

    public VirtualCamera? vcam;
    public float defaultFrequency = 1;
    public float defaultEaseIn;
    public float defaultEaseOut;
    public bool useUnscaledTime = true;
    public bool captureDefaultOnStart = true;
    public Vector3 defaultEuler;
    public float defaultFOV = 39;
    public float zoomedFOV = 35, minFOV = 20, maxFOV = 80, rotSettleTime = 1, fovSettleTime = 2;
    public float edgePaddingHorizontal = 0.2f, edgePaddingVertical = 0.3f;

    public Quaternion restRot = Quaternion.Identity, targetRot = Quaternion.Identity;
    public float restFov, targetFov;
    public bool holding;

    CameraNoise? _perlin;
    Sequence? _seq;
    bool _prepared;

    /// <summary>Draws the shake's random factors; replaceable by tests.</summary>
    internal Random Random { get; set; } = new();

    public CameraNoise? Noise => _perlin;
    internal Sequence? RunningSequence => _seq is { IsActive: true } s ? s : null;

    public const string ObjectName = "CameraShakeController";

    /// <summary>The scene's shake controller with its tuning; "vcam" names the virtual camera it starts on.</summary>
    public static CameraShakeController Create(EngineRuntime engine, SceneTuning tuning, IReadOnlyDictionary<string, VirtualCamera> cameras)
    {
        var c = new SceneObject(engine, ObjectName).AddComponent<CameraShakeController>();
        var camName = tuning.String("vcam", "");
        if (camName.Length > 0 && !cameras.TryGetValue(camName, out c.vcam)) DevLog.Warn($"CameraShakeController: no virtual camera '{camName}'");
        c.defaultFrequency = tuning.Float(nameof(defaultFrequency), c.defaultFrequency);
        c.defaultEaseIn = tuning.Float(nameof(defaultEaseIn), c.defaultEaseIn);
        c.defaultEaseOut = tuning.Float(nameof(defaultEaseOut), c.defaultEaseOut);
        c.useUnscaledTime = tuning.Bool(nameof(useUnscaledTime), c.useUnscaledTime);
        c.captureDefaultOnStart = tuning.Bool(nameof(captureDefaultOnStart), c.captureDefaultOnStart);
        c.defaultFOV = tuning.Float(nameof(defaultFOV), c.defaultFOV);
        c.zoomedFOV = tuning.Float(nameof(zoomedFOV), c.zoomedFOV);
        c.minFOV = tuning.Float(nameof(minFOV), c.minFOV);
        c.maxFOV = tuning.Float(nameof(maxFOV), c.maxFOV);
        c.rotSettleTime = tuning.Float(nameof(rotSettleTime), c.rotSettleTime);
        c.fovSettleTime = tuning.Float(nameof(fovSettleTime), c.fovSettleTime);
        c.edgePaddingHorizontal = tuning.Float(nameof(edgePaddingHorizontal), c.edgePaddingHorizontal);
        c.edgePaddingVertical = tuning.Float(nameof(edgePaddingVertical), c.edgePaddingVertical);
        return c;
    }

    protected override void OnStart() => Prepare();

    /// <summary>Takes the camera and its noise and the rest pose; runs once, on start or on first use when the
    /// scene sets <see cref="vcam"/> after adding the component.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        vcam ??= Owner.Get<VirtualCamera>();
        if (vcam is null) return;
        _perlin = NoiseOf(vcam);
        if (captureDefaultOnStart)
        {
            restRot = vcam.Transform.Rotation;
            restFov = vcam.FieldOfView;
        }
        else
        {
            restRot = WorldMath.Euler(defaultEuler);
            restFov = defaultFOV;
            vcam.Transform.Rotation = restRot;
            vcam.FieldOfView = restFov;
        }
        targetRot = restRot;
        targetFov = restFov;
    }

    CameraNoise NoiseOf(VirtualCamera cam)
    {
        var n = cam.Owner.GetOrAdd<CameraNoise>();
        n.AmplitudeGain = 0;
        n.FrequencyGain = defaultFrequency;
        return n;
    }

    /// <summary>Shakes <paramref name="newCam"/> from now on; a running shake goes on there, the old camera's
    /// noise keeps its strength.</summary>
    public void SwitchCamera(VirtualCamera? newCam)
    {
        Prepare();
        if (newCam is null || ReferenceEquals(newCam, vcam)) return;
        vcam = newCam;
        _perlin = NoiseOf(newCam);
    }

    public void ShakeCamera(float intensity, float duration) => ShakeCamera(intensity, duration, -1, -1, -1);

    /// <summary>A negative ease takes the default; a frequency of 0 or less keeps the current one.</summary>
    public void ShakeCamera(float intensity, float duration, float easeIn, float easeOut, float frequency)
    {
        Prepare();
        var noise = _perlin;
        if (noise is null) return;
        if (frequency > 0) noise.FrequencyGain = frequency;
        noise.AmplitudeGain = intensity * (0.9f + 0.2f * (float)Random.NextDouble());
        noise.PivotOffset = new Vector3(Spread(), Spread(), Spread());

        if (easeIn < 0) easeIn = defaultEaseIn;
        if (easeOut < 0) easeOut = defaultEaseOut;
        if (duration < 0) duration = 0;
        float hold = Math.Max(0, duration - easeIn - easeOut);
        if (hold == 0 && easeIn + easeOut > 0)
        {
            float k = duration / (easeIn + easeOut);
            easeIn *= k;
            easeOut *= k;
        }

        // The old sequence's kill handler rests the noise, so a replacing shake eases in from 0.
        _seq?.Kill();
        var tweens = MotionSystem.Of(Engine).Tweens;
        var seq = tweens.Sequence();
        seq.SetUpdate(useUnscaledTime).SetLink(Owner);
        if (easeIn > 0) seq.Append(tweens.To(GetAmplitude, SetAmplitude, intensity, easeIn));
        else SetAmplitude(intensity);
        if (hold > 0) seq.AppendInterval(hold);
        if (easeOut > 0) seq.Append(tweens.To(GetAmplitude, SetAmplitude, 0, easeOut));
        else SetAmplitude(0);
        seq.OnKill(() => SetAmplitude(0));
        _seq = seq;
    }

    float Spread() => -0.2f + 0.4f * (float)Random.NextDouble();
    float GetAmplitude() => _perlin?.AmplitudeGain ?? 0;
    void SetAmplitude(float v) { if (_perlin is { IsAlive: true } n) n.AmplitudeGain = v; }

    protected override void OnDisable()
    {
        _seq?.Kill();
        _seq = null;
        SetAmplitude(0);
    }

    /// <summary>The touch-and-hold zoom step for one frame: <paramref name="touch"/> is the first touch this
    /// frame (screen pixels from the bottom-left) with whether it began or ended, or null without one.</summary>
    public void ZoomUpdate(float dt, (Vector2 Position, bool Began, bool Ended)? touch, Vector2 screenSize)
    {
        if (vcam is null) return;
        if (touch is { } t)
        {
            if (!holding && t.Began)
            {
                holding = true;
                targetRot = ComputeTargetRotForFOV(t.Position, zoomedFOV, screenSize);
                targetFov = Math.Clamp(zoomedFOV, minFOV, maxFOV);
            }
            else if (holding && t.Ended)
            {
                holding = false;
                targetRot = restRot;
                targetFov = Math.Clamp(restFov, minFOV, maxFOV);
            }
        }
        if (!holding && (Quaternion.Dot(targetRot, restRot) <= 0.999999f || MathF.Abs(targetFov - restFov) > 1e-4f))
        {
            targetRot = restRot;
            targetFov = Math.Clamp(restFov, minFOV, maxFOV);
        }
        vcam.Transform.Rotation = Quaternion.Slerp(vcam.Transform.Rotation, targetRot, ExpoK(dt, rotSettleTime));
        vcam.FieldOfView += (targetFov - vcam.FieldOfView) * Math.Clamp(ExpoK(dt, fovSettleTime), 0, 1);
    }

    /// <summary>The rotation that looks from the rest pose toward a screen point, its edges padded in.</summary>
    public Quaternion ComputeTargetRotForFOV(Vector2 screenPoint, float fov, Vector2 screenSize)
    {
        float x = screenSize.X > 0 ? screenPoint.X / screenSize.X : 0.5f, y = screenSize.Y > 0 ? screenPoint.Y / screenSize.Y : 0.5f;
        x = Math.Clamp(x, edgePaddingHorizontal, 1 - edgePaddingHorizontal);
        y = Math.Clamp(y, edgePaddingVertical, 1 - edgePaddingVertical);
        float h = MathF.Tan(fov * WorldMath.Deg2Rad / 2), aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1;
        var local = new Vector3((x - 0.5f) * 2 * h * aspect, (y - 0.5f) * 2 * h, 1);
        local = local.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(local);
        var dir = WorldMath.Right(restRot) * local.X + WorldMath.Up(restRot) * local.Y + WorldMath.Forward(restRot) * local.Z;
        return dir == Vector3.Zero ? restRot : WorldMath.LookRotation(dir, WorldMath.Up(restRot));
    }

    public void CaptureCurrentAsDefault()
    {
        if (vcam is null) return;
        restRot = targetRot = vcam.Transform.Rotation;
        restFov = targetFov = vcam.FieldOfView;
    }

    /// <summary>The share of the way covered in <paramref name="dt"/>: about 90 % in the settle time.</summary>
    public static float ExpoK(float dt, float settleTime) => 1 - MathF.Exp(-dt / (Math.Max(settleTime, 0.0001f) / Ln10));
}
