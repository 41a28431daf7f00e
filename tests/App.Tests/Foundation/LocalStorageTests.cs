/*
 * Checks the per-user key-value storage from two sides: through app.Storage, and through the raw
 * preference entries or a second store opened on the same data folder. Each test builds its own
 * AppHarness on a shared backend fixture. The signed-in user decides where a value lands, because
 * the raw key is the auth id, two underscores and the key name, so a sign-up has to come before
 * any write that should stick. The last tests cover the install id, which is kept per device, and
 * the key list.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Platform;

namespace Tavu.App.Tests.Foundation;

public class LocalStorageTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void Signed_out_reads_give_nothing_and_writes_change_nothing()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.Initialize();
        var s = app.Storage;
        // The count is compared with itself, not with zero, so entries stored by starting the app
        // do not matter.
        var before = app.Services.Preferences.Entries.Count;
        // String and float reads can say "no user" with null. Int, long and bool have no such
        // state and fall back to 0 or false.
        Assert.Null(s.GetString(LSKey.language));
        Assert.Null(s.GetFloat(LSKey.EnergyPoints));
        Assert.Equal(0, s.GetInt(LSKey.AffinityScore));
        Assert.Equal(0, s.GetLong(LSKey.SelectedCharacterID));
        Assert.False(s.GetBool(LSKey.IsNYUser));
        s.SetString(LSKey.language, "english");
        s.SetBool(LSKey.IsNYUser, true);
        Assert.Equal(before, app.Services.Preferences.Entries.Count);
    }

    [Fact]
    public void Values_are_stored_under_the_users_key_with_their_encodings()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("enc");
        var s = app.Storage;
        var prefs = app.Services.Preferences;
        var prefix = app.Auth.GetUserAuthID() + "__";

        // Never written: present defaults, not "nothing".
        Assert.Equal("", s.GetString(LSKey.UserBirthday));
        Assert.Equal(0f, s.GetFloat(LSKey.EnergyPoints));
        Assert.Equal(0, s.GetLong(LSKey.LastNYDisclosureShownUnixMs));

        // Longs are stored as text, so the same entry can be read back as "-42" by GetString and
        // as -42 by GetLong.
        s.SetLong(LSKey.SelectedCharacterID, -42);
        Assert.Equal(PreferenceKind.String, prefs.KindOf(prefix + "SelectedCharacterID"));
        Assert.Equal("-42", s.GetString(LSKey.SelectedCharacterID));
        Assert.Equal(-42, s.GetLong(LSKey.SelectedCharacterID));

        s.SetBool(LSKey.HasSeenClickIndicator, true);
        Assert.Equal(1, prefs.GetInt(prefix + "HasSeenClickIndicator"));
        Assert.True(s.GetBool(LSKey.HasSeenClickIndicator));
        // Only a stored 1 reads as true. The 2 written here gives false, so the rule is not
        // "anything but zero".
        s.SetInt(LSKey.HasSeenClickIndicator, 2);
        Assert.False(s.GetBool(LSKey.HasSeenClickIndicator));

        s.SetFloat(LSKey.EnergyPoints, 1234.5f);
        Assert.Equal(1234.5f, prefs.GetFloat(prefix + "EnergyPoints"));
        Assert.Equal(1234.5f, s.GetFloat(LSKey.EnergyPoints));
    }

    /// <summary>
    /// The text goes in through SetString because longs share that encoding. The largest long still
    /// parses, while the twenty-digit value overflows and gives 0 instead of throwing or being
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData("12x", 0)]
    [InlineData("", 0)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("99999999999999999999", 0)]
    public void GetLong_on_text_that_is_not_a_number_gives_0(string stored, long expected)
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("long");
        app.Storage.SetString(LSKey.SelectedCharacterID, stored);
        Assert.Equal(expected, app.Storage.GetLong(LSKey.SelectedCharacterID));
    }

    [Fact]
    public void Every_write_saves_the_store_to_disk()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("save");
        app.Storage.SetString(LSKey.UserName, "Mira");
        // The second store is opened while the app is still running, so the value must already be
        // on disk without a shutdown or an explicit save.
        var reopened = FilePreferenceStore.Open(app.DataDir);
        Assert.Equal("Mira", reopened.GetString(app.Auth.GetUserAuthID() + "__UserName"));
    }

    [Fact]
    public void Two_users_on_one_device_never_see_each_others_values()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var a = app.SignUpNew("a");
        app.Storage.SetString(LSKey.LovedMomentIDs, "1,2");
        app.Auth.Logout();
        // Null means nobody is signed in. The empty string expected for the second user below
        // means signed in but never written.
        Assert.Null(app.Storage.GetString(LSKey.LovedMomentIDs));

        app.SignUpNew("b");
        Assert.Equal("", app.Storage.GetString(LSKey.LovedMomentIDs));
        app.Storage.SetString(LSKey.LovedMomentIDs, "9");
        app.Auth.Logout();

        // Sign-in copies the profile (language and the like) again; other values of A are simply there.
        Assert.Null(app.Await(app.Auth.Login(a, AppHarness.Password)).errorMessage);
        Assert.Equal("1,2", app.Storage.GetString(LSKey.LovedMomentIDs));
    }

    [Fact]
    public void The_install_id_is_one_uuid_for_every_user_of_the_device()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var first = DeviceID.Get(app.Services);
        // The pattern demands a lower-case version 4 uuid: the third group starts with 4 and the
        // fourth with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);
        app.SignUpNew("dev");
        Assert.Equal(first, DeviceID.Get(app.Services));
        // The key carries no user prefix, which is why a sign-up does not change the id.
        Assert.Equal(first, FilePreferenceStore.Open(app.DataDir).GetString(DeviceID.DEVICE_ID_KEY));
    }

    [Fact]
    public void The_key_list_has_the_21_names_in_order_each_equal_to_its_value()
    {
        Assert.Equal(21, LSKey.All.Count);
        Assert.Equal("TavuUserID", LSKey.All[0]);
        Assert.Equal("LastNYDisclosureShownUnixMs", LSKey.All[^1]);
        // Reflection collects the const fields, so a constant added without a matching entry in
        // All fails the comparison below.
        var constants = typeof(LSKey).GetFields().Where(f => f.IsLiteral).ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        Assert.All(constants, c => Assert.Equal(c.Key, c.Value));
        // Both sides are sorted, so this compares membership only. Position is pinned just for the
        // first and last entries above.
        Assert.Equal(constants.Keys.Order(), LSKey.All.Order());
        Assert.Equal("LastGreetingTime_7", LSKey.GetLastGreetingTimeKey("7"));
        Assert.Equal("LastLoadedSceneId_7", LSKey.GetLastLoadedSceneIdKey("7"));
        Assert.Equal("ComposerDraft_3.7", LSKey.GetComposerDraftKey("3.7"));
    }
}
