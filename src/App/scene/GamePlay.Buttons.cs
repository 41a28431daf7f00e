// The main screen's buttons and what they open (chat, moments, album, profile, roleplay, outfits), the chat
// thread id, the two unread badges, the energy ring, the energy gate's low-energy modal and the profile picture.
using System.Globalization;
using Tavu.App.Account;
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string LowEnergyTitle = "Dovran is Low on Energy";
    public const string LowEnergyBody = "Dovran has ran out of energy for now 🤍 Thanks for spending time with him today.";
    public const string LowEnergyButton = "Ok";

    /// <summary>
    /// Held as fields so that code which attaches a handler can later detach the same delegate; a
    /// lambda written anew at that point would not match it. They are null until
    /// CreateButtonHandlers has run.
    /// </summary>
    Action? _onCallClicked, _onMessageClicked, _onMomentsClicked, _onMemoryClicked, _onProfileClicked,
        _onQuitKinshipClicked, _onRoleplayClicked, _onMuteClicked, _onKeyboardClicked, _onOnboardingCallClicked,
        _onOnboardingHangupClicked;

    /// <summary>
    /// A partial void method may have no body, in which case calls to it compile to nothing. A
    /// delegate cannot be made directly from such a method, so the handler below wraps the call in
    /// a lambda.
    /// </summary>
    partial void OnQuitKinshipButtonClicked();

    /// <summary>
    /// Has to run before the handlers are attached. A click cannot wait for a task, so the
    /// asynchronous handlers are started and handed to Forget with a label naming the button.
    /// </summary>
    void CreateButtonHandlers()
    {
        _onCallClicked = () => OnCallButtonClicked().Forget("[GamePlay] call button");
        _onMessageClicked = () => OnMessageButtonClicked().Forget("[GamePlay] message button");
        _onMomentsClicked = () => OnMomentsButtonClicked().Forget("[GamePlay] moments button");
        _onMemoryClicked = OnMemoryButtonClicked;
        _onProfileClicked = OnProfileButtonClicked;
        _onQuitKinshipClicked = () => OnQuitKinshipButtonClicked();
        _onRoleplayClicked = OnRoleplayButtonClicked;
        _onMuteClicked = OnMuteButtonClicked;
        _onKeyboardClicked = OnKeyboardButtonClicked;
        _onOnboardingCallClicked = () => Start3DVideoCall("from_onboarding_call_button").Forget("[GamePlay] call page call");
        _onOnboardingHangupClicked = () => OnOnboardingHangupButtonClicked().Forget("[GamePlay] call page hang-up");
    }

    /// <summary>True when a hang-out call runs or is being set up.</summary>
    bool CallRunsOrIsSettingUp => isSessionActive || waitingServerResponseFromOnboardingCallPage;

    bool CharacterLoaded => Tavu.Engine.Core.SceneObject.Alive(character);

    // ---- chat

    public async Task OnMessageButtonClicked()
    {
        Logger.Instance.LogStr(LoggerEvent.message_button_clicked, null);
        // Checked before the greeting is taken, so the greeting is kept for a later tap when there
        // is no messenger.
        if (messengerController is null) return;
        // The opener is taken before the first wait, so a second tap cannot send it again.
        var opener = _cannedGreetingMessage;
        _cannedGreetingMessage = null;
        // The call ends first, then the character is released, and only then does the chat open.
        // CharacterLoaded is read after the wait, so it reflects what ending the call left behind.
        if (CallRunsOrIsSettingUp) await ExitCallState();
        if (CharacterLoaded) await HideAndReleaseCharacter();
        var threadId = GetChatThreadId(null);
        // An empty greeting is passed as null, so the chat receives no opener rather than a blank
        // one.
        await messengerController.ShowMessengerScreen(threadId, null, string.IsNullOrEmpty(opener) ? null : opener, null, null, null);
    }

    public async Task OpenMessengerScreen(string? message, string? tavuMessage, string? entryPoint, string? context,
        float? roleplayId, ThemeConfig? theme_config)
    {
        // Unlike the message button, this way into the chat needs energy: at 0 or below the modal
        // appears, and a running call and the character are left as they are.
        if (energy_points <= 0) { showLowEnergyModal(); return; }
        if (messengerController is null) return;
        if (CallRunsOrIsSettingUp) await ExitCallState();
        if (CharacterLoaded) await HideAndReleaseCharacter();
        await messengerController.ShowMessengerScreen(GetChatThreadId(roleplayId), message, tavuMessage, entryPoint, context, theme_config);
    }

    /// <summary>The stored server user id, ".", the active companion id, and for a roleplay "." and its id.</summary>
    public string GetChatThreadId(float? roleplayId)
    {
        // With user "42", companion 3 and roleplay 5 the result is "42.3.5", and without a
        // roleplay "42.3". With no stored user the text starts with the dot, and with no character
        // manager the companion is 0. The id names the conversation, so changing its form would
        // point the chat at another thread.
        var user = LocalStorage.Instance.GetString(LSKey.TavuUserID) ?? "";
        var companion = CharacterManager.Instance?.GetActiveCharacterId() ?? 0;
        var thread = user + "." + companion.ToString(CultureInfo.InvariantCulture);
        // The id arrives as a float, and RoleplayIdText keeps whole numbers free of a fraction: 5
        // gives "5" and 2.5 gives "2.5".
        return roleplayId is { } id ? thread + "." + RoleplayIdText(id) : thread;
    }

    /// <summary>Invariant digits; a whole number has no fractional part, anything else its shortest round-trip text.</summary>
    public static string RoleplayIdText(float id) =>
        id == MathF.Floor(id) && MathF.Abs(id) < 1e15f
            ? ((double)id).ToString("0", CultureInfo.InvariantCulture)
            : id.ToString("R", CultureInfo.InvariantCulture);

    public void OnMessengerTabClosed() { }

    // ---- moments

    public async Task OnMomentsButtonClicked()
    {
        Logger.Instance.LogStr(LoggerEvent.moment_button_clicked, null);
        var moments = Engine.FindFirst<MomentsController>();
        // Leaves before anything is torn down, so without a moments screen the call and the
        // character stay.
        if (moments is null) return;
        if (CallRunsOrIsSettingUp) await ExitCallState();
        if (CharacterLoaded) await HideAndReleaseCharacter();
        // The screen gets its collaborators before it is shown, on each opening, so it works with
        // the current managers.
        moments.gamePlay = this;
        moments.affinityManager = affinityManager;
        moments.levelManager = levelManager;
        await moments.ShowMomentsScreen();
    }

    public void OnMomentsTabClosed() { }

    public async Task AsyncPrefetchMomentsAndUpdateBadge()
    {
        var data = MomentsDataService.Of(Engine);
        await data.FetchMoments(0);
        // Counted after the fetch has finished. If the fetch throws, this line is not reached and
        // the badge keeps its earlier state.
        SetMomentsUnreadBadge(data.GetUnreadMomentsCount());
    }

    // ---- stacks

    void OnMemoryButtonClicked()
    {
        var threadId = GetChatThreadId(null);
        if (string.IsNullOrEmpty(threadId) || Root is null) return;
        ShowStack(new AlbumController(threadId), () => disableInteraction = false);
    }

    void OnProfileButtonClicked()
    {
        Logger.Instance.LogStr(LoggerEvent.setting_button_clicked, null);
        if (Root is null) return;
        // The energy is passed as a number at the moment of opening, so later changes to
        // energy_points do not reach this ProfileData.
        var profile = new ProfileController(new ProfileData { ChatCredit = energy_points });
        ShowStack(profile, () =>
        {
            disableInteraction = false;
            // Reads the picture address from the store again, so a picture changed while the
            // profile was open appears on the button.
            RefreshProfileButtonImage();
        });
    }

    public void OnRoleplayButtonClicked()
    {
        if (Root is null) return;
        ShowStack(new RoleplayController(this, levelManager), () => disableInteraction = false);
        Logger.Instance.LogStr(LoggerEvent.roleplay_tab_clicked, null);
    }

    /// <summary>The album, profile or roleplay stack opened last.</summary>
    internal UINavigationController? OpenStack { get; private set; }

    /// <summary>
    /// Callers check Root for null first, since it is used here without a check. Their onDismissed
    /// must set disableInteraction back to false, otherwise the main screen stays blocked after the
    /// stack closes.
    /// </summary>
    void ShowStack(UIViewController rootScreen, Action onDismissed)
    {
        // The callback is in place before Show, so a dismissal cannot come before it is set.
        var stack = new UINavigationController(rootScreen) { OnDismissed = onDismissed };
        stack.Show(Root!);
        // Not cleared on dismissal, so a value here does not mean that the stack is still on
        // screen.
        OpenStack = stack;
        disableInteraction = true;
    }

    // ---- typing bar and outfits

    void OnKeyboardButtonClicked()
    {
        Logger.Instance.LogStr(LoggerEvent.keyboard_button_clicked, null);
        OpenKeyboard();
    }

    void OnSwitchOutfitButtonClicked()
    {
        // Without a level manager the feature counts as enabled. The else branch is therefore
        // reached only when a manager exists and answered no, which is why it is used there
        // without a null check.
        if (levelManager?.IsFeatureEnabled(FeatureName.ChangeOutfit) ?? true)
        {
            ShowOutfitSwitcher();
            Logger.Instance.LogStr(LoggerEvent.scene_change_clicked, null);
        }
        else levelManager.ShowBlockedFeatureModal(FeatureName.ChangeOutfit);
    }

    /// <summary>Hides the moments feed and the chat when the scene holds them.</summary>
    public void CloseAllFeatureScreens()
    {
        Engine.FindFirst<MomentsController>()?.HideMomentsScreen();
        Engine.FindFirst<MessengerController>()?.HideMessengerScreen();
    }

    // ---- badges

    public void SetMomentsUnreadBadge(int unreadMomentsCount) =>
        SetBadge(momentsButtonBadge, momentsButtonBadgeText, unreadMomentsCount, "9+");

    /// <summary>
    /// The last argument is the text for counts above nine: 12 unread shows "9" here and "9+" on
    /// the moments badge.
    /// </summary>
    public void SetMessengerUnreadBadge(int unreadMessengerCount) =>
        SetBadge(messengerButtonBadge, messengerButtonBadgeText, unreadMessengerCount, "9");

    /// <summary>
    /// Badge and label are handled separately, so either may be missing.
    /// </summary>
    static void SetBadge(Element? badge, Label? label, int count, string aboveNine)
    {
        // Zero and negative counts both hide the badge and empty its text.
        if (count <= 0)
        {
            if (badge is not null) badge.Style.Display = DisplayStyle.None;
            if (label is not null) label.Text = "";
            return;
        }
        // The limit applies from 10 upward; 9 is still printed as its own number.
        if (label is not null) label.Text = count > 9 ? aboveNine : count.ToString(CultureInfo.InvariantCulture);
        if (badge is not null) badge.Style.Display = DisplayStyle.Flex;
    }

    // ---- energy

    /// <summary>Reloads the energy from the per-user store (0 when absent or signed out) and redraws the ring.</summary>
    public void syncAndUpdateEnergyRing()
    {
        // Overwrites the value in memory, so a change to energy_points that was not stored is lost
        // here. Use updateEnergyRing to redraw without reloading.
        energy_points = LocalStorage.Instance.GetFloat(LSKey.EnergyPoints) ?? 0;
        updateEnergyRing();
    }

    public void updateEnergyRing() => EnergyRingHelper.UpdateEnergyRing(energyRing, energy_points, MAX_ENERGY_PONTS);

    public void showLowEnergyModal()
    {
        Logger.Instance.LogStr(LoggerEvent.low_energy_modal_shown, null);
        var modal = ModalPresenter.Instance;
        if (modal is null) return;
        // The button's action is the modal's own Dismiss, so pressing it only closes the message.
        modal.Show(LowEnergyTitle, LowEnergyBody, LowEnergyButton, modal.Dismiss);
    }

    // ---- profile picture

    public void RefreshProfileButtonImage()
    {
        if (profileButtonImage is null) return;
        var url = LocalStorage.Instance.GetString(LSKey.UserProfilePicture);
        if (!string.IsNullOrEmpty(url))
        {
            // The load is not awaited, so the method returns before the picture arrives. A stored
            // address also ends the method here: a failed load does not go on to the default
            // picture below.
            ImageCache.LoadImage(url, profileButtonImage, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false)
                .Forget("[GamePlay] profile picture");
            return;
        }
        // Reached only when no address is stored. If the default picture cannot be loaded either,
        // the button keeps the image it has.
        if (Engine.Resources.Load<Texture>(ProfileController.GetDefaultProfileImagePath()) is { } picture)
            profileButtonImage.Style.BackgroundImage = picture;
    }
}
