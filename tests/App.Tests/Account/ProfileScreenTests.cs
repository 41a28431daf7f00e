/*
 * Drives the profile screen through a ProfileRig, over a backend shared by the class, and checks
 * what it shows, logs, stores and sends. A test seeds Storage, brings the screen up with rig.Open,
 * taps elements by name and then reads the view, the storage or the server. A test that opens the
 * screen more than once dismisses it and settles in between. Uploads finish over later frames, so
 * those tests pump the app with RunUntil until a flag or stored value changes instead of asserting
 * straight after the tap.
 */
using System.Text;
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Pickers;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Foundation.ImagePickerService;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Account;

public class ProfileScreenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    const string InternalId = "990001";

    /// <summary>
    /// Writes a real 64 by 64 JPEG, because the picked file goes through the app's upload path and
    /// a made-up path would give it nothing to read.
    /// </summary>
    static string PictureFile() => ScriptedPicker.JpegFile(64, 64, new Rgba32(220, 120, 180));

    /// <summary>
    /// Must run before the tap that opens the picker. The returned picker records its calls, which
    /// lets a test count how often the gallery was really opened.
    /// </summary>
    static ScriptedPicker UseGallery(ProfileRig rig, params PickResult[] results) => ScriptedPicker.Install(rig.App, results);

    [Fact]
    public void The_sheet_shows_name_rounded_credits_plan_entries_and_community_links()
    {
        using var rig = new ProfileRig(backend);
        rig.Storage.SetString(LSKey.UserName, "Mika");
        // 12.5 is the telling case: rounding half to even would give 12, while the row must show
        // 13. 12.4 rules out always rounding up.
        foreach (var (credits, shown) in new[] { (12.5f, "13"), (12.4f, "12"), (0f, "0") })
        {
            rig.Open(credits);
            Assert.Equal("Profile", rig.Top.Title);
            Assert.Equal("Mika", rig.Text("profile-name"));
            Assert.Equal(("Tavu Credits", shown), rig.Row("credits-row"));
            // The screen is taken down so that the next pass opens a new one with its own credits.
            rig.Nav!.Dismiss();
            rig.Settle();
        }

        rig.Open(40);
        Assert.Equal(("Plan", "Beta User"), rig.Row("plan-row"));
        var entries = rig.Q<UISettingListGroup>("profile-entries");
        Assert.Equal(["Account Settings", "Help & Support"], entries.Items.Select(i => i.Title));
        Assert.Equal(["Discord", "Reddit"], rig.Q<UISettingListGroup>("community-group").Items.Select(i => i.Title));
        Assert.Equal("JOIN OUR COMMUNITY", rig.Q("community-group").Q<Label>("group-title")!.Text);

        // The taps on these two rows are proved by their log lines, so the capture has to be in
        // place before them.
        using (var log = DevLog.Capture())
        {
            rig.Tap("credits-row");
            rig.Tap("plan-row");
            Assert.Contains(log.Lines, l => l.Text == ProfileController.CreditsClickedLine);
            Assert.Contains(log.Lines, l => l.Text == ProfileController.PlanClickedLine);
        }
        rig.Tap("discord-row");
        rig.Tap("reddit-row");
        var settings = rig.App.Services.Settings;
        // External holds the addresses in tap order, Discord before Reddit, so swapped links fail
        // here too.
        Assert.Equal([settings.FanChatInviteUrl, settings.FanForumUrl], rig.External);
        Assert.All(rig.External, url => Assert.Equal(200, rig.PageStatus(url)));
        // Shows that the links left through External and not through the app's own web host.
        Assert.Empty(rig.WebHost.Opened);

        rig.Push<AccountSettingsController>("account-settings-row");
        // The help row belongs to the profile screen, so the account screen has to be popped
        // before it can be tapped.
        rig.Back();
        rig.Push<HelpAndSupportController>("help-support-row");
    }

    [Fact]
    public void An_internal_account_sees_the_internal_settings_row()
    {
        using var rig = new ProfileRig(backend, s => s.InternalAccountIds = [InternalId]);
        // The row depends on the stored user ID being in InternalAccountIds, so both are set to
        // the same value before the screen is opened.
        rig.Storage.SetString(LSKey.TavuUserID, InternalId);
        rig.Open();
        Assert.Equal(["Account Settings", "Help & Support", "Internal Settings"],
            rig.Q<UISettingListGroup>("profile-entries").Items.Select(i => i.Title));
    }

    [Fact]
    public void Without_a_picture_the_default_follows_the_stored_gender()
    {
        using var rig = new ProfileRig(backend);
        var resources = rig.App.Engine.Resources;
        // Only "female" selects the female image. "other" gets the male one just as "male" does,
        // so the male image is the fallback and not a match.
        foreach (var (gender, image) in new[] { ("female", ProfileController.FemaleProfileImage), ("male", ProfileController.MaleProfileImage),
                     ("other", ProfileController.MaleProfileImage), ("", ProfileController.MaleProfileImage) })
        {
            rig.Storage.SetString(LSKey.UserGender, gender);
            Assert.Equal(image, ProfileController.GetDefaultProfileImagePath());
            var profile = rig.Open();
            // Same compares references, so this relies on the resource loader handing out one
            // Texture instance per path.
            Assert.Same(resources.Load<Texture>(image), profile.PlaceholderIcon.Style.BackgroundImage?.Texture);
            Assert.Equal(120, profile.PlaceholderIcon.WorldBound.Width, 1);
            rig.Nav!.Dismiss();
            rig.Settle();
        }
    }

    [Fact]
    public void An_uploaded_picture_is_sent_to_the_backend_stored_and_shown()
    {
        using var rig = new ProfileRig(backend);
        var gallery = UseGallery(rig, new PickResult(PickStatus.Picked, PictureFile()));
        var profile = rig.Open();
        rig.Tap("profile-pic-container");
        // The stored address is the signal that the upload and the profile update are through; the
        // checks below would fail if made right after the tap.
        rig.App.RunUntil(() => !string.IsNullOrEmpty(rig.Storage.GetString(LSKey.UserProfilePicture)));
        var url = rig.Storage.GetString(LSKey.UserProfilePicture)!;
        Assert.Equal(("Select Image", (int?)null), Assert.Single(gallery.Calls));
        // Storage and the server's profile must hold the same address, or the picture would differ
        // after the profile is next fetched.
        Assert.Equal(url, rig.ServerProfile().GetProperty("profile_picture_url").GetString());
        // The picture itself arrives after its address is stored, so it needs a wait of its own
        // before the placeholder is checked.
        rig.App.RunUntil(() => profile.ProfilePictureContainer.Style.BackgroundImage is not null);
        Assert.Equal(DisplayStyle.None, profile.PlaceholderIcon.Style.Display);
        Assert.Equal(DisplayStyle.None, profile.ProfilePictureSpinner.Style.Display);
        Assert.False(profile.IsUploadingPicture);

        // Opened again, the stored picture loads at once and the placeholder is the small photo icon.
        rig.Nav!.Dismiss();
        rig.Settle();
        profile = rig.Open();
        Assert.True(profile.PlaceholderIcon.HasClass("profile-placeholder--photo"));
        rig.App.RunUntil(() => profile.ProfilePictureContainer.Style.BackgroundImage is not null);
    }

    [Fact]
    public void A_tap_during_the_upload_does_nothing_and_a_refused_profile_update_keeps_the_old_picture()
    {
        using var rig = new ProfileRig(backend);
        // Sets a known value, so the end of the test can show that the refused update left it
        // alone.
        rig.Storage.SetString(LSKey.UserProfilePicture, "");
        // Holds the upload's answer until the test calls SetResult, which keeps the screen in its
        // uploading state for as long as the taps below need.
        var release = new TaskCompletionSource();
        using var server = new HoldingServer(async r =>
        {
            if (r.Path == HTTPRequest.UploadEndpoint)
            {
                await release.Task;
                return Reply.Json("{\"url\":\"https://cdn.example.test/p.jpg\"}");
            }
            // Anything but the upload gets a 500, so the upload succeeds and the profile update
            // after it is what fails.
            return Reply.Code(500);
        });
        // Set after the rig is built and before the screen opens, so the screen's requests go to
        // the holding server.
        HTTPRequest.BaseURL = server.BaseUrl;
        var gallery = UseGallery(rig, new PickResult(PickStatus.Picked, PictureFile()));
        var profile = rig.Open();
        rig.Tap("edit-profile-picture-button");
        rig.App.RunUntil(() => profile.IsUploadingPicture);
        Assert.Equal(DisplayStyle.Flex, profile.ProfilePictureSpinner.Style.Display);
        rig.Tap("profile-pic-container");
        rig.Tap("edit-profile-picture-button");
        // Still the one call from the first tap: neither the picture nor the edit button opens the
        // gallery again during an upload.
        Assert.Single(gallery.Calls);

        release.SetResult();
        // Waits for the update request to arrive before waiting for the flag, so the upload step
        // is known to have been passed.
        rig.App.RunUntil(() => server.Count(ProfileController.UpdateUserInfoEndpoint) == 1);
        rig.App.RunUntil(() => !profile.IsUploadingPicture);
        // Extra frames give a late write to storage or to the picture time to show up before the
        // checks that nothing changed.
        rig.App.Host.RunFrames(10);
        Assert.Equal(DisplayStyle.None, profile.ProfilePictureSpinner.Style.Display);
        Assert.Equal("", rig.Storage.GetString(LSKey.UserProfilePicture));
        // The refused request carried the address the upload returned, so the failure came at the
        // second step and not earlier.
        Assert.Contains("https://cdn.example.test/p.jpg",
            server.Requests.Single(r => r.Path == ProfileController.UpdateUserInfoEndpoint).Text);
        Assert.Null(profile.ProfilePictureContainer.Style.BackgroundImage);

        // A cancelled pick hides the spinner and changes nothing.
        UseGallery(rig, new PickResult(PickStatus.Cancelled, null));
        rig.Tap("profile-pic-container");
        rig.App.Host.RunFrames(5);
        Assert.False(profile.IsUploadingPicture);
        // The count stays at the 1 left by the refused update, so the cancelled pick sent no
        // update.
        Assert.Equal(1, server.Count(ProfileController.UpdateUserInfoEndpoint));
    }
}
