// The main screen's heart icon beating: a quick rise and fall of its scale, then a rest that fills the beat
// at the current rate. Kinship mode speeds it up; the beat is rebuilt whenever rate or strength change.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

public sealed class HeartBeatIconPulse : Component
{
    public string heartName = "heart-icon";
    public float bpm = 45;
    public float amplitude = 0.1f;
    public float beatUpTime = 0.08f;
    public float beatDownTime = 0.12f;
    public Ease easeUp = Ease.OutQuad;
    public Ease easeDown = Ease.InQuad;
    public bool useUnscaledTime = true;

    public Element? heart;
    public float lastBpm, lastAmp;
    double _beatStart = double.NaN;

    public bool IsBeating => !double.IsNaN(_beatStart);

    /// <summary>The pulse of the scene, or null.</summary>
    public static HeartBeatIconPulse? Find(EngineRuntime engine) => engine.FindFirst<HeartBeatIconPulse>();

    public void SetPulse(float beatsPerMinute, float strength)
    {
        bpm = beatsPerMinute;
        amplitude = strength;
    }

    double Now => useUnscaledTime ? Engine.Clock.UnscaledTime : Engine.Clock.Time;

    protected override void OnEnable()
    {
        heart = Owner.Get<DocumentHost>()?.Document?.Root.Q(heartName);
        if (heart is null)
        {
            DevLog.Warn($"[HeartBeatIconPulse] heart element '{heartName}' not found");
            Enabled = false;
            return;
        }
        heart.Style.Display = DisplayStyle.Flex;
        StartHeartbeat();
    }

    protected override void OnDisable() => _beatStart = double.NaN;

    public void StartHeartbeat()
    {
        _beatStart = Now;
        lastBpm = bpm;
        lastAmp = amplitude;
    }

    /// <summary>The scale <paramref name="t"/> seconds into a beat.</summary>
    public float ScaleAt(double t)
    {
        float rest = MathF.Max(0, 60 / MathF.Max(bpm, 0.001f) - beatUpTime - beatDownTime);
        float period = beatUpTime + beatDownTime + rest;
        float p = period > 0 ? (float)(t % period) : 0;
        if (p < beatUpTime) return 1 + amplitude * Easing.Evaluate(easeUp, p / beatUpTime);
        p -= beatUpTime;
        if (p < beatDownTime) return 1 + amplitude * (1 - Easing.Evaluate(easeDown, p / beatDownTime));
        return 1;
    }

    protected override void OnUpdate()
    {
        if (heart is null || !IsBeating) return;
        if (!Same(bpm, lastBpm) || !Same(amplitude, lastAmp)) StartHeartbeat();
        SetScale(ScaleAt(Now - _beatStart));
    }

    static bool Same(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public void SetScale(float s)
    {
        if (heart is null) return;
        heart.Style.TransformOrigin = new TransformOrigin(Length.Px(50), Length.Px(50));
        heart.Style.Scale = new Scale(s, s);
    }
}
