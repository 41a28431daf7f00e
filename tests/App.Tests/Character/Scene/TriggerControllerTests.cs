/*
 * Checks how a touch on a companion turns into animator triggers and timed states: cooldown,
 * raised hand, kiss wait and kinship count. The nested Rig loads the companion, adds the
 * controller and prepares one hit on a collider below the head. Touch raises that hit on the scene
 * controller, so a touch reaches the character controller only through its event subscription.
 * Tests advance engine time with Seconds and then read the animator's triggers and the
 * controller's flags; a trigger disappears once the state machine has taken it, so it has to be
 * read straight after a touch.
 */
using System.Numerics;
using Gameplay.Characters;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>The trigger controller on a built companion, hits raised through the main scene controller's event.</summary>
public class TriggerControllerTests
{
    sealed class Rig : IDisposable
    {
        public readonly CompanionRig Scene = new();
        public readonly SceneObject Character;
        public readonly TavuCharacterController Controller;
        public readonly Animator Animator;
        public readonly RaycastHit Hit;

        public Rig()
        {
            Character = Scene.Load(3, "lirra");
            Animator = Character.Get<Animator>()!;
            Controller = Character.AddComponent<TavuCharacterController>();
            var head = Tavu.App.Character.CharacterManager.FindChildByName(Character.Transform, "CC_Base_Head")!;
            // The collider hangs below the character's head, so the animator above it is this
            // character's. That ancestry is what separates its hits from foreign ones.
            var collider = BoxCollider.AddTo(Transform.Create(Scene.Engine, "mouth", head), new Vector3(0.05f));
            Hit = new RaycastHit(collider, head.Position, 1);
        }

        /// <summary>
        /// The trigger name is passed in separately from the collider, so the same mouth hit can
        /// stand for a chest, hand or kiss touch.
        /// </summary>
        public void Touch(string trigger) => Scene.Controller.RaiseRaycastHit(Hit, new Vector2(200, 500), trigger);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The two rows bracket the cooldown: a repeat after 0.5 s is dropped with a log line, while
    /// one after 1.0 s plays.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.0, true)]
    public void The_same_trigger_plays_again_only_after_its_cooldown(double apart, bool playsTwice)
    {
        using var rig = new Rig();
        using var log = DevLog.Capture(rig.Scene.Engine);
        rig.Touch("Chest");
        Assert.True(rig.Animator.GetTrigger("Chest"));
        rig.Scene.Seconds(apart);
        Assert.False(rig.Animator.GetTrigger("Chest"));   // taken by the state machine

        rig.Touch("Chest");

        Assert.Equal(playsTwice, rig.Animator.GetTrigger("Chest"));
        Assert.Equal(playsTwice ? 0 : 1, log.Texts.Count(t => t == TavuCharacterController.CooldownSkipPrefix + "Chest"));
    }

    [Fact]
    public void Another_trigger_plays_at_once_and_cancels_the_pending_one_and_foreign_hits_change_nothing()
    {
        using var rig = new Rig();
        rig.Touch("Chest");
        // No time passes between the two touches, so Chest is still pending when crossarm arrives
        // and has to be reset by the controller, not consumed by the animator.
        rig.Touch("crossarm");
        Assert.False(rig.Animator.GetTrigger("Chest"));
        Assert.True(rig.Animator.GetTrigger("crossarm"));
        rig.Scene.Seconds(0.2);
        // After 0.2 s the machine may still be blending, so the next state is read first and the
        // current one only if there is no next state.
        Assert.Equal("crossarm", rig.Animator.GetNextStateInfo(0).Name is { Length: > 0 } next ? next : rig.Animator.GetCurrentStateInfo(0).Name);

        // A collider under another state machine is not this character's.
        var other = new SceneObject(rig.Scene.Engine, "Other");
        other.AddComponent<Animator>();
        var foreign = BoxCollider.AddTo(Transform.Create(rig.Scene.Engine, "mouth", other.Transform), Vector3.One);
        // RaiseHand is used because it would leave two traces, the flag and the trigger, if the
        // hit were accepted.
        rig.Scene.Controller.RaiseRaycastHit(new RaycastHit(foreign, Vector3.Zero, 1), Vector2.Zero, "RaiseHand");
        Assert.False(rig.Controller.isHandRaise);
        Assert.False(rig.Animator.GetTrigger("RaiseHand"));
    }

