// Motion: the module's frame system. After the component updates it runs sequence directors, then state machines
// (poses, behaviours, events), then tweens; in the late phase, before the world skins, it runs look-at, eyes,
// emotes and lip-sync, and last the camera brains, so the main camera follows what animation and IK made.
using Tavu.Engine.Core;

namespace Tavu.Engine.Motion;

public sealed class MotionSystem : IFrameSystem
{
    internal readonly List<SequenceDirector> Directors = new();
    internal readonly List<Animator> AnimatorList = new();
    internal readonly List<CharacterMotion> Characters = new();
    internal readonly List<CameraBrain> Brains = new();
    internal readonly List<VirtualCamera> CameraList = new();
    internal long CameraStamp;

    public MotionSystem(EngineRuntime engine) { Engine = engine; Tweens = new TweenRunner(engine); }

    public EngineRuntime Engine { get; }
    public TweenRunner Tweens { get; }
    /// <summary>Before the world system (500), which skins after the late phase's animation work.</summary>
    public int Order => 400;

    /// <summary>Every enabled state machine, in enable order.</summary>
    public IReadOnlyList<Animator> Animators => AnimatorList;
    /// <summary>Enabled virtual cameras, in enable order.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => CameraList;

    public static MotionSystem Of(EngineRuntime engine) => engine.GetSystem<MotionSystem>() ?? engine.AddSystem(new MotionSystem(engine));

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        switch (phase)
        {
            case FramePhase.Update:
            {
                float dt = (float)engine.Clock.DeltaTime;
                RunEach(Directors, dt, static (d, t) => d.Tick(t));
                RunEach(AnimatorList, dt, static (a, t) => a.Tick(t));
                Tweens.Tick((float)engine.Clock.DeltaTime, (float)engine.Clock.UnscaledDeltaTime);
                break;
            }
            case FramePhase.LateUpdate:
            {
                float dt = (float)engine.Clock.DeltaTime;
                RunEach(Characters, dt, static (c, t) => c.LateTick(t), byRank: true);
                RunEach(Brains, dt, static (b, t) => b.Tick(t));
                break;
            }
        }
    }

    readonly List<Component> _snapshot = new();

    /// <summary>Ticks a copy of the list (a tick may enable or disable others), skipping what is no longer
    /// active; the copy is kept between frames, so a frame allocates nothing here. By rank: lower first, ties in
    /// list order.</summary>
    void RunEach<T>(List<T> list, float dt, Action<T, float> tick, bool byRank = false) where T : Component
    {
        var copy = _snapshot;
        copy.Clear();
        for (int i = 0; i < list.Count; i++) copy.Add(list[i]);
        if (byRank)
            for (int i = 1; i < copy.Count; i++)
            {
                var x = copy[i];
                int rank = ((CharacterMotion)x).Rank, j = i - 1;
                while (j >= 0 && ((CharacterMotion)copy[j]).Rank > rank) { copy[j + 1] = copy[j]; j--; }
                copy[j + 1] = x;
            }
        try
        {
            for (int i = 0; i < copy.Count; i++)
            {
                var c = (T)copy[i];
                if (!c.IsActiveAndEnabled) continue;
                try { tick(c, dt); }
                catch (Exception e) { DevLog.ReportException(e, c.DisplayName); }
            }
        }
        finally { copy.Clear(); }
    }

    internal static void AddOnce<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }
}

/// <summary>A character component the motion system runs in the late phase (look-at, eyes, emotes, lip-sync).</summary>
public abstract class CharacterMotion : Component
{
    protected MotionSystem Motion => MotionSystem.Of(Engine);
    /// <summary>Lower runs first; later writers win a shared channel (lip-sync over emotes over eyes).</summary>
    internal abstract int Rank { get; }
    protected override void OnEnable() => MotionSystem.AddOnce(Motion.Characters, this);
    protected override void OnDisable() => Motion.Characters.Remove(this);
    internal void LateTick(float dt) => Apply(dt);
    protected abstract void Apply(float dt);
}
