// Small developer components for trying a rig in a scene of its own: a position lock, a list of character
// templates, and a panel of animation-trigger operations that scene or editor bindings call. No code of the
// app adds or calls them.
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Character;

/// <summary>Keeps its object at the world position it had at start; rotation and scale stay free.</summary>
public sealed class LockCharacter : Component
{
    public Vector3 initialPosition;

    protected override void OnStart() => initialPosition = Owner.Transform.Position;

    protected override void OnUpdate() => Owner.Transform.Position = initialPosition;

    // Again after animation has run, so an animated move never shows.
    protected override void OnLateUpdate() => Owner.Transform.Position = initialPosition;
}

/// <summary>An ordered list of character templates; callers pass an index from 0 to CharacterCount - 1.</summary>
public sealed class CharacterDatabase
{
    public SceneObject?[] characters = [];

    public int CharacterCount => characters.Length;

    public SceneObject? GetCharacter(int index) => characters[index];
}

public sealed class AnimationStateSwitcher : Component
{
    /// <summary>The state machine whose "Head" and "Kiss" triggers are reset before each trigger (a scene value).</summary>
    public Animator? targetStateMachine;

    static readonly string[] ResetTriggers = ["Head", "Kiss"];

    public void PlayKiss() { DevLog.Info("Kiss"); SetTrigger("Kiss"); }
    public void PlayHead() { DevLog.Info("PlayHead called"); SetTrigger("Head"); }
    public void PlayHeadLeft() { DevLog.Info("PlayHead left called"); SetTrigger("head_left"); }
    public void PlayHeadRight() { DevLog.Info("PlayHead right called"); SetTrigger("head_right"); }
    public void PlayHello() => SetTrigger("Hello");
    public void PlayChest() { DevLog.Info("Play chest called"); SetTrigger("Chest"); }
    public void PlayBackOff() { DevLog.Info("Play Backoff"); SetTrigger("backoff"); }
    public void PlayCrossArm() { DevLog.Info("Play CrossArm"); SetTrigger("crossarm"); }
    public void PlayAck() { DevLog.Info("Play Ack"); SetTrigger("acknowledge"); }
    public void PlayStepForward() { DevLog.Info("Play Step Forward"); SetTrigger("stepforward"); }
    public void Playleave() { DevLog.Info("Play Leave"); SetTrigger("leave"); }
    public void Playholdhand() { DevLog.Info("Play holdhand"); SetTrigger("holdhand"); }

    /// <summary>Sets the trigger on every active, enabled state machine of the loaded scenes, after resetting
    /// the target's "Head" and "Kiss". The reset runs once, before any trigger is set: run again for each machine
    /// it would take back a "Head" or "Kiss" just set on the target whenever another machine came after it.</summary>
    public void SetTrigger(string trigger)
    {
        var machines = Engine.FindAll<Animator>().Where(a => a.IsActiveAndEnabled).ToList();
        if (machines.Count > 0) ResetAllTriggers();
        foreach (var animator in machines) animator.SetTrigger(trigger);
    }

    public void ResetAllTriggers()
    {
        if (!Alive(targetStateMachine)) return;
        foreach (var t in ResetTriggers) targetStateMachine!.ResetTrigger(t);
    }
}
