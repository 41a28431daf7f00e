// The main scene controller: the shared state of the main scene, the main screen's elements and what runs at
// each point of the component's life. The buttons, the call, the companion, the socket, the spoken replies and
// the touches each have their own partial file.
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

public partial class GamePlay : Component
{
    public const string NoVadTimerError = "No VADTimer found in the scene!";

    // ---- scene references (set by the scene, never by this component)

    /// <summary>The main connection; handed to the affinity manager when enabled.</summary>
    public SocketClient? io;

    // ---- state

    /// <summary>The user's energy; 0 or less blocks calls, spoken turns and <see cref="OpenMessengerScreen"/>.</summary>
    public float energy_points;
    public int MAX_ENERGY_PONTS = 4000;
    /// <summary>A hang-out call runs.</summary>
    public bool isSessionActive;
    /// <summary>Taps on the 3D character are ignored while a sheet or stacked screen is open.</summary>
    public bool disableInteraction;
    public bool scheduleGreeting;
    /// <summary>The transcript of the last greeting heard; handed once to the chat as the companion's opener.</summary>
    public string? _cannedGreetingMessage;
    public bool isMuted;
    public bool isFullBodyCam;
    public bool waitingServerResponseFromOnboardingCallPage;
    public bool waitingServerResponseForInitialCall;
    public int _videoCallRequestId;
    public int _faceAnimatorLayerIndex = -1;
    /// <summary>The loaded 3D character; null outside a call.</summary>
    public SceneObject? character;

    // ---- collaborators

    public VADTimer? vadTimer;
    public AffinityManager? affinityManager;
    public LevelManager? levelManager;
    public LevelController? _LevelController;
    public MessengerController? messengerController;

    // ---- main-screen elements

    public Button? callButton;
    public Element? callIcon;
    public Button? quitkinshipButton;
    public Button? messageButton;
    public Button? momentsButton;
    public Button? memoryButton;
    public Button? profileButton;
    public Element? profileButtonImage;
    public Button? roleplayButton;
    public Button? muteButton;
    public Button? keyboardButton;
    public Label? displayText;
    public Element? displayTextContainer;
    public Element? energyRing;
    public Element? connectingState;
    public Element? activityTextContainer;
    public Label? activityTextLabel;
    public Element? headerContainer;
    public Element? bottomContainer;
    public Label? momentsButtonBadgeText;
    public Element? momentsButtonBadge;
    public Label? messengerButtonBadgeText;
    public Element? messengerButtonBadge;
    public Element? onboardingCallScreen;
    public Button? onboardingCallButton;
    public Button? onboardingHangupButton;
    public Element? onboardingCallIcon;
    public Label? onboardingCallName;
    public Element? onboardingCallProfileImage;
    public Element? onboardingLoadingIcon;
    public Label? connectingTextLabel;
    public Label? debugTextLabel;
    public Element? onboardingCallButtonCircle;
    public Element? levelProgressContainer;
    public Element? characterInfoInternal;
    public Element? characterAvatar;
    public Element? viewButton;
    public Element? switchOutfitButton;
    public Element? characterSwitchButton;
    public Element? mainViewControlButtons;

    /// <summary>The root of the main screen's document; null when this object carries none.</summary>
    public Element? Root => Document?.Root;
    /// <summary>The main screen's document on this object.</summary>
    public UIDocument? Document => Owner.Get<DocumentHost>()?.Document;

    /// <summary>The level controller found when enabled; nothing calls it.</summary>
    public LevelController? GetLevelController() => _LevelController;

    /// <summary>The voice session: the first component of this object that implements it.</summary>
    public IVADManager? VoiceManager => Owner.GetFirstImplementing<IVADManager>();

    // Handlers kept so each registration can be removed exactly.
    readonly EventCallback<ClickEvent> _onCharacterInfoClicked, _onViewButtonClicked, _onSwitchOutfitButtonClicked, _onCharacterSwitchButtonClicked;
    /// <summary>
    /// Registered for the trickle-down phase in OnEnable. OnDisable has to pass the same phase to
    /// take it off again.
    /// </summary>
    readonly EventCallback<PointerDownEvent> _onRootPointerDown;
    readonly EventCallback<PointerUpEvent> _onPointerUp;
    readonly Action<long> _onDetailUpdated;
    readonly Action<GameModeManager.GameMode, GameModeManager.GameMode> _onGameModeChanged;
    /// <summary>
    /// The element that currently holds the two pointer callbacks, or null when none are
    /// registered. Root is looked up afresh on each read and may differ or be gone by the time of
    /// OnDisable, so the registering element is remembered.
    /// </summary>
    Element? _pointerRoot;
    /// <summary>
    /// The mode manager instance the start sequence subscribed to. OnDestroy unsubscribes from this
    /// one, whatever GameModeManager.Instance returns by then.
    /// </summary>
    GameModeManager? _gameModeSubscription;

