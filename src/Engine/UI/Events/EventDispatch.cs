using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>Propagation: trickle-down callbacks from the root to the target, then bubble-up callbacks from the
/// target back to the root, each element's built-in handling after its callbacks.</summary>
public static class EventDispatch
{
    /// <summary>Sends an event to <paramref name="target"/> with full propagation along its ancestors.</summary>
    public static void Send(Element target, EventBase e)
    {
        e.Target = target;
        var path = new List<Element>(8);
        try
        {
            for (var el = target; el is not null; el = el.Parent) path.Add(el);
            // path[0] is the target, path[^1] the root.
            if (e.TricklesDown)
            {
                for (int i = path.Count - 1; i >= 0 && !e.IsPropagationStopped; i--)
                {
                    e.Phase = i == 0 ? PropagationPhase.AtTarget : PropagationPhase.TrickleDown;
                    Invoke(path[i], e, trickle: true);
                }
            }
            // Stopping at the target still lets the target's other callbacks run.
            bool stoppedAtTarget = e.IsPropagationStopped && !e.IsImmediatePropagationStopped && e.Phase == PropagationPhase.AtTarget;
            for (int i = 0; i < path.Count; i++)
            {
                if (e.IsPropagationStopped && !(i == 0 && stoppedAtTarget)) break;
                if (i > 0 && !e.Bubbles) break;
                e.Phase = i == 0 ? PropagationPhase.AtTarget : PropagationPhase.BubbleUp;
                Invoke(path[i], e, trickle: false);
                if (!e.IsImmediatePropagationStopped) Handle(path[i], e);
            }
        }
        finally
        {
            e.CurrentTarget = null;
            e.Phase = PropagationPhase.None;
        }
    }

    /// <summary>Sends an event to the target alone (no propagation).</summary>
    public static void SendTo(Element target, EventBase e)
    {
        e.Target = target;
        e.Phase = PropagationPhase.AtTarget;
        Invoke(target, e, trickle: true);
        if (!e.IsImmediatePropagationStopped) Invoke(target, e, trickle: false);
        if (!e.IsImmediatePropagationStopped) Handle(target, e);
        e.CurrentTarget = null;
        e.Phase = PropagationPhase.None;
    }

    static void Invoke(Element el, EventBase e, bool trickle)
    {
        e.CurrentTarget = el;
        el.InvokeCallbacks(e, trickle);
    }

    static void Handle(Element el, EventBase e)
    {
        e.CurrentTarget = el;
        try { el.HandleEvent(e); }
        catch (Exception ex) { DevLog.ReportException(ex, $"{el} handling {e.GetType().Name}"); }
    }
}
