/*
 * Tests the account settings page inside the running app: how stored values are shown, the legal
 * links, private mode, clearing the history, deleting the account and logging out. Each test opens
 * the page from the profile through a ProfileRig, acts by tapping, and then checks the screen
 * together with local storage, the logged events or the backend's database. Where a reply must be
 * delayed or refused, HTTPRequest.BaseURL is pointed at a HoldingServer after the page has opened,
 * so that server sees just the request under test.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Storage;
using TavuUI;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Account;

public class AccountSettingsTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Goes through the profile page as a user would, and returns the pushed controller so that
    /// tests can read its toggle and its in-flight flag.
    /// </summary>
    static AccountSettingsController OpenSettings(ProfileRig rig)
    {
        rig.Open();
        return rig.Push<AccountSettingsController>("account-settings-row");
    }

    /// <summary>
    /// Counts straight from the database over all of the user's threads, so the result does not
    /// depend on what the app shows.
    /// </summary>
    long Messages(string userId) => backend.Backend.Services.GetRequiredService<Database>()
        .Read(s => s.Long("SELECT COUNT(*) FROM messages WHERE user_id=$u", ("$u", long.Parse(userId, CultureInfo.InvariantCulture))));

    /// <summary>
    /// Gender and language are matched without regard to case, so FEMALE becomes She/her. Values
    /// that cannot be interpreted stay visible: an unreadable date and the gender "other" appear as
    /// stored, and the unknown language x only gains a capital.
    /// </summary>
    [Theory]
    [InlineData("1990-07-05", "", "", "Jul. 05, 1990", "", "")]
    [InlineData("not a date", "FEMALE", "chinese", "not a date", "She/her", "Chinese")]
    [InlineData("", "Non_Binary", "ENGLISH", "", "They/them", "English")]
    [InlineData("", "male", "x", "", "He/him", "X")]
    [InlineData("", "other", "", "", "other", "")]
    public void Stored_profile_values_show_formatted(string birthday, string gender, string language, string shownBirthday, string shownGender, string shownLanguage)
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected text has an English month name, so the culture is pinned while the page
        // formats the date. The finally block restores it, or it could carry over into other tests
        // on this thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var rig = new ProfileRig(backend);
            // The values go directly into local storage before the page opens, which allows cases
            // such as "not a date" without the backend having to accept them.
            rig.Storage.SetString(LSKey.UserName, "Mika");
            rig.Storage.SetString(LSKey.UserEmail, rig.Email);
            rig.Storage.SetString(LSKey.UserBirthday, birthday);
            rig.Storage.SetString(LSKey.UserGender, gender);
            rig.Storage.SetString(LSKey.language, language);
            OpenSettings(rig);
            Assert.Equal(("Name", "Mika"), rig.Row("name-row"));
            Assert.Equal(("User ID", rig.UserId), rig.Row("user-id-row"));
            Assert.Equal(("Birthday", shownBirthday), rig.Row("birthday-row"));
            Assert.Equal(("Pronouns", shownGender), rig.Row("pronouns-row"));
            Assert.Equal(("Language", shownLanguage), rig.Row("language-row"));
            Assert.Equal(("Email", rig.Email), rig.Row("email-row"));
            Assert.Equal(("Password", "••••••"), rig.Row("password-row"));
            // Comparing the whole list fixes the order of the groups as well as their titles.
            Assert.Equal(["PERSONAL INFORMATION", "SECURITY", "PRIVACY", "ABOUT", "DANGER ZONE"],
                rig.Top.View.QueryAll<Label>("group-title").Select(l => l.Text));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Legal_rows_and_the_private_mode_link_open_pages_the_backend_serves()
    {
        using var rig = new ProfileRig(backend);
        OpenSettings(rig);
        rig.Tap("terms-row");
        rig.Tap("privacy-row");
        rig.Tap("license-row");
        // This taps the link inside the row, not the switch. The last assertion checks that
        // following the link leaves private mode off.
        rig.Tap(rig.Q("private-mode-row").Q("link-icon")!);
        var s = rig.App.Services.Settings;
        // The URLs are compared in the order of the taps, so a row that opens another row's page
        // fails here.
        Assert.Equal([s.TermsPageUrl, s.PrivacyPageUrl, s.LicenseAgreementUrl, s.PrivateModePageUrl], rig.WebHost.Opened.Select(v => v.Url));
        Assert.All(rig.WebHost.Opened, v => Assert.Equal(200, rig.PageStatus(v.Url)));
        Assert.False(rig.Storage.GetBool(LSKey.IsPrivateModeEnabled));
    }

    /// <summary>
    /// Switches private mode on and off again, checking after each change that the backend agrees
    /// with the screen. The row's description is present only while the mode is on.
    /// </summary>
    [Fact]
    public void Private_mode_is_sent_then_stored_shown_and_logged()
    {
        using var rig = new ProfileRig(backend);
        var settings = OpenSettings(rig);
        Assert.Equal(("Private Mode", ""), rig.Row("private-mode-row"));
        // The loopback reply can land within the tap's own frames, so the in-flight state is held and checked
        // where the server holds the request (below).
        rig.Tap(settings.PrivateModeItem.Toggle!);
        // The flag drops when the update has finished, so the backend and the storage are read
        // only after that.
        rig.App.RunUntil(() => !settings.IsUpdatingPrivateMode);
        Assert.True(rig.ServerProfile().GetProperty("is_private_mode_enabled").GetBoolean());
        Assert.True(rig.Storage.GetBool(LSKey.IsPrivateModeEnabled));
        Assert.True(settings.PrivateModeItem.Toggle!.IsOn);
        Assert.Equal(("Private Mode", AccountSettingsController.PrivateModeDescription), rig.Row("private-mode-row"));

        rig.Tap(settings.PrivateModeItem.Toggle!);
        rig.App.RunUntil(() => !settings.IsUpdatingPrivateMode);
        Assert.False(rig.ServerProfile().GetProperty("is_private_mode_enabled").GetBoolean());
        Assert.Equal(("Private Mode", ""), rig.Row("private-mode-row"));
        // There is one event for each completed change, in order, with the new state as its
        // message.
        Assert.Equal(["{\"message\":\"on\"}", "{\"message\":\"off\"}"],
            rig.Events(LoggerEvent.privacy_mode_toggled).Select(r => r.Payload));
    }

    [Fact]
    public void A_change_during_the_update_is_put_back_and_a_refused_update_rolls_back_silently()
    {
        using var rig = new ProfileRig(backend);
        // The reply stays pending until the test completes this task, which keeps the update in
        // flight for as long as the checks need.
        var release = new TaskCompletionSource<Reply>();
        using var server = new HoldingServer(_ => release.Task);
        var settings = OpenSettings(rig);
        // The switch to the holding server comes after the page has opened, so the requests made
        // while opening go to the real backend and do not count here.
        HTTPRequest.BaseURL = server.BaseUrl;

        rig.Tap(settings.PrivateModeItem.Toggle!);
        // Once the server has counted the request, the app must still be waiting, because the
        // reply has not been released.
        rig.App.RunUntil(() => server.Count(ProfileController.UpdateUserInfoEndpoint) == 1);
        Assert.True(settings.IsUpdatingPrivateMode);
        Assert.True(settings.PrivateModeItem.Toggle!.IsOn);
        rig.Tap(settings.PrivateModeItem.Toggle!);
        // The ignored second change leaves the switch on the value being sent.
        Assert.True(settings.PrivateModeItem.Toggle!.IsOn);
        Assert.Equal(AccountSettingsController.PrivateModeDescription, rig.Row("private-mode-row").detail);

        // A 500 refuses the update. The switch, the row and the stored value must all return to
        // off, although the switch showed on during the request.
        release.SetResult(Reply.Code(500));
        rig.App.RunUntil(() => !settings.IsUpdatingPrivateMode);
        // One request in total shows that the second tap was dropped and not queued behind the
        // first.
        Assert.Equal(1, server.Count(ProfileController.UpdateUserInfoEndpoint));
        Assert.Contains("\"is_private_mode_enabled\":true", server.Requests.Single().Text);
        Assert.False(settings.PrivateModeItem.Toggle!.IsOn);
        Assert.Equal(("Private Mode", ""), rig.Row("private-mode-row"));
        Assert.False(rig.Storage.GetBool(LSKey.IsPrivateModeEnabled));
        // The address is static and is set back to the real backend before the events are checked;
        // a refused change must not have logged any.
        HTTPRequest.BaseURL = backend.BaseUrl;
        Assert.Empty(rig.Events(LoggerEvent.privacy_mode_toggled));
    }

    [Fact]
    public void Clearing_the_history_asks_first_then_empties_every_thread_and_keeps_the_stored_values()
    {
        using var rig = new ProfileRig(backend);
        var chat = backend.Backend.Services.GetRequiredService<ChatStore>();
        long user = long.Parse(rig.UserId, CultureInfo.InvariantCulture);
        // Two threads with different companions, one message from each side, so that clearing a
        // single thread or a single role would leave a row behind.
        chat.Add($"{user}.{Seed.Dovran}", user, "bot", "Hello there");
        chat.Add($"{user}.{Seed.Lirra}", user, "human", "Hi Lirra");
        rig.Storage.SetString(LSKey.UserName, "Mika");
        OpenSettings(rig);

        rig.Tap("clear-history-row");
        Assert.True(rig.Modal.IsShown);
        Assert.Equal("Clear Chat History", rig.Modal.Container.Q<Label>("modal-title")!.Text);
        Assert.Equal(AccountSettingsController.ClearHistoryBody, rig.Modal.Container.Q<Label>("modal-body")!.Text);
        Assert.Equal(["Clear Chat History", "Cancel"],
            new[] { "modal-primary-button-label", "modal-secondary-button-label" }.Select(n => rig.Modal.Container.Q<Label>(n)!.Text));
        rig.Tap(rig.Modal.Container.Q("modal-secondary-button")!);
        rig.Settle();
        Assert.False(rig.Modal.IsShown);
        // Cancelling must leave both messages in the database.
        Assert.Equal(2, Messages(rig.UserId));

        rig.Tap("clear-history-row");
        rig.Tap(rig.Modal.Container.Q("modal-primary-button")!);
        rig.App.RunUntil(() => !rig.Modal.IsShown);
        Assert.Equal(0, Messages(rig.UserId));
        // Only the conversations go: the stored name survives, and the user remains on the
        // settings page.
        Assert.Equal("Mika", rig.Storage.GetString(LSKey.UserName));
        Assert.Equal("Account Settings", rig.Top.Title);
    }

    [Fact]
    public void A_failed_clear_keeps_the_modal_open_for_another_try()
    {
        using var rig = new ProfileRig(backend);
        using var server = new HoldingServer(_ => Reply.Code(503));
        OpenSettings(rig);
        HTTPRequest.BaseURL = server.BaseUrl;
        rig.Tap("clear-history-row");
        rig.Tap(rig.Modal.Container.Q("modal-primary-button")!);
        // The count alone would be reached while the reply is still on its way, so the test also
        // waits until the button stops loading.
        rig.App.RunUntil(() => server.Count(AccountSettingsController.DeleteMessagesEndpoint) == 1 && !rig.Modal.IsPrimaryButtonLoading);
        Assert.True(rig.Modal.IsShown);
        // The request body is an empty object, and Single also fails if the app retried by itself.
        Assert.Equal("{}", server.Requests.Single().Text);
    }

    [Fact]
    public void Deleting_the_account_removes_it_from_the_backend_and_returns_to_login()
    {
        using var rig = new ProfileRig(backend);
        // The id is parsed now and kept, because the deletion clears the stored user id.
        long user = long.Parse(rig.UserId, CultureInfo.InvariantCulture);
        backend.Backend.Services.GetRequiredService<ChatStore>().Add($"{user}.{Seed.Dovran}", user, "human", "remember me");
        OpenSettings(rig);

        rig.Tap("delete-account-row");
        Assert.True(rig.Modal.IsShown);
        rig.Tap(rig.Modal.Container.Q("modal-secondary-button")!);
        // Opening the dialog and cancelling it logs nothing; the event belongs to the confirmed
        // deletion, which is counted once below.
        Assert.Empty(rig.Events(LoggerEvent.delete_account_clicked));

        rig.Tap("delete-account-row");
        rig.Tap(rig.Modal.Container.Q("modal-primary-button")!);
        rig.App.RunUntil(() => rig.App.Engine.Scenes.ActiveName == SceneNames.Login);
        Assert.Null(rig.App.Auth.GetUserAuthID());
        Assert.Null(rig.Storage.GetString(LSKey.TavuUserID));
        Assert.Single(rig.Events(LoggerEvent.delete_account_clicked));

        // Signing in with the old credentials must fail, which shows that the identity account is
        // gone as well as the user row and the messages.
        var again = rig.App.Await(rig.App.Auth.Login(rig.Email, AppHarness.Password));
        Assert.Null(again.user);
        Assert.NotNull(again.errorMessage);
        Assert.Null(backend.Backend.Services.GetRequiredService<UserStore>().Get(user));
        Assert.Equal(0, Messages(rig.UserId));
    }

    [Fact]
    public void Log_out_signs_out_at_once_and_leaves_nothing_of_the_user_readable()
    {
        using var rig = new ProfileRig(backend);
        // This flag is the marker for the test: unreadable after logging out and true again after
        // the second sign-in, so logging out withholds the value without losing it.
        rig.Storage.SetBool(LSKey.HasSeenClickIndicator, true);
        OpenSettings(rig);
        rig.Tap("logout-row");
        rig.App.RunUntil(() => rig.App.Engine.Scenes.ActiveName == SceneNames.Login);
        // Unlike clearing or deleting, logging out asks for no confirmation.
        Assert.False(rig.Modal.IsShown);
        Assert.Null(rig.App.Auth.GetUserAuthID());
        foreach (var key in LSKey.All) Assert.Null(rig.Storage.GetString(key));

        // The account itself stays: signing in again finds its values.
        var back = rig.App.Await(rig.App.Auth.Login(rig.Email, AppHarness.Password));
        Assert.NotNull(back.user);
        Assert.True(rig.Storage.GetBool(LSKey.HasSeenClickIndicator));
    }
}
