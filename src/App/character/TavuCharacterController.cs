// Plays the animation triggers the tap classifier picks for touches on the loaded character, with a repeat
// cooldown per trigger, and keeps the small interaction state the classifier reads: the raised or held hand,
// the wait for a kiss and the kinship combination count. The raised hand and the kiss wait return by
// themselves after 6 s of game time.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Gameplay.Characters;

/// <summary>
/// Hits arrive through the GamePlay event in HandleRaycastHit, which plays triggers through
/// TriggerAction and updates the flags. RaiseHand and Kiss_response also start a routine that
/// undoes their state later, so code that ends such a state early has to stop the matching routine,
/// or its delayed trigger would still fire.
/// </summary>
public sealed class TavuCharacterController : Component
{
    public const float ReturnDelay = 6f;
    public const string CooldownSkipPrefix = "Cooldown active, skipping repeated trigger: ";

    public Animator? animator;
    public Animator? hitAnimator;
    public GamePlay? gamePlayDelegate;
    public bool isHandRaise;
    public bool isHandHolding;
    public bool isWaitingForKiss;
    public int kinshipComobCount;
    /// <summary>Seconds between two plays of the same trigger.</summary>
    public float cooldown = 1f;
    public Routine? kissroutine;
    public Routine? handroutine;

    string? _lastTrigger;
    /// <summary>
    /// Negative infinity makes the first interval infinite, so the first trigger passes the
    /// cooldown test even at time 0.
    /// </summary>
    double _lastTriggerTime = double.NegativeInfinity;
    bool _subscribed;

    protected override void OnCreate()
    {
        animator = Owner.Get<Animator>();
        if (animator is null) DevLog.Error("TavuCharacterController: no animation state machine on " + Owner.Name);
        gamePlayDelegate = Engine.FindFirst<GamePlay>();
        if (gamePlayDelegate is null) DevLog.Error("TavuCharacterController: no GamePlay in the scene");
    }

    protected override void OnEnable()
    {
        // The flag pairs one subscription with one removal: a repeated enable cannot add the
        // handler again, which would run it twice per hit. Without a GamePlay the component stays
        // unsubscribed.
        if (gamePlayDelegate is null || _subscribed) return;
        gamePlayDelegate.OnRaycastHit += HandleRaycastHit;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (gamePlayDelegate is null || !_subscribed) return;
        gamePlayDelegate.OnRaycastHit -= HandleRaycastHit;
        _subscribed = false;
    }

    /// <summary>Sets a trigger, unless the same one was set less than <see cref="cooldown"/> seconds ago; a
    /// different trigger cancels a still pending previous one.</summary>
    public void TriggerAction(string triggerName, Animator? stateMachine)
    {
        var now = Engine.Clock.Time;
        // With a cooldown of 1, "Kiss" at 10.0 plays, at 10.4 is skipped and at 11.0 plays, since
        // a skip does not move the stored time. Only the last trigger is remembered, so a
        // different one in between lets "Kiss" through at once.
        if (now - _lastTriggerTime < cooldown && triggerName == _lastTrigger)
        {
            DevLog.Info(CooldownSkipPrefix + triggerName);
            return;
        }
        _lastTriggerTime = now;
        if (_lastTrigger is not null) stateMachine?.ResetTrigger(_lastTrigger);
        stateMachine?.SetTrigger(triggerName);
        _lastTrigger = triggerName;
    }

