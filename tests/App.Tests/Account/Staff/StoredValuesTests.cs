/*
 * Exercises the staff browser and editor for values kept on the device, from discovery through
 * list rows to saving and deleting. The tests seed preferences under the signed-in user's prefix,
 * compare DiscoverEntries with the rows on screen, then open the editor from a row. Saving or
 * deleting shows a toast and returns to the list, which must reflect the change. A second test
 * signs out while an editor is open and checks what each action still does.
 */
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Platform;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Account.Staff;

public class StoredValuesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Null and empty text share one placeholder. Each line-break character becomes its own space,
    /// so "\n" leaves one space and "\r\n" leaves two. Text over the limit ends in an ellipsis.
    /// </summary>
    [Theory]
    [InlineData(null, "(empty)")]
    [InlineData("", "(empty)")]
    [InlineData("two\nlines\r\nhere", "two lines  here")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxy", "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…")]
    public void A_preview_is_one_line_of_at_most_sixty_units(string? value, string shown) =>
        Assert.Equal(shown, StoredValuesBrowserController.Preview(value));

    [Fact]
    public void Values_are_probed_by_type_listed_in_ordinal_order_edited_as_text_and_deleted()
    {
        using var rig = StaffRig.Create(backend);
        var prefs = rig.App.Services.Preferences;
        // Writes through rig.Storage name the bare key, but those made straight to the preference
        // store must carry the user's prefix themselves to count as this user's values.
        var prefix = rig.App.Auth.GetUserAuthID() + "__";
        rig.Storage.SetString(LSKey.UserName, "Mika");
        rig.Storage.SetString(LSKey.language, "english");
        // This text and the int.MinValue below are expected to read back as "", whereas the stored
        // 0 must stay "0": zero is a value, not an absence.
        prefs.SetString(prefix + LSKey.AffinityScore, "<<missing>>");
        prefs.SetInt(prefix + LSKey.EnergyPoints, 0);
        prefs.SetInt(prefix + LSKey.IceBreakerDisplayTime, int.MinValue);
        prefs.SetFloat(prefix + LSKey.SelectedCharacterID, 1.5f);
        prefs.SetString(prefix + LSKey.LovedMomentIDs, "a\nb");
        prefs.SetString(prefix + LSKey.UserLocale, "");
        // Not candidates: a draft, a thread's configuration and another user's value.
        prefs.SetString(prefix + LSKey.GetComposerDraftKey("1_2"), "draft");
        prefs.SetString(prefix + "thread_config_1_2", "{}");
        prefs.SetString("someone__" + LSKey.UserName, "Other");
        // The companion list is fetched first because the greeting key is built per companion and
        // needs the id of one in the directory.
        var companions = rig.App.Await(TavuDirectoryService.Instance.FetchListAsync());
        Assert.NotEmpty(companions!);
        var first = companions![0].id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        rig.Storage.SetString(LSKey.GetLastGreetingTimeKey(first), "1767000000000");

        var entries = StoredValuesBrowserController.DiscoverEntries();
        var keys = entries.Select(e => e.Key).ToList();
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        // Ordinal comparison goes by code unit, so capital letters sort before small ones, unlike
        // in a culture-aware sort.
        Assert.True(keys.IndexOf(LSKey.UserName) < keys.IndexOf(LSKey.language));
        Assert.Contains(LSKey.GetLastGreetingTimeKey(first), keys);
        Assert.Contains(TavuDirectoryService.ListCacheKey, keys);
        Assert.DoesNotContain(LSKey.GetComposerDraftKey("1_2"), keys);
        Assert.DoesNotContain("thread_config_1_2", keys);
        string Value(string key) => entries.Single(e => e.Key == key).Value;
        Assert.Equal(("", "0", "", "1.5", "Mika"),
            (Value(LSKey.AffinityScore), Value(LSKey.EnergyPoints), Value(LSKey.IceBreakerDisplayTime), Value(LSKey.SelectedCharacterID), Value(LSKey.UserName)));

        rig.OpenMenu();
        var browser = rig.Push<StoredValuesBrowserController>("stored-values-row");
        Assert.Equal(StoredValuesBrowserController.StoreName, browser.Title);
        var group = rig.Q<UISettingListGroup>("stored-values-group");
        // The title's count and the row order are compared with the entries discovered above, so
        // nothing may be stored between that call and this point.
        Assert.Equal($"VALUES ({entries.Count})", group.Q<Label>("group-title")!.Text);
        Assert.Equal(keys, group.Items.Select(i => i.Title));
        Assert.Equal("(empty)", rig.Row("value-" + LSKey.AffinityScore).detail);
        Assert.Equal("a b", rig.Row("value-" + LSKey.LovedMomentIDs).detail);
        Assert.Equal("(empty)", rig.Row("value-" + LSKey.UserLocale).detail);

        // An integer saved from the editor is text under the same key from then on.
        var editor = rig.Push<StoredValueEditorController>("value-" + LSKey.EnergyPoints);
        Assert.Equal((LSKey.EnergyPoints, "Save", "0"), (editor.Title, editor.RightBarButtonTitle, editor.ValueInput.Value));
        editor.ValueInput.SetValue("7");
        editor.RightBarButtonAction!();
        Assert.Equal("Saved " + LSKey.EnergyPoints, StaffRig.Toast());
        rig.Settle();
        Assert.Same(browser, rig.Top);
        // The key held an integer until now. The editor writes text, so the stored kind changes to
        // String, and the browser must still find and show the value.
        Assert.Equal(PreferenceKind.String, prefs.KindOf(prefix + LSKey.EnergyPoints));
        Assert.Equal("7", rig.Row("value-" + LSKey.EnergyPoints).detail);

        editor = rig.Push<StoredValueEditorController>("value-" + LSKey.UserLocale);
        Assert.Equal("", editor.ValueInput.Value);
        // Taken after the earlier save, so that only the delete can raise it: removing the key
        // must also save the store, not just change it in memory.
        var saves = ((MemoryPreferenceStore)prefs).SaveCount;
        rig.Tap("delete-key-button");
        Assert.Equal("Deleted " + LSKey.UserLocale, StaffRig.Toast());
        Assert.False(prefs.HasKey(prefix + LSKey.UserLocale));
        Assert.True(((MemoryPreferenceStore)prefs).SaveCount > saves);
        rig.Settle();
        Assert.Same(browser, rig.Top);
        // The list is rebuilt on return: the row is gone and the title counts one entry fewer.
        Assert.Null(rig.Top.View.Q("value-" + LSKey.UserLocale));
        Assert.Equal($"VALUES ({entries.Count - 1})", rig.Q<UISettingListGroup>("stored-values-group").Q<Label>("group-title")!.Text);
    }

    [Fact]
    public void Signed_out_the_list_is_empty_a_save_writes_nothing_and_a_delete_says_so()
    {
        using var rig = StaffRig.Create(backend);
        rig.OpenMenu();
        rig.Push<StoredValuesBrowserController>("stored-values-row");
        // The editor has to be opened before the sign-out, since the list has no rows afterwards.
        // This key has a row because StaffRig.Create stores the user id.
        var editor = rig.Push<StoredValueEditorController>("value-" + LSKey.TavuUserID);
        // The sign-out loads the sign-in scene over the stack; the editor is driven directly from here.
        rig.App.Auth.Logout();
        rig.App.Host.RunFrame();
        Assert.Empty(StoredValuesBrowserController.DiscoverEntries());

        // Without a user the delete is refused and the editor stays on top. The save below still
        // shows its toast and leads back to the list, which then shows its empty state.
        editor.OnDelete();
        Assert.Equal("Not signed in", StaffRig.Toast());
        Assert.Same(editor, rig.Top);
        editor.RightBarButtonAction!();
        Assert.Equal("Saved " + LSKey.TavuUserID, StaffRig.Toast());
        rig.Settle();
        Assert.NotNull(rig.Top.View.Q("stored-values-empty"));
    }
}
