// The companion answering aloud: each "response" chunk written to a file, queued in arrival order and played
// on the character's audio source (its lip-sync follows the source), the primary states "Idle", "Listen" and
// "Speak" with their face side effects, the caption, the reply stop used by touches, the look-at while
// listening or speaking, "expression" and the greeting outside a call.
using System.Globalization;
using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Net;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

/// <summary>The metadata of one spoken chunk.</summary>
public sealed class AudioResponseMetadata
{
    /// <summary>
    /// When empty, the caption keeps its text and nothing is added to PlayedTranscripts.
    /// </summary>
    public string? transcript;
    /// <summary>
    /// Acted on after the chunk has played, when the click indicator may be due; false when the
    /// metadata lacks it.
    /// </summary>
    public bool is_last_chunk;
    public string? body_gesture;
    public string? facial_expression;
}

public readonly record struct AudioQueueItem(string filePath, AudioResponseMetadata metadata);

public partial class GamePlay
{
    /// <summary>
    /// Each name serves both as a state on animator layer 0 and as the trigger that leads there, so
    /// state and trigger must share it.
    /// </summary>
    public const string StateIdle = "Idle", StateListen = "Listen", StateSpeak = "Speak";
    public const string ListeningCaption = "Listening...";
    public const string SpeakListenLookAtTargetName = "halflookat";
    public const string FaceLayerName = "Face Layer";
    /// <summary>
    /// A chunk of 150,000 bytes is written as 65,536 + 65,536 + 18,928, with two frames waited in
    /// between.
    /// </summary>
    public const int AudioWriteSlice = 65536;

    /// <summary>
    /// Compared exactly, case included: "Happy" is not valid. OnExpression plays "innocence" for
    /// any name outside the set.
    /// </summary>
    public static readonly IReadOnlySet<string> ValidExpressions = new HashSet<string>(StringComparer.Ordinal)
    {
        "suprise", "angry", "happy", "sad", "dislike", "flirty", "cute_angry", "sincere", "anticipate",
    };

    /// <summary>
    /// Holds finished files only; PlayAudioQueue takes them out one by one.
    /// </summary>
    public readonly Queue<AudioQueueItem> audioFileQueue = new();
    /// <summary>
    /// Set by StopSpeaking to end both the playing clip and the queue loop; cleared when a player
    /// starts or ends.
    /// </summary>
    public bool _stopAllRequested;
    /// <summary>
    /// Keeps a delayed return to "Idle" from cutting in while a chunk plays.
    /// </summary>
    public bool _isPlayingAudio;
    /// <summary>
    /// The state last triggered, emptied once UpdateState finds the animator settled in the
    /// requested state. It covers the gap between setting a trigger and the start of the
    /// transition.
    /// </summary>
    public string _stateToUpdate = "";
    /// <summary>
    /// Both must be true before the click indicator shows; each new chunk resets them.
    /// </summary>
    public bool _isLastChunkReady, _isAnimationIndicatorReady;
    Transform? _speakListenLookAtTarget;
    /// <summary>
    /// Null or completed means that no player runs and the next chunk must start one.
    /// </summary>
    Task? _queuePlayer;
    // Chunks take their place in the queue on arrival; a chunk whose file is written waits for those before it.
    readonly LinkedList<PendingChunk> _arrivingChunks = new();

    sealed class PendingChunk(string path, AudioResponseMetadata metadata, int requestId)
    {
        public readonly string Path = path;
        public readonly AudioResponseMetadata Metadata = metadata;
        /// <summary>
        /// The call in which the chunk arrived, compared with the current one after the write and
        /// again on leaving the list.
        /// </summary>
        public readonly int RequestId = requestId;
        /// <summary>
        /// Written means the write attempt is over, even if it failed. A dropped chunk keeps its
        /// place until it reaches the head, so it does not disturb the order.
        /// </summary>
        public bool Written, Dropped;
    }

    /// <summary>The playback timings of the last reply, for the developer log and the tests.</summary>
    public ReplyTimings LastReplyTimings { get; } = new();

