/*
 * Exercises the language picker on a signed-up account: choosing a row checks it at once, sends
 * the change, stores it and loads the fonts the language needs. OpenPicker walks from the profile
 * to the picker, and AssertChecked compares the whole checkmark state after each step. One test
 * uses the fixture's backend with a stepped asset source, so the state can be inspected between
 * the server's acceptance and the end of the download. Another swaps in a server whose replies it
 * controls, to look at a change in flight and a refused one.
 */
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.UI.Text;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Account;

public class LanguagePickerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    static EditLanguageController OpenPicker(ProfileRig rig)
    {
        rig.Open();
        rig.Push<AccountSettingsController>("account-settings-row");
        return rig.Push<EditLanguageController>("language-row");
    }

    /// <summary>
    /// Compares one flag per language in list order, so a second checked row fails as surely as a
    /// missing one. Both the HasCheckmark property and the checkmark element in the tree must
    /// agree.
    /// </summary>
    static void AssertChecked(EditLanguageController picker, string key)
    {
        Assert.Equal(key, picker.SelectedLanguage);
        Assert.Equal(EditLanguageController.AvailableLanguages.Select(l => l.key == key), picker.Items.Select(i => i.HasCheckmark));
        Assert.Equal(EditLanguageController.AvailableLanguages.Select(l => l.key == key), picker.Items.Select(i => i.Q("checkmark") is not null));
    }

    [Fact]
    public void Each_language_is_sent_stored_and_made_ready_with_its_font_group()
    {
        using var rig = new ProfileRig(backend);
        var source = new FakeAssetSource { Stepped = true };
        source.AddGroup("NotoSansSC", "Font", [], ("lang.ttf", File.ReadAllBytes(FontFile)));
        AssetDelivery.Install(rig.App.Engine, new AssetDelivery(rig.App.Engine, source, Path.Combine(rig.App.DataDir, "asset-cache")));
        // The stored language has to be set before the picker opens, since that is where its first
        // selection comes from.
        rig.Storage.SetString(LSKey.language, "english");
        var fonts = rig.App.Services.Fonts;
        var picker = OpenPicker(rig);
        Assert.Equal("Edit Language", picker.Title);
        Assert.Equal(["English", "Chinese", "Japanese", "German", "Spanish", "Italian"], picker.Items.Select(i => i.Title));
        AssertChecked(picker, "english");

        foreach (var (key, _) in EditLanguageController.AvailableLanguages.Skip(1))
        {
            // The key test sits inside the predicate, so group is null for each language but
            // Chinese, and only Chinese goes through the download branch.
            var group = FontManager.Registry.SingleOrDefault(f => key == "chinese" && f.AssetKey == "NotoSansSC");
            rig.Tap("language-" + key);
            AssertChecked(picker, key);
            if (group is not null)
            {
                // The server accepts the change before the font group downloads with its progress overlay.
                rig.App.RunUntil(() => ResourceDownloader.ActiveView(rig.App.Engine) is not null);
                Assert.Equal(key, rig.ServerProfile().GetProperty("language").GetString());
                Assert.Equal(key, rig.Storage.GetString(LSKey.language));
                // Lets the held download proceed; until then the overlay stays up and IsUpdating
                // would not clear.
                source.Allow(10_000);
            }
            rig.App.RunUntil(() => !picker.IsUpdating);
            Assert.Null(ResourceDownloader.ActiveView(rig.App.Engine));
            Assert.Equal(key, rig.Storage.GetString(LSKey.language));
            Assert.Equal(key, rig.ServerProfile().GetProperty("language").GetString());
            AssertChecked(picker, key);
            // Chinese comes first in the loop, so its group is already loaded in later rounds and
            // must neither be dropped nor joined by another.
            Assert.Equal(["NotoSansSC"], fonts.LoadedKeys);
            Assert.Equal("Fonts/DejaVu Sans", TextSystem.Of(rig.App.Engine).Text.Settings.Fallbacks[0].Path);
        }

        rig.Back();
        Assert.Equal(("Language", "Italian"), rig.Row("language-row"));
    }

    [Fact]
    public void The_checked_row_sends_nothing_other_rows_wait_for_the_running_change_and_a_refusal_rolls_back()
    {
        using var rig = new ProfileRig(backend);
        rig.Storage.SetString(LSKey.language, "english");
        var release = new TaskCompletionSource<Reply>();
        // All requests share one task. The first waits until SetResult; after that the task is
        // complete, so the later German request is refused with 500 straight away.
        using var server = new HoldingServer(_ => release.Task);
        var picker = OpenPicker(rig);
        HTTPRequest.BaseURL = server.BaseUrl;

        rig.Tap("language-english");
        rig.App.Host.RunFrames(5);
        Assert.Empty(server.Requests);

        rig.Tap("language-chinese");
        rig.App.RunUntil(() => server.Requests.Count == 1);
        rig.Tap("language-japanese");
        // Japanese was tapped while Chinese was still in flight, so the check stays on Chinese and
        // the request count below stays at one.
        AssertChecked(picker, "chinese");
        release.SetResult(Reply.Code(500));
        rig.App.RunUntil(() => !picker.IsUpdating);
        Assert.Single(server.Requests);
        Assert.Equal("{\"language\":\"chinese\"}", server.Requests.Single().Text);
        AssertChecked(picker, "english");

        rig.Tap("language-german");
        rig.App.RunUntil(() => !picker.IsUpdating);
        Assert.Equal(2, server.Requests.Count);
        AssertChecked(picker, "english");
        Assert.Equal("english", rig.Storage.GetString(LSKey.language));
        // A refused change ends before fonts are loaded, even for Chinese, which has a font group.
        Assert.Empty(rig.App.Services.Fonts.LoadedKeys);
    }

    [Fact]
    public void With_nothing_stored_no_row_is_checked()
    {
        using var rig = new ProfileRig(backend);
        rig.Storage.SetString(LSKey.language, "");
        var picker = OpenPicker(rig);
        Assert.Equal("", picker.SelectedLanguage);
        Assert.All(picker.Items, i => Assert.False(i.HasCheckmark));
    }
}
