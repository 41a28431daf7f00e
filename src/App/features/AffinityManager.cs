// The user's affinity score with the active companion, kept in the per-user store, and the one affinity event
// the app sends to the server.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;

namespace Tavu.App.Features;

public static class AffinityEventName
{
    public const string LikeMoment = "like_moment";
}

/// <summary>Travels as {"event_name": ...}.</summary>
public readonly record struct AffinityEventPayload(string event_name);

public sealed class AffinityManager
{
    public const string AffinityEvent = "affinity_event";
    public const string OnAffinityUpdate = "OnAffinityUpdate";
    public const string OnLevelUp = "OnLevelUp";

    int _affinityScore;
    readonly SocketClient? _io;

    public AffinityManager(SocketClient? io)
    {
        _io = io;
        _affinityScore = LocalStorage.Instance.GetInt(LSKey.AffinityScore);
    }

    public int GetAffinityScore() => _affinityScore;

    public int SetAffinityScore(int score)
    {
        var old = _affinityScore;
        var levelChanged = old >= 1 && old < score
            && !ReferenceEquals(LevelConfig.GetLevelFromAffinity(old), LevelConfig.GetLevelFromAffinity(score));

        _affinityScore = score;
        LocalStorage.Instance.SetInt(LSKey.AffinityScore, score);

        EventManager.TriggerEvent(OnAffinityUpdate).Forget("affinity update listeners");
        if (levelChanged) EventManager.TriggerEvent(OnLevelUp).Forget("level-up listeners");
        return _affinityScore;
    }

    /// <summary>Emits "affinity_event" on the main connection without waiting or acknowledgement.</summary>
    public void SendAffinityEvent(string eventName)
    {
        if (_io is null)
        {
            DevLog.Warn("[AffinityManager] no socket connection for " + AffinityEvent);
            return;
        }
        _io.Emit(AffinityEvent, new AffinityEventPayload(eventName));
    }

    /// <summary>The server's "affinity_update": accepted and left unused; the score changes only here on the device.</summary>
    public void HandleAffinityUpdate(SocketEvent? e) { }
}