    public sealed class ReplyTimings
    {
        /// <summary>Unix milliseconds: the final transcript of the turn, its reply's first chunk arriving and
        /// that chunk's first sample played; 0 when not seen.</summary>
        public long FinalTranscriptMs, FirstChunkMs, FirstSampleMs;
        /// <summary>
        /// Counted on from chunk to chunk: NoteFinalTranscript restarts the times but leaves these
        /// alone. A chunk stopped midway still counts as played.
        /// </summary>
        public int ChunksPlayed, ChunksDropped;
        public readonly List<string> PlayedTranscripts = new();
    }

    // ---- caption

    public void UpdateDisplayText(string? text) => SetDisplayText(text);

    /// <summary>
    /// Null or empty text also hides the container, so no empty caption box stays on screen.
    /// </summary>
    public void SetDisplayText(string? text)
    {
        if (displayText is null) return;
        displayText.Text = text ?? "";
        if (displayTextContainer is not null)
            displayTextContainer.Style.Display = string.IsNullOrEmpty(text) ? DisplayStyle.None : DisplayStyle.Flex;
    }

    /// <summary>Called by the voice session with each final transcript, before the caption shows it.</summary>
    internal void NoteFinalTranscript()
    {
        // Setting the other two to 0 makes the next chunk and the next sample count as the first
        // of this turn.
        LastReplyTimings.FinalTranscriptMs = Clock.UnixMilliseconds();
        LastReplyTimings.FirstChunkMs = 0;
        LastReplyTimings.FirstSampleMs = 0;
    }

    // ---- spoken chunks

    partial void OnResponse(SocketEvent e) => OnResponseAsync(e).Forget("[GamePlay] response");

    /// <summary>
    /// Takes a chunk from arrival to the play queue: reserve a place, write the file, then release
    /// every finished chunk at the head. Several of these run interleaved, since each write gives
    /// way to the main loop.
    /// </summary>
    async Task OnResponseAsync(SocketEvent e)
    {
        // A chunk needs its audio and its metadata, and a call to belong to.
        if (!isSessionActive || e.Count < 2) { LastReplyTimings.ChunksDropped++; return; }
        var bytes = e.Bytes(0);
        if (bytes is null || bytes.Length == 0) return;
        var metadata = ReadMetadata(e);
        if (LastReplyTimings.FirstChunkMs == 0) LogChunkArrival();

        var path = NextChunkPath();
        var chunk = new PendingChunk(path, metadata, _videoCallRequestId);
        // Added before the first await, which fixes the arrival order. If a long chunk A is
        // followed by a short B, B may be written first but waits in the list; when A is done, its
        // loop below queues A and then B.
        _arrivingChunks.AddLast(chunk);
        try { await WriteAudioBytesAsync(bytes, path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DevLog.Error("Error writing audio file: " + ex.Message);
            // Marked instead of rethrown, so the code below still runs and the chunks behind it
            // can move up.
            chunk.Dropped = true;
        }
        // A chunk written after its call ended belongs to no call: it is neither played nor lets a later call in.
        if (!isSessionActive || !IsVideoCallRequestCurrent(chunk.RequestId)) chunk.Dropped = true;
        // Set for failed chunks too: an unfinished head would hold back all chunks behind it.
        chunk.Written = true;
        if (chunk.Dropped) { TryDelete(path); LastReplyTimings.ChunksDropped++; }
        else
        {
            // The first usable chunk shows that the companion is answering, which ends the waiting
            // screens.
            if (waitingServerResponseForInitialCall) { waitingServerResponseForInitialCall = false; hideConnectingState(); }
            if (waitingServerResponseFromOnboardingCallPage) { waitingServerResponseFromOnboardingCallPage = false; dismissOnboardingCallPage(); }
        }
        while (_arrivingChunks.First?.Value is { Written: true } head)
        {
            _arrivingChunks.RemoveFirst();
            // Checked again because a chunk may have waited behind another while its call ended;
            // its file is then deleted unplayed.
            if (!head.Dropped && IsVideoCallRequestCurrent(head.RequestId)) EnqueueAudioPath(head.Path, head.Metadata);
            else if (!head.Dropped) TryDelete(head.Path);
        }
    }

    void LogChunkArrival()
    {
        var t = LastReplyTimings;
        t.FirstChunkMs = Clock.UnixMilliseconds();
        if (t.FinalTranscriptMs > 0)
            DevLog.Info($"[GamePlay] first reply chunk arrived {t.FirstChunkMs - t.FinalTranscriptMs} ms after the final transcript");
    }

    /// <summary>
    /// Unreadable, empty or "null" metadata gives an empty object, so the audio still plays,
    /// without a caption and not as a last chunk.
    /// </summary>
    static AudioResponseMetadata ReadMetadata(SocketEvent e)
    {
        try
        {
            var json = e.Text(1);
            return (string.IsNullOrEmpty(json) ? null : JsonSerializer.Deserialize<AudioResponseMetadata>(json, WireJson.Reader))
                ?? new AudioResponseMetadata();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            DevLog.Warn("[GamePlay] chunk metadata not read: " + ex.Message);
            return new AudioResponseMetadata();
        }
    }

    /// <summary>
    /// Formatted with the invariant culture, so the file name does not vary with the user's
    /// language.
    /// </summary>
    string NextChunkPath() =>
        Path.Combine(Engine.Folders.DataDir, string.Format(CultureInfo.InvariantCulture, AudioFileNames.Format, AudioFileNames.NextMillis(Engine)));

    /// <summary>Writes in slices with a turn of the main loop between them, so a long chunk never holds a frame.</summary>
    public async Task WriteAudioBytesAsync(byte[] bytes, string filePath)
    {
        // An existing file of that name is overwritten. The stream is closed before the returned
        // task completes, so the player can open the file afterwards.
        await using var file = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None, AudioWriteSlice, useAsync: true);
        for (int offset = 0; offset < bytes.Length; offset += AudioWriteSlice)
        {
            await file.WriteAsync(bytes.AsMemory(offset, Math.Min(AudioWriteSlice, bytes.Length - offset)));
            // No frame is waited after the last slice, so a chunk of up to 65,536 bytes is written
            // without a pause.
            if (offset + AudioWriteSlice < bytes.Length) await Engine.NextFrame();
        }
    }

