/*
 * Walks one ProfileRig through the profile, help, account settings and language screens and
 * compares a picture of each. The pictured values are seeded in Storage before the first screen
 * opens, and Save settles, shoots and matches.
 */
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Account;

/// <summary>Pictures of the profile stack's screens over the pastel wallpaper, compared with docs/screenshots/.</summary>
public class ProfileScreenshotTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Settles first so that a push still in motion is not pictured. The new picture must be
    /// written before Match can compare it.
    /// </summary>
    static void Save(ProfileRig rig, string name)
    {
        rig.Settle(0.3);
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Raster);
    }

    [Fact, Trait("kind", "screenshot")]
    public void The_profile_stack()
    {
        using var rig = new ProfileRig(backend);
        rig.Storage.SetString(LSKey.UserName, "Mika");
        rig.Storage.SetString(LSKey.UserGender, "female");
        rig.Storage.SetString(LSKey.UserBirthday, "1998-05-12");
        rig.Storage.SetString(LSKey.UserEmail, "mika@tavu.local");
        rig.Storage.SetString(LSKey.language, "english");
        rig.Storage.SetBool(LSKey.IsPrivateModeEnabled, true);
        rig.Open(3650);
        Save(rig, "profile-screen.png");

        rig.Push<HelpAndSupportController>("help-support-row");
        Save(rig, "profile-help-support.png");
        // The account row sits on the profile screen, so help is popped first; the language screen
        // is then pushed on top of account settings.
        rig.Back();

        rig.Push<AccountSettingsController>("account-settings-row");
        Save(rig, "profile-account-settings.png");

        rig.Push<EditLanguageController>("language-row");
        Save(rig, "profile-language-picker.png");
    }
}
