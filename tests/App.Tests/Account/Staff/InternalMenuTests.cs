/*
 * Checks the staff menu: who can reach it, what its rows show, and how the local socket switch and
 * the web chat host are edited and stored. The tests make a StaffRig, seed Storage, open the menu
 * and then push a sub-screen or flip a switch. Storage is the state that links the screens: the
 * host editor writes to it, and the menu's rows read it back when shown again. The host tests also
 * compare the row with what WebVideoCall returns.
 */
using Tavu.App.Account;
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Account.Staff;

public class InternalMenuTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void Only_a_staff_account_reaches_the_menu_whose_groups_come_in_order()
    {
        // This rig's settings name the staff ID, but its stored user is not given that ID, so the
        // row must be missing. The block disposes the rig before the staff one is made.
        using (var ordinary = new ProfileRig(backend, s => s.InternalAccountIds = [StaffRig.InternalId]))
        {
            ordinary.Open();
            Assert.Null(ordinary.Top.View.Q("internal-settings-row"));
        }

        using var rig = StaffRig.Create(backend);
        var menu = rig.OpenMenu();
        Assert.Equal("Internal Tools", menu.Title);
        var groups = menu.View.QueryAll<UISettingListGroup>();
        Assert.Equal(["INSPECTOR", "NETWORK", "WEB VIDEO CHAT", "RESOURCES", "STORAGE"], groups.Select(g => g.Q<Label>("group-title")!.Text));
        Assert.Equal(["Runtime Inspector", "Connect to local socket server", "Web chat host", "Downloaded Resources", StoredValuesBrowserController.StoreName],
            groups.Select(g => Assert.Single(g.Items).Title));
        Assert.Equal(("Runtime Inspector", "Show FPS and memory usage"), rig.Row("inspector-row"));
        Assert.Equal(("Web chat host", InternalSettingsController.ProductionPreview), rig.Row("web-chat-host-row"));
        Assert.Equal(("Connect to local socket server", ""), rig.Row("local-socket-row"));
        Assert.False(menu.LocalSocketItem!.ToggleValue);
        Assert.Equal(("Preference Store", "Browse, edit, or delete stored keys"), rig.Row("stored-values-row"));

        rig.Push<WebChatHostViewController>("web-chat-host-row");
        // The rows are on the menu, so each pushed screen is popped before the next row is tapped.
        rig.Back();
        rig.Push<DownloadedResourcesController>("downloaded-resources-row");
        rig.Back();
        rig.Push<StoredValuesBrowserController>("stored-values-row");
    }

    [Fact]
    public void The_switch_is_stored_and_without_a_main_scene_only_the_row_changes()
    {
        using var rig = StaffRig.Create(backend, s => s.LocalAddress = "127.0.0.1");
        var menu = rig.OpenMenu();
        rig.Switch("local-socket-row");
        Assert.True(rig.Storage.GetBool(LSKey.UseLocalSocketServer));
        // The detail is built from LocalAddress and the port; no port is configured here, so 443
        // is used.
        Assert.Equal("http://127.0.0.1:443", rig.Row("local-socket-row").detail);
        Assert.True(menu.LocalSocketItem!.ToggleValue);

        // Built again, the menu shows the stored switch.
        rig.Back();
        rig.Push<InternalSettingsController>("internal-settings-row");
        // The menu is a new controller after the push, so it is taken from rig.Top; the earlier
        // variable still points at the popped one.
        Assert.True(((InternalSettingsController)rig.Top).LocalSocketItem!.ToggleValue);
        rig.Switch("local-socket-row");
        Assert.False(rig.Storage.GetBool(LSKey.UseLocalSocketServer));
        Assert.Equal("", rig.Row("local-socket-row").detail);
    }

    public static TheoryData<string, string, string> HostCases => new()
    {
        { "  https://tunnel.example.com/ ", "https://tunnel.example.com", "https://tunnel.example.com/call" },
        { "https://tunnel.example.com/call///", "https://tunnel.example.com/call", "https://tunnel.example.com/call" },
        { "http://127.0.0.1:5173", "http://127.0.0.1:5173", "http://127.0.0.1:5173/call" },
        { "   ", "", InternalSettingsController.ProductionPreview },
    };

    [Theory]
    [MemberData(nameof(HostCases))]
    public void A_saved_host_is_trimmed_stored_and_previewed_as_the_call_will_use_it(string typed, string stored, string preview)
    {
        using var rig = StaffRig.Create(backend);
        // An older override is stored first, so the test shows it being replaced, or cleared by
        // the blank case.
        rig.Storage.SetString(LSKey.WebChatHostOverride, "https://old.example.com");
        rig.OpenMenu();
        Assert.Equal("https://old.example.com/call", rig.Row("web-chat-host-row").detail);
        var editor = rig.Push<WebChatHostViewController>("web-chat-host-row");
        Assert.Equal("https://old.example.com", editor.HostInput.Value);
        Assert.Equal("Save", editor.RightBarButtonTitle);
        editor.HostInput.SetValue(typed);
        editor.RightBarButtonAction!();
        rig.Settle();
        Assert.Equal(stored, rig.Storage.GetString(LSKey.WebChatHostOverride));
        // A successful save closes the editor by itself, which the refused case below does not.
        Assert.IsType<InternalSettingsController>(rig.Top);
        Assert.Equal(preview, rig.Row("web-chat-host-row").detail);
        // Without an override the row shows the ProductionPreview text while the call uses
        // CallPageBase from the settings, so the two are checked separately.
        if (stored.Length > 0) Assert.Equal(preview, WebVideoCall.GetBaseUrl());
        else Assert.Equal(rig.App.Services.Settings.CallPageBase, WebVideoCall.GetBaseUrl());
    }

    [Theory]
    [InlineData("http://192.168.1.20:8080", "a remote address must use https")]
    [InlineData("ftp://tunnel.example.com", "scheme ftp is not allowed")]
    [InlineData("tunnel.example.com", "not an absolute address")]
    public void A_host_that_is_not_https_or_this_machine_is_refused_and_nothing_is_stored(string typed, string why)
    {
        using var rig = StaffRig.Create(backend);
        rig.Storage.SetString(LSKey.WebChatHostOverride, "https://kept.example.com");
        rig.OpenMenu();
        var editor = rig.Push<WebChatHostViewController>("web-chat-host-row");
        editor.HostInput.SetValue(typed);
        editor.RightBarButtonAction!();
        rig.Settle();
        // The editor stays open on a refusal, so the typed host can still be corrected.
        Assert.Same(editor, rig.Top);
        Assert.Equal("Not saved: " + why + ".", editor.ErrorText);
        Assert.Equal("https://kept.example.com", rig.Storage.GetString(LSKey.WebChatHostOverride));
    }
}
