/*
 * Drives the main screen's buttons, badges, energy checks and thread ids through a full app on the
 * headless host. Each test builds its own MainSceneRig, which signs in and finishes the start
 * sequence before any assertion, then taps elements by name or calls the game controller directly.
 * Effects that take several frames are awaited with RunUntil, and analytics are confirmed by
 * waiting until the shared backend holds this session's records. Stored values such as energy,
 * companion and user id are set per test because the controller's results depend on them.
 */
using Tavu.App.Account;
using Tavu.App.Chat;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

public class MainScreenButtonTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Runs expected text through the presenter's own converter, so the assertions hold whatever
    /// markup it produces; the converter itself is not tested by this.
    /// </summary>
    static string Shown(string text) => ModalPresenter.ToPinkTags(text);

    /// <summary>
    /// Expects the modal for the companion Dovran, so it suits only rigs with the default
    /// companion. Title and body are compared after tag conversion, the button label as plain text,
    /// and the hidden secondary button shows that there is a single choice.
    /// </summary>
    void AssertLowEnergyModal(MainSceneRig rig)
    {
        Assert.True(rig.Modal.IsShown);
        Assert.Equal(Shown("Dovran is Low on Energy"), rig.Text("modal-title"));
        Assert.Equal(Shown("Dovran has ran out of energy for now 🤍 Thanks for spending time with him today."), rig.Text("modal-body"));
        Assert.Equal("Ok", rig.Text("modal-primary-button-label"));
        Assert.False(rig.Displayed("modal-secondary-button"));
    }

    [Fact]
    public void The_main_screen_binds_every_named_element_and_starts_in_its_idle_state()
    {
        using var rig = new MainSceneRig(backend);
        var g = rig.Game;
        // A field left null here means that the controller's lookup of that element failed, for
        // example after a rename in the layout.
        Element?[] bound =
        [
            g.callButton, g.callIcon, g.quitkinshipButton, g.messageButton, g.momentsButton, g.memoryButton, g.profileButton,
            g.profileButtonImage, g.roleplayButton, g.muteButton, g.keyboardButton, g.displayText, g.displayTextContainer,
            g.energyRing, g.connectingState, g.activityTextContainer, g.activityTextLabel, g.headerContainer, g.bottomContainer,
            g.momentsButtonBadgeText, g.momentsButtonBadge, g.messengerButtonBadgeText, g.messengerButtonBadge,
            g.onboardingCallScreen, g.onboardingCallButton, g.onboardingHangupButton, g.onboardingCallIcon, g.onboardingCallName,
            g.onboardingCallProfileImage, g.onboardingLoadingIcon, g.connectingTextLabel, g.debugTextLabel,
            g.onboardingCallButtonCircle, g.levelProgressContainer, g.characterInfoInternal, g.characterAvatar, g.viewButton,
            g.switchOutfitButton, g.characterSwitchButton, g.mainViewControlButtons,
        ];
        Assert.All(bound, Assert.NotNull);
        // The icon sits one level down, inside the button's first child, and not directly under
        // the button.
        Assert.Same(rig.E("call-icon").Parent, rig.Root.Q<Button>("call")!.Children[0]);

        foreach (var name in new[] { "call", "message-button", "moments-button", "memory-button", "profile-button", "roleplay-button", "character-switch-button" })
            Assert.True(rig.Displayed(name), name);
        foreach (var name in new[] { "quit-kinship", "debug-text", "mute-button", "keyboard-button", "view-button", "switch-outfit-button",
                     "onboarding-call-screen", "connecting-state", "level-progress-container" })
            Assert.False(rig.Displayed(name), name);
        Assert.Same(rig.Root, ModalPresenter.Instance!.Container.Parent);
        Assert.NotNull(ToastPresenter.Instance);
    }

    [Fact]
    public void The_message_button_opens_the_chat_with_the_last_greeting_once_even_without_energy()
    {
        using var rig = new MainSceneRig(backend, energy: 0);
        // Planted so the tap has a greeting to consume: it must be null afterwards, or the next
        // opening could deliver it again.
        rig.Game._cannedGreetingMessage = "Hi there, I missed you";

        rig.Tap("message-button");
        rig.App.RunUntil(() => rig.Messenger.IsShown);
        Assert.Equal(rig.UserId + ".1", rig.Messenger.ThreadId);
        Assert.Null(rig.Game._cannedGreetingMessage);
        Assert.False(rig.Modal.IsShown);
        // Called for its wait alone: it returns once at least one such record of this session has
        // arrived, and the list is dropped.
        rig.Records(LoggerEvent.message_button_clicked);

        // The chat takes taps until it has slid away.
        rig.Messenger.HideMessengerScreen();
        rig.App.RunUntil(() => rig.Messenger.messengerScreen is null);
        rig.Tap("message-button");
        rig.App.RunUntil(() => rig.Messenger.IsShown);
        rig.Records(LoggerEvent.message_button_clicked, 2);
    }

    [Fact]
    public void At_zero_energy_the_chat_opener_the_call_and_spoken_turns_show_the_low_energy_modal_instead()
    {
        using var rig = new MainSceneRig(backend, energy: 0);
        Assert.Equal(0, rig.Game.energy_points);

        // Unlike a tap on the message button, which opens the chat at zero energy, this direct
        // opener is stopped by the energy check.
        rig.App.Await(rig.Game.OpenMessengerScreen("hello", null, null, null, null, null));
        AssertLowEnergyModal(rig);
        Assert.False(rig.Messenger.IsShown);
        rig.Modal.Dismiss();

        rig.Tap("call");
        AssertLowEnergyModal(rig);
        rig.Tap("modal-primary-button");
        Assert.False(rig.Modal.IsShown);

        // The modal is closed before each further trigger, so every assertion proves that its own
        // trigger raised it again.
        rig.Game.InitiateCall("from_moments_button");
        AssertLowEnergyModal(rig);
        rig.Modal.Dismiss();
        rig.Game.Respond("a spoken turn");
        AssertLowEnergyModal(rig);
        // One record for each of the four triggers: the chat opener, the tap on call, InitiateCall
        // and Respond.
        rig.Records(LoggerEvent.low_energy_modal_shown, 4);
    }

    [Fact]
    public void With_energy_the_chat_opener_opens_the_thread_or_a_roleplay_thread_with_its_theme()
    {
        using var rig = new MainSceneRig(backend, energy: 5);
        var theme = new ThemeConfig { background_image_url = "https://example.test/bg.png" };
        // The fifth argument is the roleplay id: 12f becomes the third part of the thread id,
        // giving the user id followed by ".1.12". The theme must arrive as the same instance.
        rig.App.Await(rig.Game.OpenMessengerScreen(null, null, null, null, 12f, theme));
        Assert.True(rig.Messenger.IsShown);
        Assert.Equal(rig.UserId + ".1.12", rig.Messenger.ThreadId);
        Assert.Same(theme, rig.Messenger.Theme);
        Assert.False(rig.Modal.IsShown);
    }

    [Fact]
    public void The_moments_button_opens_the_feed_with_the_controllers_and_clears_its_badge()
    {
        using var rig = new MainSceneRig(backend);
        // Gives the badge something to clear, whatever count the prefetch left.
        rig.Game.SetMomentsUnreadBadge(4);
        rig.Tap("moments-button");
        rig.App.RunUntil(() => rig.Moments.IsShown && !rig.Displayed("moments-button-badge"));
        Assert.Same(rig.Game, rig.Moments.gamePlay);
        Assert.Same(rig.Game.affinityManager, rig.Moments.affinityManager);
        Assert.Same(rig.Game.levelManager, rig.Moments.levelManager);
        rig.Records(LoggerEvent.moment_button_clicked);

        // Puts the chat up while the feed is still open, so that the single close call has two
        // screens to shut.
        rig.Messenger.gamePlay = rig.Game;
        rig.App.Await(rig.Messenger.ShowMessengerScreen("x.1"));
        rig.Game.CloseAllFeatureScreens();
        Assert.False(rig.Moments.IsShown);
        Assert.False(rig.Messenger.IsShown);
    }

    /// <summary>
    /// Each row holds the button to tap, the analytics record it should send, and the type of the
    /// stack's root screen. A null record skips the analytics check for that row.
    /// </summary>
    public static TheoryData<string, string?, Type> Stacks => new()
    {
        { "memory-button", null, typeof(AlbumController) },
        { "profile-button", LoggerEvent.setting_button_clicked, typeof(ProfileController) },
        { "roleplay-button", LoggerEvent.roleplay_tab_clicked, typeof(RoleplayController) },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Album_profile_and_roleplay_open_a_stack_that_holds_off_touches_until_it_is_dismissed(string button, string? record, Type screen)
    {
        using var rig = new MainSceneRig(backend, energy: 321);
        // Counted before the tap, so the equality at the end proves that dismissing removed what
        // the stack had added to the root.
        var before = rig.Root.Children.Count;
        rig.Tap(button);
        Assert.True(rig.Game.disableInteraction);
        var stack = rig.Game.OpenStack!;
        Assert.NotNull(rig.Root.Q("navigation-controller"));
        Assert.IsType(screen, stack.RootViewController);
        // The profile shows the energy it was handed.
        if (stack.RootViewController is ProfileController) rig.App.RunUntil(() => rig.Root.QueryAll<Label>().Any(l => l.Text == "321"));
        if (stack.RootViewController is AlbumController a) Assert.Equal(rig.UserId + ".1", a.ThreadId);
        if (record is not null) rig.Records(record);

        rig.App.Host.RunSeconds(0.5);
        stack.Dismiss();
        // Touches come back only when the dismissal has finished, so this waits instead of
        // asserting at once.
        rig.App.RunUntil(() => !rig.Game.disableInteraction);
        Assert.Equal(before, rig.Root.Children.Count);
    }

    [Fact]
    public void Keyboard_and_outfit_buttons_log_their_records()
    {
        using var rig = new MainSceneRig(backend);
        // Both buttons are hidden in the idle state. Tap presses the centre of an element's
        // laid-out bounds, so they are displayed first; the frame that Tap runs before measuring
        // applies the change.
        rig.Game.keyboardButton!.Style.Display = DisplayStyle.Flex;
        rig.Game.switchOutfitButton!.Style.Display = DisplayStyle.Flex;
        rig.Tap("keyboard-button");
        rig.Tap("switch-outfit-button");
        rig.Records(LoggerEvent.keyboard_button_clicked);
        rig.Records(LoggerEvent.scene_change_clicked);
    }

    /// <summary>
    /// Columns are the count, whether the badges show, the moments text and the chat text. Zero and
    /// negative counts hide both badges and empty their text. 9 is the last count shown as it is:
    /// at 10 moments reads "9+" while chat stays at "9".
    /// </summary>
    public static TheoryData<int, bool, string, string> Badges => new()
    {
        { 0, false, "", "" }, { -3, false, "", "" }, { 1, true, "1", "1" }, { 9, true, "9", "9" },
        { 10, true, "9+", "9" }, { 250, true, "9+", "9" },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void Badges_show_their_count_capped_differently_for_moments_and_chat(int count, bool shown, string moments, string chat)
    {
        using var rig = new MainSceneRig(backend);
        // Starting both badges at 5 makes the hidden rows meaningful: a count of 0 or -3 has to
        // hide a visible badge and wipe its "5".
        rig.Game.SetMomentsUnreadBadge(5);
        rig.Game.SetMessengerUnreadBadge(5);
        rig.Game.SetMomentsUnreadBadge(count);
        rig.Game.SetMessengerUnreadBadge(count);
        // Displayed also reads the computed style, which needs a frame to catch up with the new
        // values.
        rig.App.Host.RunFrame();
        Assert.Equal(shown, rig.Displayed("moments-button-badge"));
        Assert.Equal(shown, rig.Displayed("messenger-button-badge"));
        Assert.Equal(moments, rig.Text("moments-button-badge-text"));
        Assert.Equal(chat, rig.Text("messenger-button-badge-text"));
    }

    [Fact]
    public void Thread_ids_join_the_stored_user_the_companion_and_a_roleplay_in_invariant_digits()
    {
        using var rig = new MainSceneRig(backend, companion: 7);
        var user = rig.UserId;
        Assert.Equal(user + ".7", rig.Game.GetChatThreadId(null));
        Assert.Equal(user + ".7.12", rig.Game.GetChatThreadId(12f));
        // A fraction adds a dot of its own, so 12.5 reads as two more parts; the separator must
        // stay a dot in every culture.
        Assert.Equal(user + ".7.12.5", rig.Game.GetChatThreadId(12.5f));
        // Eight digits, still below 2^24 and so exact in a float, must be written out in full and
        // not in exponent form.
        Assert.Equal(user + ".7.12345678", rig.Game.GetChatThreadId(12345678f));
        // The next id changes with storage, which shows that the user id is read on each call and
        // not kept from the start; the leading dot stays even without a user.
        rig.App.Storage.SetString(LSKey.TavuUserID, "");
        Assert.Equal(".7", rig.Game.GetChatThreadId(null));
    }

    [Fact]
    public void The_energy_ring_follows_the_stored_energy_and_the_profile_button_its_default_picture()
    {
        using var rig = new MainSceneRig(backend, energy: 1600);
        Assert.Equal(1600, rig.Game.energy_points);
        Assert.NotNull(rig.E("energy-ring-progress").Q(EnergyRingHelper.DrawingName));
        // Writing to storage alone is not enough: the sync call below copies the stored 20 over
        // the 1600 loaded at the start.
        rig.App.Storage.SetFloat(LSKey.EnergyPoints, 20);
        rig.Game.syncAndUpdateEnergyRing();
        Assert.Equal(20, rig.Game.energy_points);
        // The gender is stored before the refresh, and the check asks only that some picture is
        // set, not which one.
        rig.App.Storage.SetString(LSKey.UserGender, "female");
        rig.Game.RefreshProfileButtonImage();
        Assert.False(rig.E("profile-button-image").Style.BackgroundImage!.Value.IsNone);
    }
}
