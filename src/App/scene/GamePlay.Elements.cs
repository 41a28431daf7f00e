// The main screen's named elements, bound when the controller is enabled, and the handlers attached to them.
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string MainScreenLayout = "UI/MainScreen";

    /// <summary>
    /// Looks each element up by its layout name and leaves the field null when it is missing, which
    /// the call code checks for. It has to run before AttachButtonHandlers, which reads these
    /// fields.
    /// </summary>
    void BindMainElements(Element root)
    {
        callButton = root.Q<Button>("call");
        // Searched inside the call button, so without the button there is no icon either.
        callIcon = callButton?.Q("call-icon");
        quitkinshipButton = root.Q<Button>("quit-kinship");
        messageButton = root.Q<Button>("message-button");
        momentsButton = root.Q<Button>("moments-button");
        memoryButton = root.Q<Button>("memory-button");
        profileButton = root.Q<Button>("profile-button");
        profileButtonImage = root.Q("profile-button-image");
        RefreshProfileButtonImage();
        roleplayButton = root.Q<Button>("roleplay-button");
        muteButton = root.Q<Button>("mute-button");
        keyboardButton = root.Q<Button>("keyboard-button");
        displayText = root.Q<Label>("display-text");
        displayTextContainer = root.Q("display-text-container");
        energyRing = root.Q("energy-ring-progress");
        connectingState = root.Q("connecting-state");
        activityTextContainer = root.Q("activity-text-container");
        activityTextLabel = root.Q<Label>("activity-text");
        // Starts hidden, whatever the layout says.
        if (quitkinshipButton is not null) quitkinshipButton.Style.Display = DisplayStyle.None;
    }

    // A second enabling must not leave two handlers on a button.
    void AttachButtonHandlers()
    {
        // The handlers are kept in fields because removal only works with an equal delegate; a
        // lambda written here would be a new one each time and would pile up.
        Attach(callButton, _onCallClicked);
        Attach(messageButton, _onMessageClicked);
        Attach(momentsButton, _onMomentsClicked);
        Attach(memoryButton, _onMemoryClicked);
        Attach(profileButton, _onProfileClicked);
        Attach(quitkinshipButton, _onQuitKinshipClicked);
        Attach(roleplayButton, _onRoleplayClicked);
        Attach(muteButton, _onMuteClicked);
        Attach(keyboardButton, _onKeyboardClicked);

        static void Attach(Button? button, Action? handler)
        {
            // A button missing from the layout, or a handler not yet assigned, is skipped without
            // an error.
            if (button is null || handler is null) return;
            // Removing a handler that is not attached does nothing, so the first enabling takes
            // the same path as later ones.
            button.Clicked -= handler;
            button.Clicked += handler;
        }
    }

    /// <summary>
    /// The two gradients run in opposite directions, each from its bar's outer screen edge inwards.
    /// </summary>
    void BindBars(Element root)
    {
        headerContainer = root.Q("header-container");
        if (headerContainer is not null) TavuUIComponentHelper.ApplyHeaderGradient(headerContainer, GradientMode.TopToBottom);
        bottomContainer = root.Q("bottom-container");
        if (bottomContainer is not null) TavuUIComponentHelper.ApplyHeaderGradient(bottomContainer, GradientMode.BottomToTop);
        momentsButtonBadgeText = root.Q<Label>("moments-button-badge-text");
        momentsButtonBadge = root.Q("moments-button-badge");
        messengerButtonBadgeText = root.Q<Label>("messenger-button-badge-text");
        messengerButtonBadge = root.Q("messenger-button-badge");
    }

    /// <summary>
    /// Finds the parts of the call page that showOnboardingCallScreen, Start3DVideoCall and
    /// dismissOnboardingCallPage show, fill and hide; binding does not itself open or close the
    /// page.
    /// </summary>
    void BindCallPage(Element root)
    {
        onboardingCallScreen = root.Q("onboarding-call-screen");
        onboardingCallButton = root.Q<Button>("onboarding-call-button");
        onboardingHangupButton = root.Q<Button>("onboarding-hangup-button");
        onboardingCallIcon = root.Q("onboarding-call-button-call-icon");
        onboardingCallName = root.Q<Label>("onboarding-call-name");
        onboardingCallProfileImage = root.Q("onboarding-call-profile-image");
        onboardingLoadingIcon = root.Q("onboarding-call-button-loading-icon");
        connectingTextLabel = root.Q<Label>("onboarding-call-connecting-text");
        debugTextLabel = root.Q<Label>("debug-text");
        if (debugTextLabel is not null) debugTextLabel.Style.Display = DisplayStyle.None;
        // Looked up by element name, although the text equals the idle style class.
        // Start3DVideoCall greys this one, while SetCallState recolours the unnamed circle inside
        // the main call button.
        onboardingCallButtonCircle = root.Q("bottom-nav-button-center-circle");
        if (onboardingCallButton is not null)
        {
            // Removed before it is added, so binding the page again still gives one call per
            // click.
            onboardingCallButton.Clicked -= _onOnboardingCallClicked;
            onboardingCallButton.Clicked += _onOnboardingCallClicked;
        }
        if (onboardingHangupButton is not null)
        {
            onboardingHangupButton.Clicked -= _onOnboardingHangupClicked;
            onboardingHangupButton.Clicked += _onOnboardingHangupClicked;
        }
    }

    /// <summary>
    /// These elements are bound as plain elements rather than buttons, so their clicks come through
    /// registered callbacks instead of the Clicked event.
    /// </summary>
    void BindHeader(Element root)
    {
        levelProgressContainer = root.Q("level-progress-container");
        characterInfoInternal = root.Q("character-info-internal");
        characterAvatar = root.Q("character-avatar");
        viewButton = root.Q("view-button");
        switchOutfitButton = root.Q("switch-outfit-button");
        characterSwitchButton = root.Q("character-switch-button");
        Register(characterInfoInternal, _onCharacterInfoClicked);
        // SetCallState shows the view and outfit buttons only during a call and the character
        // switch only outside one; the callbacks stay registered throughout.
        Register(viewButton, _onViewButtonClicked);
        Register(switchOutfitButton, _onSwitchOutfitButtonClicked);
        Register(characterSwitchButton, _onCharacterSwitchButtonClicked);
        mainViewControlButtons = root.Q("main-view-control-buttons");

        static void Register(Element? e, EventCallback<ClickEvent> handler)
        {
            if (e is null) return;
            // Follows the same rule as the buttons: the same callback is taken off first, so
            // repeated binding leaves a single registration.
            e.UnregisterCallback(handler);
            e.RegisterCallback(handler);
        }
    }
}