    public void EnqueueAudioPath(string filePath, AudioResponseMetadata metadata)
    {
        audioFileQueue.Enqueue(new AudioQueueItem(filePath, metadata));
        StartQueueIfNeeded();
    }

    public void StartQueueIfNeeded()
    {
        // A running player finds new items by itself. Testing for completion, not just null,
        // matters because a player that finishes without waiting is stored below after its own
        // cleanup has run.
        if (_queuePlayer is { IsCompleted: false }) return;
        _queuePlayer = PlayAudioQueue();
        _queuePlayer.Forget("[GamePlay] reply queue");
    }

    /// <summary>True while the reply player runs.</summary>
    public bool IsReplyQueueRunning => _queuePlayer is { IsCompleted: false };

    async Task PlayAudioQueue()
    {
        // A stop requested while nothing was playing must not end this new run.
        _stopAllRequested = false;
        try
        {
            // Also picks up chunks queued while an earlier one plays; the run ends at the first
            // moment the queue is empty.
            while (audioFileQueue.TryDequeue(out var item))
            {
                await PlayAudioFromFile(item.filePath, item.metadata);
                if (_stopAllRequested) break;
            }
        }
        finally
        {
            // In the finally block, so that even after an exception the next chunk can start a
            // player.
            _queuePlayer = null;
            _stopAllRequested = false;
        }
    }

