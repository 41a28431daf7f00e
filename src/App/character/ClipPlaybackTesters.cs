// Developer components that drive the clip playback from a scene: one with two actions a scene or editor
// binding calls, one from the keyboard (T, 1, 2, 3, Space) or a scripted list. No code of the app adds them.
using System.Collections;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;

namespace Tavu.App.Character;

/// <summary>
/// Sends animation keys by hand to a playback system linked through a public field. One component
/// offers actions to be called from outside; the other reads the frame's key presses and either
/// sends a key at once or starts a routine that walks the scripted list. Both check that the linked
/// system is alive before each send: the first logs an error if it is not, the second drops the
/// request silently.
/// </summary>
public sealed class HybridClipPlaybackTester : Component
{
    public HybridClipPlaybackSystem? system;
    public string clipKey = "Wave";
    public string triggerName = "Talk";

    public void PlayClipTest()
    {
        if (!Alive(system)) { DevLog.Error("[HybridClipPlaybackTester] no playback system is linked"); return; }
        DevLog.Info($"[HybridClipPlaybackTester] playing '{clipKey}'");
        system!.ReceiveAnimation(clipKey, false);
    }

    public void TriggerControllerTest()
    {
        // The trigger goes straight to the state machine on this object, so this action works
        // without a linked playback system.
        if (Owner.Get<Animator>() is not { } animator) { DevLog.Error("[HybridClipPlaybackTester] no state machine on " + Owner.Path); return; }
        animator.SetTrigger(triggerName);
    }
}

public sealed class AnimationQueueTester : Component
{
    public sealed class TestCommand
    {
        public string animKey = "";
        public bool isSpecial;
        public float delayAfter;
        public string note = "";
    }

    public HybridClipPlaybackSystem? animationSystem;
    public string key1 = "Wave", key2 = "Nod", key3 = "Special_Action";
    public List<TestCommand> testSequence = new();

    protected override void OnUpdate()
    {
        // Keys typed into a text field are the field's.
        if (UISystem.Of(Engine).FocusedElement is TextField) return;
        foreach (var e in Engine.Input.ThisFrame)
        {
            // Key releases and other kinds of input are passed over, so one press sends once.
            if (e is not KeyInput { Down: true } k) continue;
            switch (k.Key)
            {
                case "T":
                    // Pressing T during a run starts again from the first entry; without the stop,
                    // two runs would interleave their commands.
                    StopAllRoutines();
                    StartRoutine(RunSequence());
                    break;
                case "1": Send(key1, false); break;
                case "2": Send(key2, false); break;
                case "3": Send(key3, true); break;
                // Five requests within one frame show how the playback system copes with a burst
                // of the same key.
                case "Space": for (int i = 0; i < 5; i++) Send(key1, false); break;
            }
        }
    }

    void Send(string key, bool special)
    {
        if (Alive(animationSystem)) animationSystem!.ReceiveAnimation(key, special);
    }

    IEnumerator RunSequence()
    {
        DevLog.Info("[AnimationQueueTester] sequence started");
        // The list must not be changed while a run waits, since its enumerator throws on the next
        // step after a change.
        foreach (var command in testSequence)
        {
            DevLog.Info($"[AnimationQueueTester] '{command.animKey}' special={command.isSpecial} {command.note}");
            Send(command.animKey, command.isSpecial);
            // A delay of zero or less does not yield, so the next command goes out in the same
            // frame. With delays 0, 0.5 and 0, the first two are sent together and the third half
            // a second later.
            if (command.delayAfter > 0) yield return Wait.Seconds(command.delayAfter);
        }
        DevLog.Info("[AnimationQueueTester] sequence sent");
    }
}