    public GamePlay()
    {
        _onCharacterInfoClicked = _ => OnCharacterInfoClicked();
        _onViewButtonClicked = _ => OnViewButtonClicked();
        _onSwitchOutfitButtonClicked = _ => OnSwitchOutfitButtonClicked();
        _onCharacterSwitchButtonClicked = _ => OnCharacterSwitchButtonClicked();
        // One press feeds two consumers in a fixed order: the voice side first, then the touch
        // handling, which also gets the event itself. An exception in the first keeps the second
        // from running.
        _onRootPointerDown = e => { OnScreenPressedForVoice(); OnRootPointerDown(e); };
        _onPointerUp = _ => { };
        _onDetailUpdated = id => OnTavuDetailUpdated(id);
        _onGameModeChanged = (mode, previous) => OnGameModeChanged(mode, previous);
        // Done at construction so that the handlers exist before OnEnable reaches
        // AttachButtonHandlers.
        CreateButtonHandlers();
    }

    protected override void OnCreate()
    {
        LeaveCarriedOverKinship();
        CreateBodyInteractionController();
        BuildBody2Trigger();
        // Looked up through Owner, not by a search of the scene. A missing timer is only logged:
        // the component carries on and vadTimer stays null, so users of the field must allow for
        // that.
        vadTimer = Owner.Get<VADTimer>();
        if (vadTimer is null) DevLog.Error(NoVadTimerError);
    }

    protected override void OnEnable()
    {
        // The multitap state is cleared before the input action is set up, so taps counted before
        // a disable cannot run on into the next enabled period.
        ResetMultitapState();
        EnsureMultitapStartupCameraState();
        SetupMultitapInputAction();
        // With a mode manager present, its current mode decides about the multitap input; without
        // one there is no mode to ask and the input is simply enabled.
        if (GameModeManager.Instance is { } modes) UpdateMultitapInputForMode(modes.CurrentMode);
        else EnableMultitapInputAction();

        // Removing before adding keeps this to a single registration even if OnEnable runs twice
        // without an OnDisable between; removing a handler that is not there does nothing. The
        // state-exited pair below and the game mode subscription follow the same pattern.
        TavuDirectoryService.Instance.OnDetailUpdated -= _onDetailUpdated;
        TavuDirectoryService.Instance.OnDetailUpdated += _onDetailUpdated;
        UnsubscribeStateExited();
        SubscribeStateExited();

        var root = Root;
        // Without a document the method stops here, so the element fields, the presenters and both
        // managers are not set up in this pass. The multitap input and the detail subscription
        // above are already active, and OnDisable undoes them either way.
        if (root is null)
        {
            DevLog.Error($"[GamePlay] {Owner.Path} carries no main screen document; the screen is not bound");
            return;
        }
        BindMainElements(root);
        ModalPresenter.Initialize(root);
        ToastPresenter.Initialize(root);
        CreateSwitchOutfitUIController(root);
        CreateKeyboardInputController(root);
        AttachButtonHandlers();
        BindBars(root);
        CreateClickIndicatorManager();
        BindCallPage(root);
        BindHeader(root);
        CreateIceBreakerManager(root);

        root.UnregisterCallback(_onRootPointerDown, TrickleDown.TrickleDown);
        root.RegisterCallback(_onRootPointerDown, TrickleDown.TrickleDown);
        root.RegisterCallback(_onPointerUp);
        _pointerRoot = root;

        CreateLiveVideoSceneManager(root);

        _LevelController = Engine.FindFirst<LevelController>();
        // The order matters: the level manager takes the affinity manager and the level
        // controller, and the controller's Initialize then takes both managers. Each enabling
        // builds a new pair, and the affinity manager gets io as it is at this moment.
        affinityManager = new AffinityManager(io);
        levelManager = new LevelManager(affinityManager, _LevelController, this);
        _LevelController?.Initialize(root, levelManager, affinityManager, this);

        FindEyeBlinkController();
        SetupCharacterUI();
    }

    /// <summary>The start sequence once it began; it ends normally also when a step failed.</summary>
    internal Task? StartSequence { get; private set; }

    /// <summary>
    /// Only starts the sequence and keeps its task. Nothing waits for it here, so frame updates can
    /// run while it is still waiting on the network, with energy_points and messengerController not
    /// yet set by it.
    /// </summary>
    protected override void OnStart() => StartSequence = RunStartSequenceLogged();

    async Task RunStartSequenceLogged()
    {
        // The await has to stay inside the try: handing the task back directly would let a later
        // failure pass by the catch.
        try { await RunStartSequence(); }
        catch (Exception e) { DevLog.Exception(e, "[GamePlay] start sequence stopped"); }
    }