    /// <summary>
    /// Plays one file and returns when its clip has ended or a stop was requested, then frees the
    /// clip and the file.
    /// </summary>
    async Task PlayAudioFromFile(string filePath, AudioResponseMetadata metadata)
    {
        _isLastChunkReady = false;
        _isAnimationIndicatorReady = false;
        var clip = AudioClips.LoadFileStreaming(filePath);
        // A chunk that cannot be played is logged and passed over; the queue goes on with the
        // next.
        if (clip.LoadState == AudioClipLoadState.Failed || audioSource is not { IsAlive: true } source)
        {
            DevLog.Error("Error loading audio file: " + (clip.Error ?? "the character has no audio source"));
            clip.Destroy();
            _isPlayingAudio = false;
            return;
        }
        UpdateState(StateSpeak, false);
        _isPlayingAudio = true;
        if (!string.IsNullOrEmpty(metadata.transcript)) SetDisplayText(metadata.transcript);
        // The source's old clip is destroyed here, as it would lose its last holder with the
        // assignment below.
        if (source.Clip is { } previous && !ReferenceEquals(previous, clip)) previous.Destroy();
        source.Clip = clip;
        source.Play();
        var timings = LastReplyTimings;
        // A streamed clip may fall silent while it is still loading, so silence alone does not end
        // the wait as long as the clip is on the source.
        while (source.IsAlive && (source.IsPlaying || clip.IsLoading && source.Clip == clip) && !_stopAllRequested)
        {
            await Engine.NextFrame();
            // The time is taken once the play position has moved, not when Play is called, so
            // loading delay is included.
            if (timings.FirstSampleMs == 0 && source.IsAlive && source.TimeSamples > 0) LogFirstSample(timings);
        }
        // Silenced before its file is deleted and its clip destroyed.
        if (source.IsAlive && source.IsPlaying) source.Stop();
        TryDelete(filePath, logged: true);
        // StopSpeaking may already have destroyed the clip. The reference check below leaves alone
        // a clip that has since taken its place.
        if (clip.IsAlive)
        {
            clip.Destroy();
            if (source.IsAlive && ReferenceEquals(source.Clip, clip)) source.Clip = null;
        }
        _isPlayingAudio = false;
        timings.ChunksPlayed++;
        if (!string.IsNullOrEmpty(metadata.transcript)) timings.PlayedTranscripts.Add(metadata.transcript);

        // In Kinship mode every last chunk leads to the indicator; in other modes only until
        // HasSeenClickIndicator is stored, so normally once.
        if (metadata.is_last_chunk &&
            (GameModeManager.Instance?.CurrentMode == GameModeManager.GameMode.Kinship || !LocalStorage.Instance.GetBool(LSKey.HasSeenClickIndicator)))
        {
            LocalStorage.Instance.SetBool(LSKey.HasSeenClickIndicator, true);
            OnLastChunkReady();
        }
        // With nothing queued, "Speak" is kept for 3 s in case more chunks follow. With a chunk
        // waiting, the 0.1 s check normally finds it playing and does nothing.
        var delay = audioFileQueue.Count == 0 || _stopAllRequested ? 3 : 0.1;
        // Not awaited, so the next chunk can start at once.
        SetIdleStateAfterDelay(delay).Forget("[GamePlay] idle after speaking");
    }

    void LogFirstSample(ReplyTimings t)
    {
        t.FirstSampleMs = Clock.UnixMilliseconds();
        if (t.FinalTranscriptMs > 0)
            DevLog.Info($"[GamePlay] first reply sample played {t.FirstSampleMs - t.FinalTranscriptMs} ms after the final transcript");
    }

