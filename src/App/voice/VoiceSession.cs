// The voice session as the main scene drives it: the interface the main scene controller calls and the two
// platform implementations the scene bootstrap chooses from. The non-Apple one streams the microphone to the
// recogniser, turns each final transcript into a spoken turn after a settle time, stops listening while the
// companion's voice plays, and meters the seconds it listened for the energy report.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.App.Voice;

public interface IVADManager
{
    GamePlay? gamePlay { get; set; }
    Task StartSession(SceneObject? character);
    Task EndSession();
    void MuteMicrophone();
    void UnmuteMicrophone();
}

/// <summary>The voice session on every platform but Apple's.</summary>
public sealed class AndroidVADManager : Component, IVADManager
{
    public const string ActivateEvent = "OnGoogleSttSessionActivate";
    public const string InactivateEvent = "OnGoogleSttSessionInactivate";
    public const string NoRecognizerError = "No StreamingRecognizer found in the scene!";
    public const string NoTimerError = "No VADTimer found in the scene!";
    public const double SettleSeconds = 0.7;
    public const int MaxTurns = 500;

    public GamePlay? gamePlay { get; set; }
    public AudioSource? audioSource;
    public StreamingRecognizer? streamingRecognizer { get; private set; }
    public VADTimer? vadTimer;
    public long _latestUserSpeechReceivedTimeMs;
    public SceneObject? character;
    public float sessionStartTime;
    public int respondedConnt;
    public bool isSessionPaused;
    public bool isMicrophoneMuted;

    // A metered stretch is open from an activation until the next inactivation; only an open one is charged.
    bool _stretchOpen;
    // From a start until its end: an ended session is never resumed by the half-duplex check.
    bool _sessionRunning;
    bool _subscribed;
    string? _credential;
    double _credentialSince;
    bool _freshTokenAsked;
    /// <summary>Seconds after which a fresh speech token is asked for, well inside its 15 minutes.</summary>
    public const double CredentialRefreshSeconds = 12 * 60;
    readonly Func<Task> _onActivate, _onInactivate;
    readonly Action<string> _onTranscript;

    public AndroidVADManager()
    {
        _onActivate = OnGoogleSttSessionActivate;
        _onInactivate = OnGoogleSttSessionInactivate;
        _onTranscript = OnTranscriptReceived;
    }

    /// <summary>Listening stretches charged so far.</summary>
    public int ReportsSent { get; private set; }

    /// <summary>True while the session listens: started, not paused, not muted.</summary>
    public bool IsListening => _sessionRunning && !isSessionPaused && !isMicrophoneMuted;

    protected override void OnEnable()
    {
        EventManager.StartListening(ActivateEvent, _onActivate);
        EventManager.StartListening(InactivateEvent, _onInactivate);
    }

    protected override void OnDisable()
    {
        EventManager.StopListening(ActivateEvent, _onActivate);
        EventManager.StopListening(InactivateEvent, _onInactivate);
    }

    protected override void OnStart()
    {
        vadTimer = Owner.Get<VADTimer>();
        if (vadTimer is null) DevLog.Error(NoTimerError);
    }

    protected override void OnQuit() => EventManager.TriggerEvent(InactivateEvent).Forget("[AndroidVADManager] quit report");

    public async Task StartSession(SceneObject? character)
    {
        audioSource = character?.Get<AudioSource>();
        this.character = character;
        streamingRecognizer = Owner.Get<StreamingRecognizer>();
        if (streamingRecognizer is { } found && !_subscribed)
        {
            found.onFinalResult.AddListener(_onTranscript);
            _subscribed = true;
        }
        if (streamingRecognizer is null) DevLog.Error(NoRecognizerError);
        var recognizer = streamingRecognizer ?? throw new InvalidOperationException(NoRecognizerError);
        recognizer.languageLocale = LanguageCode(LocalStorage.Instance.GetString(LSKey.language));
        SetCredential(recognizer, gamePlay?.google_auth_token ?? "");
        (vadTimer ?? throw new InvalidOperationException(NoTimerError)).StartTimer();
        _sessionRunning = true;
        recognizer.StartListening();
        await EventManager.TriggerEvent(ActivateEvent);
    }

    public async Task EndSession()
    {
        _sessionRunning = false;
        vadTimer?.StopTimer();
        streamingRecognizer?.StopListening();
        await EventManager.TriggerEvent(InactivateEvent);
    }

    public void MuteMicrophone()
    {
        isMicrophoneMuted = true;
        EndSession().Forget("[AndroidVADManager] mute");
    }

    public void UnmuteMicrophone()
    {
        isMicrophoneMuted = false;
        StartSession(character).Forget("[AndroidVADManager] unmute");
    }

    /// <summary>A screen press restarts the countdown while the session listens, else stops it.</summary>
    public void OnScreenPressed()
    {
        if (vadTimer is not { } timer) return;
        timer.StopTimer();
        if (IsListening) timer.StartTimer();
    }

