// Single clips asked for by key, played over the character's state machine: requests queue up, one older than
// the expiry is skipped, a special one cuts the queue, and when the queue runs dry the pose fades back to the
// state machine. Only a scene that holds this component uses it; the live companion scene drives its character
// through the trigger controller.
using Tavu.Engine.Core;
using Tavu.Engine.Motion;

namespace Tavu.App.Character;

public sealed class HybridClipPlaybackSystem : Component
{
    public const string IdleStateName = "Idle";

    public sealed class AnimTask(AnimationClip clip, float receiveTime)
    {
        public AnimationClip clip = clip;
        /// <summary>The engine's time in seconds since start when the request arrived.</summary>
        public float receiveTime = receiveTime;
    }

    /// <summary>The clip player on the character, over its state machine (a scene value).</summary>
    public ClipQueue? _clipPlayer;
    /// <summary>The library the clips come from (a scene value).</summary>
    public AnimationLibrarySO? _library;
    public float _fadeDuration = 0.3f;
    public float _animationExpiryTime = 5f;

    readonly Queue<AnimTask> _queue = new();
    bool _isQueueProcessing;

    public int QueuedCount => _queue.Count;
    public bool IsQueueProcessing => _isQueueProcessing;
    /// <summary>True once the library is loaded and the state machine runs.</summary>
    public bool IsStarted { get; private set; }

    Animator? StateMachine => Alive(_clipPlayer) ? _clipPlayer!.Owner.Get<Animator>() : null;

    protected override void OnCreate() => Initialize().Forget($"[HybridClipPlayback] {DisplayName}");

    async Task Initialize()
    {
        if (_library is not null) await _library.LoadAllAnimations();
        if (!IsAlive) return;
        if (Alive(_clipPlayer)) _clipPlayer!.FadeOutDuration = _fadeDuration;
        if (StateMachine is { } animator) animator.Enabled = true;
        IsStarted = true;
    }

    public void ReceiveAnimation(string animName, bool isSpecial)
    {
        if (_library?.GetClip(animName) is not { } clip) return;
        if (StateMachine is not { } animator || animator.GetCurrentStateInfo(0).Name != IdleStateName) return;
        if (isSpecial)
        {
            _queue.Clear();
            PlayTask(new AnimTask(clip, (float)Clock.Time));
            return;
        }
        _queue.Enqueue(new AnimTask(clip, (float)Clock.Time));
        if (!_isQueueProcessing) ProcessNextInQueue();
    }

    internal void PlayTask(AnimTask task)
    {
        if (!Alive(_clipPlayer)) return;
        _clipPlayer!.FadeOutDuration = _fadeDuration;
        _clipPlayer.PlayNow(task.clip, _fadeDuration, ProcessNextInQueue);
    }

    internal void ProcessNextInQueue()
    {
        while (_queue.Count > 0)
        {
            _isQueueProcessing = true;
            var task = _queue.Dequeue();
            if (Clock.Time - task.receiveTime > _animationExpiryTime)
            {
                DevLog.Info($"[HybridClipPlayback] skipped '{task.clip.Name}': it waited more than {_animationExpiryTime} s");
                continue;
            }
            PlayTask(task);
            return;
        }
        _isQueueProcessing = false;
        if (Alive(_clipPlayer))
        {
            _clipPlayer!.FadeOutDuration = _fadeDuration;
            _clipPlayer.Clear();
        }
    }
}