    [Fact]
    public void A_raised_hand_lowers_itself_after_six_seconds_unless_held_and_then_lowers_on_release()
    {
        using var rig = new Rig();
        rig.Touch("RaiseHand");
        Assert.True(rig.Controller.isHandRaise);
        rig.Scene.Seconds(5.9);
        Assert.True(rig.Controller.isHandRaise);
        // This brings the total to 6.1 s, just past the six-second return; at 5.9 s the hand was
        // still up.
        rig.Scene.Seconds(0.2);
        Assert.False(rig.Controller.isHandRaise);
        Assert.False(rig.Controller.isHandHolding);
        // The machine may already have taken the trigger in the last 0.1 s, so a pending trigger,
        // a running blend and the reached state all count as lowering.
        Assert.True(rig.Animator.GetTrigger("LowerHand") || rig.Animator.GetCurrentStateInfo(0).Name == "LowerHand"
            || rig.Animator.GetNextStateInfo(0).Name == "LowerHand");

        // Raised again, then held after 2 s: no trigger plays and the 6 s return never fires.
        rig.Scene.Seconds(1.5);
        rig.Touch("RaiseHand");
        rig.Scene.Seconds(2);
        // Clears anything left from the first lowering, so the next check sees only what the
        // following touch does.
        rig.Animator.ResetTrigger("LowerHand");
        // While the hand is up, this trigger means it is being held: the flags swap from raised to
        // holding and the animator gets nothing.
        rig.Touch("LowerHand");
        Assert.False(rig.Animator.GetTrigger("LowerHand"));
        Assert.False(rig.Controller.isHandRaise);
        Assert.True(rig.Controller.isHandHolding);
        // Eight seconds after the raise, the timed return would be overdue. Holding has cancelled
        // it, and only OnHandRelease lowers the hand.
        rig.Scene.Seconds(6);
        Assert.True(rig.Controller.isHandHolding);
        Assert.False(rig.Animator.GetTrigger("LowerHand"));

        rig.Controller.OnHandRelease();
        Assert.True(rig.Animator.GetTrigger("LowerHand"));
        Assert.False(rig.Controller.isHandHolding);
    }

    [Fact]
    public void The_kiss_wait_ends_by_its_trigger_or_by_itself_after_six_seconds()
    {
        using var rig = new Rig();
        rig.Touch("Kiss_response");
        Assert.True(rig.Controller.isWaitingForKiss);
        rig.Scene.Seconds(3);
        rig.Touch("Kiss_response_end");
        Assert.False(rig.Controller.isWaitingForKiss);
        Assert.Null(rig.Controller.kissroutine);
        rig.Scene.Seconds(0.5);
        Assert.False(rig.Animator.GetTrigger("Kiss_response_end"));
        // By now 3 + 0.5 + 4 = 7.5 s have passed since the touch, beyond the six-second limit of
        // the wait that was ended early.
        rig.Scene.Seconds(4);
        Assert.False(rig.Animator.GetTrigger("Kiss_response_end"));   // the 6 s return never fired

        rig.Touch("Kiss_response");
        rig.Scene.Seconds(6.1);
        Assert.False(rig.Controller.isWaitingForKiss);
    }

    [Fact]
    public void The_kinship_count_and_the_subscription_follow_the_component()
    {
        using var rig = new Rig();
        rig.Controller.AddCount();
        rig.Controller.AddCount();
        Assert.Equal(2, rig.Controller.KinshipCount());
        rig.Controller.ClearCount();
        Assert.Equal(0, rig.Controller.kinshipComobCount);

        rig.Controller.Enabled = false;
        rig.Touch("Chest");
        Assert.False(rig.Animator.GetTrigger("Chest"));
        rig.Controller.Enabled = true;
        // Plays with no wait after the ignored touch, so a touch made while disabled doesn't start
        // the cooldown.
        rig.Touch("Chest");
        Assert.True(rig.Animator.GetTrigger("Chest"));
    }
}
