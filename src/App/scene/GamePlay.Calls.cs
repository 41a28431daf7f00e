// The hang-out call: the call button and its options sheet, the call page shown while the character loads, the
// set-up with its request counter (a set-up that an ended call overtook releases what it loaded), the main
// screen's call state, the voice session, the first-reply watchdog, muting and the one way every call ends.
using System.Globalization;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string LoadingAvatarText = "Loading character's 3D avatar...";
    /// <summary>
    /// The placeholder takes a whole percent cut down from a fraction, so a progress of 0.427 shows
    /// as 42%.
    /// </summary>
    public const string LoadingAvatarProgressText = "Loading character's 3D avatar... {0}%";
    public const string EstablishingConnectionText = "Establishing connection...";
    public const string ConnectionIssueTitle = "Connection Issue";
    public const string ConnectionIssueBody = "We're having trouble connecting to TavuChat. Please close the app in the background and restart to try again.";
    public const string ConnectionIssueRestart = "Restart App", ConnectionIssueOk = "Ok";
    public const double FirstReplyWatchdogSeconds = 20;
    /// <summary>
    /// One full turn takes 360 / 200 = 1.8 seconds.
    /// </summary>
    public const float SpinnerDegreesPerSecond = 200;
    public const string KinshipCameraPrefix = "KinshipCamera";
    public const string HangupCircleClass = "bottom-nav-button-center-circle-hangup", IdleCircleClass = "bottom-nav-button-center-circle";
    /// <summary>On the main screen's root during a call, for the call look of the stylesheet.</summary>
    public const string InCallClass = "in-call";
    public const string HangupIcon = "Images/exit2", CallIcon = "Images/video_call", MutedIcon = "Images/Mute", UnmutedIcon = "Images/Unmute";

    /// <summary>
    /// The running spinner loop, or null when none runs; Start3DVideoCall starts a loop only when
    /// this is null, so two loops never turn the same button.
    /// </summary>
    Task? _spinner;
    bool _spinnerStop;

    /// <summary>The sheet the call button opened last.</summary>
    internal BottomSheet? CallSheet { get; private set; }
    /// <summary>The watchdog of the latest call start, for the tests.</summary>
    internal Task? FirstReplyWatchdog { get; private set; }

    /// <summary>
    /// Reads "0" when there is no character manager; the invariant culture keeps the logged id the
    /// same on every device language.
    /// </summary>
    string CompanionIdText => (CharacterManager.Instance?.GetActiveCharacterId() ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Works as a toggle: a running session is ended, otherwise the options sheet opens if there is
    /// energy left.
    /// </summary>
    public async Task OnCallButtonClicked()
    {
        var companion = CompanionIdText;
        Logger.Instance.LogStr(LoggerEvent.connection_button_clicked, companion);
        // Tested before the energy, so a user who ran out of energy during a call can still hang
        // up.
        if (isSessionActive) { await ExitCallState(); return; }
        if (energy_points <= 0) { showLowEnergyModal(); return; }
        if (Root is not { } root) return;
        // Set only once a root is known, because the sheet's onDismissed is what clears it again;
        // setting it before the early returns would leave the screen blocked.
        disableInteraction = true;
        var characters = CharacterManager.Instance;
        CallSheet = CallOptionsSheet.Show(root, characters?.GetActiveCharacterDisplayName(),
            onHangOut: () =>
            {
                Logger.Instance.LogStr(LoggerEvent.hangout_button_clicked, companion);
                HangOut().Forget("[GamePlay] hang-out");
            },
            onVideoCall: () =>
            {
                Logger.Instance.LogStr(LoggerEvent.video_call_button_clicked, companion);
                WebVideoCall.LaunchAsync(characters?.GetActiveCharacterId() ?? 0, WebVideoCall.EntrypointCallButton).Forget("[GamePlay] video call");
            },
            onDismissed: () => disableInteraction = false);

        // The page comes first and its picture load is awaited, so the set-up begins on a page
        // that is already showing.
        async Task HangOut()
        {
            await showOnboardingCallScreen();
            await Start3DVideoCall("from_call_button");
        }
    }

    /// <summary>
    /// Starts a call without the options sheet and returns at once; the set-up runs on its own,
    /// with the entry point in its failure label and in the session log.
    /// </summary>
    public void InitiateCall(string entryPoint)
    {
        if (isSessionActive) return;
        if (energy_points <= 0) { showLowEnergyModal(); return; }
        Run().Forget("[GamePlay] call from " + entryPoint);

        async Task Run()
        {
            await showOnboardingCallScreen();
            await Start3DVideoCall(entryPoint);
        }
    }

    // ---- request counter

    public int BeginVideoCallRequest() => ++_videoCallRequestId;
    /// <summary>
    /// Raises the counter without handing the number out, so every set-up under way becomes
    /// outdated. With request 4 running, a hang-up makes the counter 5, and the set-up finds 4 != 5
    /// at its next check.
    /// </summary>
    public void InvalidateVideoCallRequests() => _videoCallRequestId++;
    public bool IsVideoCallRequestCurrent(int requestId) => requestId == _videoCallRequestId;

    // ---- call page

    public async Task showOnboardingCallScreen()
    {
        if (onboardingCallScreen is not null) onboardingCallScreen.Style.Display = DisplayStyle.Flex;
        var characters = CharacterManager.Instance;
        if (onboardingCallName is not null) onboardingCallName.Text = characters?.GetActiveCharacterDisplayFullName() ?? "";
        // Not awaited, so the phone vibrates while the picture is still loading.
        VibrationPattern(3).Forget("[GamePlay] call vibration");
        var url = characters?.GetActiveCharacterProfileImageUrl();
        if (!string.IsNullOrEmpty(url) && onboardingCallProfileImage is not null)
            await ImageCache.LoadImage(url, onboardingCallProfileImage, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false);
    }

    /// <summary>
    /// Pulses at 0, 0.5, 1.0 and so on while the elapsed time is below the limit: 3 seconds give
    /// six pulses. Without a vibration service the loop only waits.
    /// </summary>
    async Task VibrationPattern(float seconds)
    {
        var vibration = AppServices.Of(Engine)?.Platform?.Vibration;
        for (float elapsed = 0; elapsed < seconds; elapsed += 0.5f)
        {
            vibration?.Vibrate();
            await Engine.DelayRealtime(0.5);
        }
    }

    /// <summary>
    /// Resets only the look of the page. The waiting flag and the request counter stay as they are,
    /// so a call still being set up has to be ended through ExitCallState first.
    /// </summary>
    public void dismissOnboardingCallPage()
    {
        Show(onboardingCallIcon, true);
        Show(onboardingLoadingIcon, false);
        _spinnerStop = true;
        Show(connectingTextLabel, false);
        Show(onboardingCallScreen, false);
    }

    async Task RotateLoadingSpinner()
    {
        // dismissOnboardingCallPage leaves the flag set, so each new loop has to clear it or it
        // would end at once.
        _spinnerStop = false;
        float angle = 0;
        while (waitingServerResponseFromOnboardingCallPage && !_spinnerStop)
        {
            // Scaled by frame time, so the speed does not depend on the frame rate: a 0.02 s frame
            // adds 4 degrees, and 358 becomes 362 % 360 = 2.
            angle = (angle + SpinnerDegreesPerSecond * (float)Clock.DeltaTime) % 360;
            if (onboardingCallButton is not null) onboardingCallButton.Style.Rotate = angle;
            await Engine.NextFrame();
        }
        if (onboardingCallButton is not null) onboardingCallButton.Style.Rotate = null;
        // Lets the next call start a new loop, since Start3DVideoCall keeps any task it finds
        // here.
        _spinner = null;
    }

    void SetConnectingText(string text)
    {
        if (connectingTextLabel is null) return;
        connectingTextLabel.Text = text;
        connectingTextLabel.Style.Display = DisplayStyle.Flex;
    }

    // ---- set-up

    public async Task Start3DVideoCall(string entryPoint)
    {
        // A second start during a pending one is ignored; ExitCallState clears the flag, which
        // opens the way for a new call.
        if (waitingServerResponseFromOnboardingCallPage) return;
        // Kept as a local and compared after each await below: a hang-up or a newer start changes
        // the counter, and this set-up then stops instead of entering the call state.
        var request = BeginVideoCallRequest();
        // Must be set before the spinner starts, because the loop tests this flag before its first
        // wait and would otherwise end immediately.
        waitingServerResponseFromOnboardingCallPage = true;
        CloseLiveVideoScene();
        Show(onboardingCallIcon, false);
        Show(onboardingLoadingIcon, true);
        if (onboardingCallButtonCircle is not null) onboardingCallButtonCircle.Style.BackgroundColor = new Color(197 / 255f, 197 / 255f, 197 / 255f, 1);
        _spinner ??= RotateLoadingSpinner();
        SetConnectingText(LoadingAvatarText);

        var characters = CharacterManager.Instance;
        // A character that is still held is used again, without loading or setting it up a second
        // time.
        if (!CharacterHeld && characters is not null)
        {
            await characters.LoadCharacter(progress =>
            {
                // A late progress report from an outdated set-up must not overwrite the text of a
                // newer one or show the label again.
                if (!IsVideoCallRequestCurrent(request)) return;
                SetConnectingText(string.Format(CultureInfo.InvariantCulture, LoadingAvatarProgressText, (int)(progress * 100)));
            });
            // At this point the character is loaded but normally not yet held, so the clean-up
            // hides and releases it through the manager. After SetupActiveCharacter it is held,
            // and the same clean-up takes it apart first.
            if (!IsVideoCallRequestCurrent(request)) { await CleanupLoadedCharacterForCallFlow(); return; }
            await SetupActiveCharacter(characters.GetCharacterAssetNameFromID(characters.GetActiveCharacterId()));
            if (!IsVideoCallRequestCurrent(request)) { await CleanupLoadedCharacterForCallFlow(); return; }
        }
        if (!IsVideoCallRequestCurrent(request)) { await CleanupLoadedCharacterForCallFlow(); return; }

        SetConnectingText(EstablishingConnectionText);
        character?.SetActive(true);
        SwitchToFullBody();
        updateButtonsToCallState();
        findOrScheduleTopicToChat(FindTopicEventPayload.AppStart);
        // Not awaited, so the session state and the watchdog below are in place while the voice
        // session is still connecting.
        VoiceManager?.StartSession(character).Forget("[GamePlay] voice session start");
        isSessionActive = true;
        Logger.Instance.LogStr(LoggerEvent.hangout_session_started, entryPoint);
        // The waiting flag is still set here, which is what the watchdog looks at. Awaiting it
        // keeps this method's task open for the full delay, even when the reply comes early.
        FirstReplyWatchdog = HideConnectingStateAndCallPageAfterDelay(request);
        await FirstReplyWatchdog;
    }

    /// <summary>
    /// Sets the mute flag directly rather than through SetMicrophoneMuted, which would also change
    /// the caption and call the voice manager; every call thus begins unmuted.
    /// </summary>
    public void updateButtonsToCallState()
    {
        SetCallState(inCall: true);
        DismissIceBreaker();
        isMuted = false;
        UpdateMuteButtonAppearance();
    }

    void SetCallState(bool inCall)
    {
        // The circle has no name of its own and is found as the first unnamed child of the call
        // button; giving it a name in the layout would stop the colour change.
        if (callButton?.Children.FirstOrDefault(c => string.IsNullOrEmpty(c.Name)) is { } circle)
        {
            circle.RemoveClass(inCall ? IdleCircleClass : HangupCircleClass);
            circle.AddClass(inCall ? HangupCircleClass : IdleCircleClass);
        }
        // A texture that cannot be loaded leaves the present icon in place.
        if (callIcon is not null && Engine.Resources.Load<Texture>(inCall ? HangupIcon : CallIcon) is { } icon) callIcon.Style.BackgroundImage = icon;
        foreach (var e in new Element?[] { momentsButton, messageButton, roleplayButton, memoryButton, headerContainer, characterSwitchButton })
            Show(e, !inCall);
        foreach (var e in new Element?[] { muteButton, keyboardButton, viewButton, switchOutfitButton })
            Show(e, inCall);
        // Hidden in both directions, so leaving a call does not bring these two back.
        Show(activityTextContainer, false);
        Show(levelProgressContainer, false);
        if (Root?.Q("main-screen") is { } screen)
        {
            if (inCall) screen.AddClass(InCallClass);
            else screen.RemoveClass(InCallClass);
        }
    }

    static void Show(Element? e, bool shown)
    {
        if (e is not null) e.Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
    }

    /// <summary>Ends the call when no reply came within 20 s of its start; only for the set-up that armed it.</summary>
    public async Task HideConnectingStateAndCallPageAfterDelay(int requestId)
    {
        await Engine.Delay(FirstReplyWatchdogSeconds);
        // The flag alone is not enough. If request 3 is hung up (counter 4) and a new call starts
        // as 5, the flag is set again when the first watchdog wakes, but 3 != 5 keeps it from
        // ending the new call.
        if (!waitingServerResponseFromOnboardingCallPage || !IsVideoCallRequestCurrent(requestId)) return;
        await ExitCallState();
        ShowConnectionIssue();
        waitingServerResponseFromOnboardingCallPage = false;
        Show(onboardingCallScreen, false);
    }

    /// <summary>
    /// The first button quits the app and the second only closes the dialog; the event is logged
    /// even when no presenter exists to show it.
    /// </summary>
    void ShowConnectionIssue()
    {
        if (ModalPresenter.Instance is { } modal)
            modal.Show(ConnectionIssueTitle, ConnectionIssueBody, ConnectionIssueRestart, () => Engine.Quit(), ConnectionIssueOk, modal.Dismiss);
        Logger.Instance.LogStr(LoggerEvent.failed_to_connect_to_server, null);
    }

    /// <summary>
    /// The call is ended only while it still waits for its first reply; the page is hidden in
    /// either case.
    /// </summary>
    public async Task OnOnboardingHangupButtonClicked()
    {
        if (waitingServerResponseFromOnboardingCallPage) await ExitCallState();
        dismissOnboardingCallPage();
    }

    // ---- connecting overlay (nothing shows it)

    public void hideConnectingState()
    {
        if (connectingState is null) return;
        connectingState.Style.Display = DisplayStyle.None;
        connectingState.RemoveClass("visible");
        connectingState.AddClass("hidden");
    }

    // ---- the end of a call

    public async Task ExitCallState()
    {
        // Comes before the first await, so a set-up that resumes while the call is ending already
        // finds itself outdated.
        InvalidateVideoCallRequests();
        waitingServerResponseForInitialCall = false;
        waitingServerResponseFromOnboardingCallPage = false;
        CloseKeyboard();
        SetCallState(inCall: false);
        Logger.Instance.LogStr(LoggerEvent.end_call_button_clicked, null);
        hideConnectingState();
        waitingServerResponseForInitialCall = false;
        // The session was started with the character, so its end is awaited before the character
        // is released below.
        if (VoiceManager is { } voice) await voice.EndSession();
        isSessionActive = false;
        // Has to run before the clean-up, which clears the character fields.
        if (CharacterHeld) UpdateState(StateIdle, true);
        SetDisplayText("");
        DisplayLiveVideoScene(forceRefresh: true);
        await CleanupLoadedCharacterForCallFlow();
        GameModeManager.Instance?.SetGameMode(GameModeManager.GameMode.Interaction);
        // Every kinship camera goes down, not only the companion's own, so the next call opens on the body camera.
        foreach (var camera in VirtualCamera.All(Engine))
            if (camera.Name.StartsWith(KinshipCameraPrefix, StringComparison.OrdinalIgnoreCase)) camera.Priority = 0;
        SetHeartBeatIconPulse(45, 0.1f);
        AudioManager.Of(Engine).Stop();
        HideMouthClickIndicator();
    }

    // ---- mute

    void OnMuteButtonClicked()
    {
        // Logs what the press is about to do, so the flag is read before it is flipped.
        Logger.Instance.LogStr(LoggerEvent.mute_button_clicked, isMuted ? "unmute" : "mute");
        SetMicrophoneMuted(!isMuted);
    }

    public void SetMicrophoneMuted(bool muted)
    {
        if (muted == isMuted) return;
        isMuted = muted;
        UpdateMuteButtonAppearance();
        // Without a voice manager the flag and the button still change; only the caption and the
        // microphone are left alone.
        if (VoiceManager is not { } voice) return;
        if (muted) { SetDisplayText(""); voice.MuteMicrophone(); }
        else { SetDisplayText(ListeningCaption); voice.UnmuteMicrophone(); }
    }

    public void UpdateMuteButtonAppearance()
    {
        if (muteButton is null) return;
        var icon = muteButton.Q(className: "bottom-nav-button-side-icon");
        var circle = muteButton.Q(className: "bottom-nav-button-side-circle");
        if (icon is not null)
        {
            // A missing texture keeps the old picture, while the tint below still shows the state.
            if (Engine.Resources.Load<Texture>(isMuted ? MutedIcon : UnmutedIcon) is { } image) icon.Style.BackgroundImage = image;
            icon.Style.ImageTint = isMuted ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
        }
        if (circle is not null) circle.Style.ImageTint = isMuted ? new Color(1, 0.18f, 0.19f, 0.7f) : new Color(1, 1, 1, 1);
    }

    /// <summary>A press anywhere on the screen restarts the silence countdown while the call listens.</summary>
    void OnScreenPressedForVoice()
    {
        // Only an AndroidVADManager takes the press itself; with another manager, or none, the
        // silence timer is stopped if there is one.
        if (VoiceManager is AndroidVADManager voice) voice.OnScreenPressed();
        else vadTimer?.StopTimer();
    }
}