    public static string LanguageCode(string? stored) => stored switch
    {
        "english" => "en-US",
        "chinese" => "zh-CN",
        "japanese" => "ja-JP",
        "german" => "de-DE",
        "spanish" => "es-ES",
        "italian" => "it-IT",
        _ => "en-US",
    };

    public void OnTranscriptReceived(string transcript)
    {
        gamePlay?.NoteFinalTranscript();
        gamePlay?.UpdateState(GamePlay.StateListen, false);
        _latestUserSpeechReceivedTimeMs = GetCurrentUnixTimeInMS();
        DevLog.Info("transcription: " + transcript);
        gamePlay?.UpdateDisplayText(transcript);
        vadTimer?.StopTimer();
        MaybeRespondToUser(_latestUserSpeechReceivedTimeMs, transcript).Forget("[AndroidVADManager] settle");
    }

    /// <summary>Only the newest final transcript of a burst becomes a turn, once it has settled.</summary>
    public async Task MaybeRespondToUser(long scheduledTimeMs, string message)
    {
        await Engine.Delay(SettleSeconds);
        if (scheduledTimeMs < _latestUserSpeechReceivedTimeMs) return;
        if (respondedConnt >= MaxTurns) return;
        streamingRecognizer?.Pause();
        isSessionPaused = true;
        gamePlay?.Respond(message);
        respondedConnt++;
    }

    public long GetCurrentUnixTimeInMS() => Clock.UnixMilliseconds();

    void SetCredential(StreamingRecognizer recognizer, string token)
    {
        recognizer.SetCredential(token);
        _credential = token;
        _credentialSince = Clock.RealtimeSinceStartup;
        _freshTokenAsked = false;
    }

    // The speech token lives 15 minutes: a call that outlasts it asks the server for a fresh one (it comes with
    // "authenticated") and hands it to the recogniser, whose next stream restart uses it.
    void KeepCredentialFresh()
    {
        if (!_sessionRunning || streamingRecognizer is not { } recognizer || gamePlay is not { } game) return;
        if (game.google_auth_token is { Length: > 0 } token && token != _credential) { SetCredential(recognizer, token); return; }
        if (_freshTokenAsked || Clock.RealtimeSinceStartup - _credentialSince < CredentialRefreshSeconds) return;
        _freshTokenAsked = true;
        game.SetupSocketSessionContext(true).Forget("[AndroidVADManager] fresh speech token");
    }

    protected override void OnUpdate()
    {
        KeepCredentialFresh();
        if (audioSource is not { IsAlive: true } source) return;
        if (source.IsPlaying && !isSessionPaused) PauseSession().Forget("[AndroidVADManager] pause");
        else if (!source.IsPlaying && isSessionPaused && !isMicrophoneMuted && _sessionRunning)
            ResumeSession().Forget("[AndroidVADManager] resume");
    }

    public async Task PauseSession()
    {
        if (streamingRecognizer is null || isSessionPaused) return;
        vadTimer?.StopTimer();
        streamingRecognizer.Pause();
        isSessionPaused = true;
        await EventManager.TriggerEvent(InactivateEvent);
    }

    public async Task ResumeSession()
    {
        if (streamingRecognizer is null || !isSessionPaused) return;
        vadTimer?.StartTimer();
        streamingRecognizer.Resume();
        isSessionPaused = false;
        await EventManager.TriggerEvent(ActivateEvent);
    }

    public Task OnGoogleSttSessionActivate()
    {
        sessionStartTime = (float)Clock.Time;
        _stretchOpen = true;
        return Task.CompletedTask;
    }

    public Task OnGoogleSttSessionInactivate() => ReportCurrentSessionTime();

    /// <summary>Charges the open listening stretch, if any, and closes it.</summary>
    public async Task ReportCurrentSessionTime()
    {
        if (!_stretchOpen) return;
        _stretchOpen = false;
        ReportsSent++;
        var seconds = (int)Math.Floor(Clock.Time - sessionStartTime);
        DevLog.Info("[AndroidVADManager] listened " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
        await EnergyReporting.ReportGoogleSttEnergyConsumption(seconds);
        gamePlay?.syncAndUpdateEnergyRing();
        sessionStartTime = (float)Clock.Time;
    }
}

/// <summary>Apple's voice session does nothing; only its mute flag moves.</summary>
public sealed class AppleVADManager : Component, IVADManager
{
    public GamePlay? gamePlay { get; set; }
    public bool isMicrophoneMuted { get; private set; }

    public Task StartSession(SceneObject? character) => Task.CompletedTask;
    public Task EndSession() => Task.CompletedTask;
    public void PauseSession() { }
    public void ResumeSession() { }
    public void MuteMicrophone() => isMicrophoneMuted = true;
    public void UnmuteMicrophone() => isMicrophoneMuted = false;
}
