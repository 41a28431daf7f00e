// Motion: look-at IK. After animation it turns the spine chain, the head and the eyes towards a target, each
// part by its weight times the overall weight and never further than its clamp angle from the character's
// forward. The overall weight can be blended smoothly to a new value over a time.
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

public sealed class LookAtIK : CharacterMotion
{
    float _blendFrom, _blendTo, _blendTime, _blendElapsed;
    bool _blending;

    internal override int Rank => 0;

    public Transform? Target { get; set; }
    /// <summary>Overall weight 0..1.</summary>
    public float Weight { get; set; } = 1;
    public float BodyWeight { get; set; }
    public float HeadWeight { get; set; }
    public float EyesWeight { get; set; } = 1;
    /// <summary>Largest turn from the character's forward, degrees, for the body, head and eyes.</summary>
    public float BodyClamp { get; set; } = 30;
    public float HeadClamp { get; set; } = 60;
    public float EyesClamp { get; set; } = 30;
    public string[] SpineBones { get; set; } = ["CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02"];
    public string HeadBone { get; set; } = "CC_Base_Head";
    public string[] EyeBones { get; set; } = ["CC_Base_L_Eye", "CC_Base_R_Eye"];

    /// <summary>Moves the overall weight to <paramref name="target"/> over <paramref name="seconds"/> (eased in-out).</summary>
    public void BlendWeight(float target, float seconds)
    {
        target = Math.Clamp(target, 0, 1);
        if (seconds <= 0) { Weight = target; _blending = false; return; }
        _blendFrom = Weight; _blendTo = target; _blendTime = seconds; _blendElapsed = 0; _blending = true;
    }

    protected override void Apply(float dt)
    {
        if (_blending)
        {
            _blendElapsed += dt;
            float f = Easing.Evaluate(Ease.InOutSine, _blendElapsed / _blendTime);
            Weight = _blendFrom + (_blendTo - _blendFrom) * f;
            if (_blendElapsed >= _blendTime) { Weight = _blendTo; _blending = false; }
        }
        if (Target is not { IsAlive: true } target || Weight <= 0) return;
        var root = Owner.Transform;
        var forward = Vector3.Normalize(root.TransformDirection(Vector3.UnitZ));
        var goal = target.Position;
        var spine = SpineBones.Select(n => root.FindBreadthFirst(n)).OfType<Transform>().ToArray();
        for (int i = 0; i < spine.Length; i++)
            Turn(spine[i], goal, forward, Weight * BodyWeight / (spine.Length - i), BodyClamp * (i + 1) / spine.Length);
        if (root.FindBreadthFirst(HeadBone) is { } head) Turn(head, goal, forward, Weight * HeadWeight, HeadClamp);
        foreach (var n in EyeBones)
            if (root.FindBreadthFirst(n) is { } eye) Turn(eye, goal, forward, Weight * EyesWeight, EyesClamp);
    }

    /// <summary>Turns <paramref name="bone"/> so its forward (+Z) moves by <paramref name="weight"/> of the way to the
    /// goal direction, the goal itself held within <paramref name="clampDegrees"/> of the character's forward.</summary>
    internal static void Turn(Transform bone, Vector3 goal, Vector3 forward, float weight, float clampDegrees)
    {
        weight = Math.Clamp(weight, 0, 1);
        if (weight <= 0) return;
        var to = goal - bone.Position;
        if (to.LengthSquared() < 1e-10f) return;
        var desired = ClampDirection(forward, Vector3.Normalize(to), clampDegrees);
        var aim = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, bone.Rotation));
        var delta = FromTo(aim, desired);
        bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, delta, weight) * bone.Rotation);
    }

    internal static Vector3 ClampDirection(Vector3 forward, Vector3 dir, float maxDegrees)
    {
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, dir), -1, 1));
        float max = Math.Max(0, maxDegrees) * MathF.PI / 180;
        if (angle <= max) return dir;
        var q = FromTo(forward, dir);
        return Vector3.Transform(forward, Quaternion.Slerp(Quaternion.Identity, q, max / angle));
    }

    internal static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitX, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