    /// <summary>
    /// A missing file is no error, and a failed delete is only logged: cleanup must not break the
    /// reply.
    /// </summary>
    static void TryDelete(string path, bool logged = false)
    {
        try
        {
            if (!File.Exists(path)) return;
            File.Delete(path);
            if (logged) DevLog.Info("Deleted audio file at " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DevLog.Warn("Failed to delete audio file: " + ex.Message);
        }
    }

    public async Task SetIdleStateAfterDelay(double delaySeconds)
    {
        await Engine.Delay(delaySeconds);
        // Judged after the wait: a chunk that arrived after 1 s and still plays at 3 s keeps the
        // character speaking.
        if (audioFileQueue.Count == 0 && !_isPlayingAudio) UpdateState(StateIdle, false);
    }

    public void OnLastChunkReady()
    {
        // Stays set when the animation is not ready yet, so that the other half of the pair can
        // still be met. Once the indicator is shown, both marks are used up.
        _isLastChunkReady = true;
        if (!_isAnimationIndicatorReady) return;
        ShowMouthClickIndicator();
        _isLastChunkReady = false;
        _isAnimationIndicatorReady = false;
    }

    /// <summary>Stops the reply at once; the chunks still queued are dropped.</summary>
    public void StopSpeaking()
    {
        // Read by the player at its next frame, which then leaves its wait and its loop; the sound
        // itself is cut off below without waiting for that.
        _stopAllRequested = true;
        audioFileQueue.Clear();
        if (audioSource is { IsAlive: true } source)
        {
            if (source.IsPlaying) source.Stop();
            if (source.Clip is { } clip) { clip.Destroy(); source.Clip = null; }
        }
        _isPlayingAudio = false;
        // Even a delay of 0 goes through the check for queued or playing audio, so a new reply is
        // not pushed to "Idle".
        SetIdleStateAfterDelay(0).Forget("[GamePlay] idle after stop");
    }

    partial void StopSpeakingBeforeRelease() => StopSpeaking();

    partial void ClearReplyPlaybackRoutine()
    {
        _queuePlayer = null;
        _stopAllRequested = false;
    }

    partial void EmptyReplyQueue()
    {
        audioFileQueue.Clear();
        _isPlayingAudio = false;
    }

    // ---- primary states

    public void UpdateState(string newState, bool force)
    {
        var a = animator;
        var inTransition = a?.IsInTransition(0) == true;
        // Already settled in the state: a further trigger would stay pending and could fire later.
        // "Idle" still gets its face put right.
        if (a is not null && a.GetCurrentStateInfo(0).IsName(newState) && !inTransition)
        {
            if (newState == StateIdle) RestoreIdleFacialSystems();
            _stateToUpdate = "";
            return;
        }
        // The transition to this state is already running, so nothing is triggered again.
        if (a is not null && inTransition && a.GetNextStateInfo(0).IsName(newState)) return;
        // The force flag skips this check alone; the two returns above apply to forced calls as
        // well.
        if (!IsTriggerValid(newState) && !force) return;

        var kinship = GameModeManager.Instance?.CurrentMode == GameModeManager.GameMode.Kinship;
        if (newState == StateIdle)
        {
            RestoreIdleFacialSystems();
            if (isSessionActive && !isMuted) SetDisplayText(ListeningCaption);
        }
        else if ((newState == StateListen || newState == StateSpeak) && !kinship)
        {
            // In Kinship mode "Listen" and "Speak" take the last branch instead, where look-at and
            // emoter go off.
            if (eyes is not null) { eyes.Enabled = true; eyes.LookEnabled = true; }
            if (emoter is not null) emoter.Enabled = true;
            // Forced because the trigger is set further down: the animator is not yet in the new
            // state, and an unforced refresh could switch the look off.
            RefreshActiveLookAtTarget(logMissingTarget: true, force: true);
        }
        else
        {
            DevLog.Info("Disabling eyes and emoter for state: " + newState);
            DeactivateSpeakListenLookAt(false);
            if (emoter is not null) emoter.Enabled = false;
        }
        // Clears the other two triggers first, so an older request still pending cannot pull the
        // character out of the new state.
        ResetPrimaryStateTriggers(newState);
        a?.SetTrigger(newState);
        _stateToUpdate = newState;
    }

    public bool IsTriggerValid(string triggerName)
    {
        // "Listen" is not left for "Idle" unless forced, so the delayed idle after a reply does
        // not end listening. "Listen" itself needs a running session.
        if (triggerName == StateIdle && animator?.GetCurrentStateInfo(0).IsName(StateListen) == true) return false;
        if (triggerName == StateListen && !isSessionActive) return false;
        return true;
    }

    public void ResetPrimaryStateTriggers(string targetState)
    {
        foreach (var t in new[] { StateIdle, StateListen, StateSpeak }) ResetTriggerUnlessTarget(t, targetState);
    }

    public void ResetTriggerUnlessTarget(string triggerName, string targetState)
    {
        if (triggerName != targetState) animator?.ResetTrigger(triggerName);
    }

    public void RestoreIdleFacialSystems()
    {
        // In Kinship mode idling keeps the face systems off instead of bringing them back.
        if (GameModeManager.Instance?.CurrentMode == GameModeManager.GameMode.Kinship)
        {
            DisableKinshipFacialSystems();
            return;
        }
        ApplyKinshipFaceLayerWeight(false);
        if (eyes is not null) { eyes.Enabled = true; eyes.BlinkEnabled = true; }
        // Looking stops and the eyelids are opened, while the eye component stays on for blinking.
        DeactivateSpeakListenLookAt(true);
        if (emoter is not null) emoter.Enabled = true;
        ResetBlinkController();
    }

    public void DisableKinshipFacialSystems()
    {
        ApplyKinshipFaceLayerWeight(true);
        if (eyes is not null) { eyes.LookEnabled = false; eyes.BlinkEnabled = false; eyes.Enabled = false; }
        if (emoter is not null) emoter.Enabled = false;
        ResetBlinkController();
    }

    void ResetBlinkController()
    {
        // Searched for until found, then kept.
        _eyeBlinkController ??= Engine.FindFirst<Tavu.App.Character.EyeBlinkController>();
        if (_eyeBlinkController is null) return;
        _eyeBlinkController.Enabled = true;
        _eyeBlinkController.ResetOpen();
    }

    partial void ApplyFaceLayerWeightForMode(bool kinship) => ApplyKinshipFaceLayerWeight(kinship);

    public void ApplyKinshipFaceLayerWeight(bool isKinship)
    {
        // The index belongs to one animator, so it is forgotten when there is none.
        if (animator is null) { _faceAnimatorLayerIndex = -1; return; }
        var index = FaceLayerIndex();
        // Weight 0 takes the face layer out in Kinship mode, 1 gives it full effect in the others.
        // A model without the layer is left as it is.
        if (index >= 0) animator.SetLayerWeight(index, isKinship ? 0 : 1);
    }

    int FaceLayerIndex()
    {
        if (animator is not { } a) return -1;
        // A kept index must fit the present animator: index 3 on one with two layers is looked up
        // again. A missing layer stays -1 and is searched for at each call.
        if (_faceAnimatorLayerIndex >= 0 && _faceAnimatorLayerIndex < a.LayerCount) return _faceAnimatorLayerIndex;
        _faceAnimatorLayerIndex = a.GetLayerIndex(FaceLayerName);
        if (_faceAnimatorLayerIndex < 0) DevLog.Warn($"[GamePlay] '{a.Owner.Name}' has no layer '{FaceLayerName}'");
        return _faceAnimatorLayerIndex;
    }

    // ---- look-at while listening or speaking

    partial void SpeakListenLookAtWanted(ref bool wanted)
    {
        // Returning early leaves the caller's value of wanted untouched.
        if (eyes is null || animator is not { } a) return;
        if (GameModeManager.Instance?.CurrentMode == GameModeManager.GameMode.Kinship) return;
        var current = a.GetCurrentStateInfo(0);
        // While the character blends out of "Listen" or "Speak", these are still the current
        // state, so the look holds until the transition is over.
        if (current.IsName(StateListen) || current.IsName(StateSpeak)) { wanted = true; return; }
        // Between transitions the last trigger decides, which covers the frames before the
        // animator reacts to it; during one, the state being entered decides.
        if (!a.IsInTransition(0)) wanted = _stateToUpdate is StateListen or StateSpeak;
        else
        {
            var next = a.GetNextStateInfo(0);
            wanted = next.IsName(StateListen) || next.IsName(StateSpeak);
        }
    }

    partial void RefreshActiveLookAtTarget() => RefreshActiveLookAtTarget(logMissingTarget: false, force: false);

    partial void DeactivateSpeakListenLookAt() => DeactivateSpeakListenLookAt(false);

    public void RefreshActiveLookAtTarget(bool logMissingTarget, bool force)
    {
        // A forced call skips the state check but still needs a target.
        if (!force && !ShouldUseSpeakListenLookAt()) { DeactivateSpeakListenLookAt(false); return; }
        if (ResolveSpeakListenLookAtTarget() is { } target)
        {
            if (eyes is null) return;
            // Target and switch are written only on a change, so repeated refreshes do not set
            // them anew.
            if (!ReferenceEquals(eyes.LookTarget, target)) eyes.LookTarget = target;
            eyes.Enabled = true;
            if (!eyes.LookEnabled) eyes.LookEnabled = true;
            return;
        }
        if (logMissingTarget) DevLog.Error($"LookAt target '{SpeakListenLookAtTargetName}' not found.");
        DeactivateSpeakListenLookAt(false);
    }

    public Transform? ResolveSpeakListenLookAtTarget()
    {
        // Kept while it lives, then searched for again, inactive objects included.
        if (_speakListenLookAtTarget is { IsAlive: true }) return _speakListenLookAtTarget;
        _speakListenLookAtTarget = Engine.FindObject(SpeakListenLookAtTargetName, includeInactive: true)?.Transform;
        return _speakListenLookAtTarget;
    }

    // The eye component's look is switched on its own: blinking goes on while the character looks nowhere.
    public void DeactivateSpeakListenLookAt(bool resetEyelids)
    {
        if (eyes is null) return;
        if (eyes.LookEnabled) eyes.LookEnabled = false;
        if (eyes.LookTarget is not null) eyes.LookTarget = null;
        // Only the return to idle asks for this; elsewhere the lids keep their present weights.
        if (!resetEyelids) return;
        ResetEyesEyelidBlendShapes();
        ResetRendererEyelidBlendShapes();
    }

    public void ResetEyesEyelidBlendShapes()
    {
        if (eyes is null) return;
        foreach (var lid in eyes.BlinkLids) lid.Set(0);
        foreach (var lid in eyes.TrackLids) lid.Set(0);
    }

    /// <summary>
    /// Works on the meshes directly, so it also reaches lid shapes that the eye component does not
    /// list.
    /// </summary>
    public void ResetRendererEyelidBlendShapes()
    {
        if (!CharacterHeld) return;
        foreach (var mesh in character!.GetAllInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            for (int i = 0; i < mesh.BlendShapeCount; i++)
                if (IsSpeakEyelidBlendShape(mesh.GetBlendShapeName(i))) mesh.SetBlendShapeWeight(i, 0);
        }
    }

    /// <summary>
    /// Case counts, and "TL " includes its space: "Eye_Blink_L" and "TL 01" match, "eye_blink" and
    /// "TL01" do not.
    /// </summary>
    public static bool IsSpeakEyelidBlendShape(string? name) =>
        name is not null && (name.Contains("Eye_Blink", StringComparison.Ordinal) || name.Contains("Eye_Squint", StringComparison.Ordinal)
        || name.Contains("Eyelash", StringComparison.Ordinal) || name.Contains("TL ", StringComparison.Ordinal));

    public void ResetSpeakEyelidState()
    {
        ResetEyesEyelidBlendShapes();
        ResetRendererEyelidBlendShapes();
    }

    // ---- expressions

    public static bool IsValidExpression(string? name) => name is not null && ValidExpressions.Contains(name);

    /// <summary>
    /// In seconds: "sad" gives 3, while "happy", an unknown name and null give 10.
    /// </summary>
    public static float getExpressionDuration(string? name) =>
        name is "suprise" or "cute_angry" or "flirty" or "sad" or "dislike" or "angry" ? 3 : 10;

    partial void OnExpression(string? expression)
    {
        if (emoter is null) return;
        // The last argument varies at random from 0.8 to just under 1, for example 0.8 + 0.2 × 0.5
        // = 0.9. Unknown or missing names play "innocence" for 10 s with 0.5 to just under 1.
        if (IsValidExpression(expression))
            emoter.Play(expression!, getExpressionDuration(expression), 0.8f + 0.2f * Random.Shared.NextSingle());
        else emoter.Play("innocence", 10, 0.5f + 0.5f * Random.Shared.NextSingle());
    }

    // ---- the greeting outside a call

    partial void OnHandleGreeting(SocketEvent e) => OnHandleGreetingAsync(e).Forget("[GamePlay] greeting");

    async Task OnHandleGreetingAsync(SocketEvent e)
    {
        if (e.Count < 1 || e.Bytes(0) is not { Length: > 0 } bytes) return;
        var metadata = e.Count > 1 ? ReadMetadata(e) : new AudioResponseMetadata();
        // During a call, or while the onboarding call page waits, the greeting is dropped so that
        // it does not talk over the reply.
        if (isSessionActive || waitingServerResponseFromOnboardingCallPage) return;
        // Read before the await, to be compared with the active companion afterwards.
        var companion = CharacterManager.Instance?.GetActiveCharacterId();
        var source = await AudioManager.Of(Engine).PlayAudioFromBytesStreaming(bytes, 1, false);
        if (string.IsNullOrEmpty(metadata.transcript) || activityTextLabel is null) return;
        // A switch while the greeting decoded: it is the old companion's, and must not reach the new one's chat.
        if (companion != CharacterManager.Instance?.GetActiveCharacterId()) return;
        activityTextLabel.Text = metadata.transcript;
        _cannedGreetingMessage = metadata.transcript;
        // The text stays 2 s longer than the sound: a 4 s clip gives 6 s. Without a clip it stays
        // 5 s.
        var delay = source?.Clip is { } clip ? clip.Length + 2 : 5;
        await RevertToActivityTextAfterDelay(delay);
    }

    public async Task RevertToActivityTextAfterDelay(double delaySeconds)
    {
        // Cut to whole milliseconds, so 6.1239 s becomes 6.123 s, and waited in real time.
        await Engine.DelayRealtime(Math.Floor(delaySeconds * 1000) / 1000);
        UpdateActivityTime();
    }
}