    public void HandleRaycastHit(RaycastHit hit, Vector2 screenPos, string triggerName)
    {
        var hitObject = hit.Collider?.Owner;
        DevLog.Info("Hit object: " + hitObject?.Name + ", Trigger: " + triggerName);
        // The state machine is sought on the hit object, then up its parents, so a collider on a
        // child object still leads to the character. A hit with no machine, or with another
        // character's, stops at the reference check.
        hitAnimator = hitObject?.Get<Animator>() ?? hitObject?.GetInParents<Animator>(includeInactive: true);
        if (animator is null || !ReferenceEquals(hitAnimator, animator)) return;

        switch (triggerName)
        {
            case "RaiseHand":
                TriggerAction("RaiseHand", animator);
                handroutine = StartRoutine(HandRoutine(ReturnDelay, animator, "LowerHand"));
                isHandRaise = true;
                break;
            // Turns a raised hand into a held one and plays nothing here. If the hand went up at
            // 10 s and this comes at 13 s, the return due at 16 s is stopped; it would otherwise
            // lower the hand and clear isHandHolding. OnHandRelease lowers it later.
            case "LowerHand":
                if (handroutine is { IsRunning: true }) handroutine.Stop();
                handroutine = null;
                isHandRaise = false;
                isHandHolding = true;
                break;
            case "Kiss_response":
                TriggerAction("Kiss_response", animator);
                kissroutine = StartRoutine(KissRoutine(ReturnDelay, animator, "Kiss_response_end"));
                isWaitingForKiss = true;
                break;
            case "Kiss":
                DevLog.Info(string.Format(CultureInfo.InvariantCulture, "Kiss response triggered, isWaitingForKiss: {0}", isWaitingForKiss ? "True" : "False"));
                TriggerAction("Kiss", animator);
                break;
            // Ends the wait early. The routine is stopped first, as it would otherwise send its
            // own Kiss_response_end when its delay ran out.
            case "Kiss_response_end":
                if (kissroutine is { IsRunning: true }) kissroutine.Stop();
                kissroutine = null;
                TriggerAction("Kiss_response_end", animator);
                isWaitingForKiss = false;
                break;
            case "stepforward": Logged("Trigger step"); break;
            case "crossarm": Logged("Trigger Crossarm"); break;
            case "Chest": Logged("Trigger Chest"); break;
            case "Kinship1": Logged("Trigger kinship1"); break;
            case "Kinship2": Logged("Trigger kinship2"); break;
            case "Kinship3": Logged("Trigger kinship3"); break;
            // An unlisted name is still passed to the state machine, so a trigger that changes no
            // flags works without a case of its own.
            default: Logged("Unknown trigger: " + triggerName); break;
        }

        void Logged(string line)
        {
            DevLog.Info(line);
            TriggerAction(triggerName, animator);
        }
    }

    /// <summary>The user let go of the held hand: lower it at once, outside the cooldown.</summary>
    public void OnHandRelease()
    {
        if (animator is null || !isHandHolding) return;
        // Goes straight to the state machine, so _lastTrigger and its time stay as they were and a
        // recent LowerHand cannot hold this one back.
        animator.SetTrigger("LowerHand");
        isHandHolding = false;
    }

    public void AddCount() => kinshipComobCount++;
    public void ClearCount() => kinshipComobCount = 0;
    public int KinshipCount() => kinshipComobCount;

    public bool CheckHandHolding() => isHandHolding;
    public bool CheckHandRaised() => isHandRaise;
    public bool CheckWaitingForKiss() => isWaitingForKiss;
    public bool CheckKinship() => false;
    public bool CheckKissedOnce() => false;

    public IEnumerator HandRoutine(float delay, Animator? stateMachine, string triggerName)
    {
        // Without a state machine the routine ends here, before the wait, and the flags keep their
        // values.
        if (!Announce(delay, stateMachine, triggerName)) yield break;
        yield return Wait.Seconds(delay);
        TriggerAction(triggerName, stateMachine);
        // Both flags are cleared even when the cooldown made TriggerAction skip the trigger.
        isHandRaise = false;
        isHandHolding = false;
    }

    public IEnumerator KissRoutine(float delay, Animator? stateMachine, string triggerName)
    {
        if (!Announce(delay, stateMachine, triggerName)) yield break;
        yield return Wait.Seconds(delay);
        TriggerAction(triggerName, stateMachine);
        isWaitingForKiss = false;
    }

    static bool Announce(float delay, Animator? stateMachine, string triggerName)
    {
        DevLog.Info(string.Format(CultureInfo.InvariantCulture, "Triggering {0} after {1} seconds", triggerName, delay));
        if (stateMachine is not null) return true;
        DevLog.Error("TavuCharacterController: no state machine for " + triggerName);
        return false;
    }
}
