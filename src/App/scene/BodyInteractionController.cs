// Touch reports to the server: a short window drops the same part and action raised twice by the animation,
// and a cooldown keeps a burst of taps from flooding the conversation with touches.
using System.Globalization;
using Tavu.Engine.Core;

namespace Tavu.App.MainScene;

/// <summary>
/// The source selects the check in TrySend: AnimationEvent has a switch and the duplicate window,
/// Input has the cooldown, and System passes without either.
/// </summary>
public enum BodyInteractionRequestSource { Input = 0, AnimationEvent = 1, System = 2 }

public static class BodyInteractionAction
{
    public const string Touch = "touch";
    public const string Kiss = "kiss";
    public const string Hug = "caress";
}

public sealed class BodyInteractionController : Component
{
    /// <summary>
    /// Lies so far before the clock's start that the first request passes: at time 0 the elapsed
    /// time is 999 seconds, well over both default limits.
    /// </summary>
    public const float NeverSent = -999;

    public float duplicateWindowSeconds = 0.35f;
    public float inputRequestCooldownSeconds = 2f;
    /// <summary>
    /// Off by default, so animation events are logged and dropped until this is turned on.
    /// </summary>
    public bool sendServerRequestsFromAnimationEvents;

    public GamePlay? _gamePlay;
    public string _lastBodyPartName = "";
    public string _lastAction = "";
    public double _lastSentTime = NeverSent;
    public double _lastInputSentTime = NeverSent;
    public BodyInteractionRequestSource _lastSource = BodyInteractionRequestSource.System;

    public void Initialize(GamePlay gamePlay) => _gamePlay = gamePlay;

    /// <summary>Reports the touch unless the source's window or cooldown holds it back; true when sent.</summary>
    public bool TrySend(string? bodyPartName, string? action, BodyInteractionRequestSource source)
    {
        // Falls back to the GamePlay on the same owner when Initialize was not called.
        _gamePlay ??= Owner.Get<GamePlay>();
        if (_gamePlay is null || string.IsNullOrEmpty(bodyPartName) || string.IsNullOrEmpty(action)) return false;
        double now = Engine.Clock.UnscaledTime;
        switch (source)
        {
            case BodyInteractionRequestSource.AnimationEvent:
                if (!sendServerRequestsFromAnimationEvents)
                {
                    DevLog.Info("[BodyInteraction] Ignored animation event server request: " + bodyPartName + "/" + action);
                    return false;
                }
                // The comparison is with the last request sent from any source. After a tap on a
                // part at 10.0, an animation event for the same part and action at 10.2 is
                // dropped, while one for another part passes.
                if (bodyPartName == _lastBodyPartName && action == _lastAction && now - _lastSentTime < duplicateWindowSeconds)
                {
                    DevLog.Info(string.Format(CultureInfo.InvariantCulture, "[BodyInteraction] Suppressed duplicate request: {0}/{1} from {2} after {3}",
                        bodyPartName, action, source, _lastSource));
                    return false;
                }
                break;
            case BodyInteractionRequestSource.Input:
                // Looks only at the time of the last input, not at the part or action: a tap sent
                // at 10 holds back all input until 12, and one at exactly 12 passes.
                if (now - _lastInputSentTime < inputRequestCooldownSeconds)
                {
                    DevLog.Info("[BodyInteraction] Suppressed input request during cooldown: " + bodyPartName + "/" + action);
                    return false;
                }
                break;
        }
        // Reached only by requests that passed, so a dropped one does not lengthen the window or
        // cooldown. The state is written before the call to GamePlay, so a request raised during
        // that call is already checked against this one.
        _lastBodyPartName = bodyPartName;
        _lastAction = action;
        _lastSentTime = now;
        _lastSource = source;
        if (source == BodyInteractionRequestSource.Input) _lastInputSentTime = now;
        _gamePlay.EmitBodyInteraction(bodyPartName, action);
        return true;
    }

    /// <summary>
    /// Lets the next request through both time limits; the switch for animation events still
    /// applies.
    /// </summary>
    public void ResetDedupe()
    {
        _lastBodyPartName = "";
        _lastAction = "";
        _lastSource = BodyInteractionRequestSource.System;
        _lastSentTime = NeverSent;
        _lastInputSentTime = NeverSent;
    }
}