    /// <summary>The start sequence; it stops at the first step that fails.</summary>
    internal async Task RunStartSequence()
    {
        var auth = AuthManager.Instance;
        // Awaited first because the logger is initialised with the user's auth id on the next
        // line.
        await auth.GetUserInfoIfNeeded();
        Logger.Instance.Init(auth.GetUserAuthID(), LocalStorage.Instance.GetString(LSKey.TavuUserID));

        // A missing messenger controller ends the sequence here, before the companion, the socket
        // and the energy are dealt with; RunStartSequenceLogged logs the exception.
        messengerController = Engine.FindFirst<MessengerController>()
            ?? throw new InvalidOperationException("the scene has no MessengerController");
        messengerController.gamePlay = this;
        messengerController.levelManager = levelManager;
        FindHeartbeatController();

        var characters = CharacterManager.Instance;
        // 0 stands for no companion, and a missing CharacterManager gives the same result: the
        // null falls through to 0 and the selector is shown.
        var companion = characters?.GetActiveCharacterId() ?? 0;
        if (companion != 0)
        {
            // The companion's detail is awaited before its live video scene is displayed and its
            // avatar loaded.
            await TavuDirectoryService.Instance.EnsureDetailAsync(companion);
            DisplayLiveVideoScene(forceRefresh: true);
            await LoadCharacterAvatar();
        }
        else ShowCharacterSelector(true);

        DeeplinkManager.Instance.InitializeDeeplinkManager(this);
        // Set before the socket handlers are registered and the connection is opened, so whatever
        // those run already finds it true. The handlers come before the connection for the same
        // reason: events that arrive early have a receiver.
        scheduleGreeting = true;
        await RegisterSocketEventHandler();
        await ConnectToSocketIfNeeded(isRetry: false, forceReconnect: true);

        if (GameModeManager.Instance is { } modes)
        {
            _gameModeSubscription = modes;
            modes.OnGameModeChanged -= _onGameModeChanged;
            modes.OnGameModeChanged += _onGameModeChanged;
        }

        // Reads back what OnQuit stored. With nothing stored the value is 0, which counts as no
        // energy, so calls stay blocked until something raises it. The ring is updated afterwards
        // to show the loaded value.
        energy_points = LocalStorage.Instance.GetFloat(LSKey.EnergyPoints) ?? 0;
        syncAndUpdateEnergyRing();
        await FirebaseNotificationManager.Instance.HandleNotificationClickIfNeeded(this);
        (_LevelController ?? throw new InvalidOperationException("the scene has no LevelController")).RenderUI();
        // Reached only if OnEnable found a LevelController; otherwise the throw above ends the
        // sequence, with the socket and the energy already set up.
        await AsyncPrefetchMomentsAndUpdateBadge();
        // Not awaited, so StartSequence completes without waiting for the check.
        if (characters is not null) characters.CheckForContentUpdates().Forget("[GamePlay] content update check");
    }

    protected override void OnUpdate() => HandleRaycast();

    protected override void OnLateUpdate()
    {
        // Decided anew on every late update. The deactivation is therefore called repeatedly for
        // as long as the condition is false, and must stay cheap and harmless to repeat.
        if (ShouldUseSpeakListenLookAt()) RefreshActiveLookAtTarget();
        else DeactivateSpeakListenLookAt();
    }

    protected override void OnPause(bool paused)
    {
        // Pausing only drops a half-finished multitap; the work is on the way back, started
        // without blocking the callback.
        if (paused) { ResetMultitapState(); return; }
        OnResumed().Forget("[GamePlay] resume");
    }

    async Task OnResumed()
    {
        // During a call the live video scene is left alone. Outside one it is displayed without
        // forcing a refresh, unlike at the start. The steps run in sequence, so an exception in
        // one skips those after it, the socket check included.
        if (!isSessionActive) DisplayLiveVideoScene(forceRefresh: false);
        await FirebaseNotificationManager.Instance.HandleNotificationClickIfNeeded(this);
        await CheckSocketConnection();
    }

    protected override void OnQuit()
    {
        // The energy is written before the call is ended, because ending it is asynchronous and
        // nothing here waits for it.
        LocalStorage.Instance.SetFloat(LSKey.EnergyPoints, energy_points);
        ExitCallState().Forget("[GamePlay] call end at quit");
    }

    protected override void OnDisable()
    {
        ResetMultitapState();
        DisableMultitapInputAction();
        UnsubscribeStateExited();
        TavuDirectoryService.Instance.OnDetailUpdated -= _onDetailUpdated;
        // The elements are null if OnEnable found no document, hence the conditional calls here
        // and below.
        characterInfoInternal?.UnregisterCallback(_onCharacterInfoClicked);
        viewButton?.UnregisterCallback(_onViewButtonClicked);
        switchOutfitButton?.UnregisterCallback(_onSwitchOutfitButtonClicked);
        characterSwitchButton?.UnregisterCallback(_onCharacterSwitchButtonClicked);
        if (_pointerRoot is { } root)
        {
            root.UnregisterCallback(_onRootPointerDown, TrickleDown.TrickleDown);
            root.UnregisterCallback(_onPointerUp);
            _pointerRoot = null;
        }
        CleanupIceBreakerManager();
        levelManager?.Cleanup();
    }

    protected override void OnDestroy()
    {
        ResetMultitapState();
        DisposeMultitapInputAction();
        UnsubscribeStateExited();
        // This subscription comes from the start sequence, not from OnEnable, so OnDisable leaves
        // it and mode changes still arrive while the component is disabled. It is null if the
        // sequence never got that far or found no mode manager.
        if (_gameModeSubscription is { } modes) modes.OnGameModeChanged -= _onGameModeChanged;
        _gameModeSubscription = null;
    }

    void OnCharacterInfoClicked() { }
}
