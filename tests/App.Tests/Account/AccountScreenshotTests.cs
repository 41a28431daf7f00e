/*
 * Drives the sign-up, sign-in and onboarding screens through an AccountRig and compares chosen
 * moments with committed pictures. Each test builds its own rig on the backend shared by the
 * class, brings a screen into a known state by taps and typing, runs frames for a fixed time and
 * then takes the picture. Consent requirements are written to that shared backend, so they have to
 * be set before the form loads.
 */
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;

namespace Tavu.App.Tests.Account;

/// <summary>The account screens as a person sees them, written to docs/screenshots/.</summary>
public class AccountScreenshotTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact, Trait("kind", "screenshot")]
    public void Launch_sign_in_sign_up_with_consents_and_a_shown_error()
    {
        using var rig = new AccountRig(backend);
        rig.RequireConsents("my_data_transfer", "my_ai_processing");
        rig.Load(SceneNames.Login);
        rig.Host.RunSeconds(0.5);
        rig.Screenshot("account-launch.png");

        rig.Tap("loginWithEmail");
        rig.WaitForScene(SceneNames.EmailLoginScene);
        // The consent rows depend on the backend's reply, so the test waits for one before tapping
        // their boxes.
        rig.App.RunUntil(() => rig.IsShown("myAiProcessingRow"));
        rig.Type("emailField", "mika@example.test");
        rig.Type("passwordField", "a-good-password-1");
        rig.Tap("termsCheckbox");
        // The second consent stays unticked on purpose: registering then fails with the message
        // that the next picture shows.
        rig.Tap("myDataTransferCheckbox");
        rig.Host.RunSeconds(0.5);
        rig.Screenshot("account-sign-up-consents.png");

        rig.Tap("registerButton");
        Assert.Equal("Please accept all required consents to continue.", rig.Text("ErrorMessageLabel"));
        rig.Host.RunSeconds(0.3);
        rig.Screenshot("account-sign-up-error.png");

        // The sign-in form is only filled in for its picture and is not submitted.
        rig.Tap("LoginLink");
        rig.Type("emailField", "demo@tavu.local");
        rig.Type("passwordField", "tavu-demo");
        rig.Host.RunSeconds(0.5);
        rig.Screenshot("account-sign-in.png");
    }

    [Fact, Trait("kind", "screenshot")]
    public void Two_onboarding_questions()
    {
        using var rig = new AccountRig(backend);
        rig.App.SignUpNew("shots");
        rig.Load(SceneNames.Onboarding);
        rig.Tap("spanish");
        rig.Host.RunSeconds(0.6);
        rig.Screenshot("account-onboarding-language.png");
        rig.Tap("continueButton");
        rig.Host.RunSeconds(0.6);
        rig.Type("nameInput", "Mika");
        rig.Tap("continueButton");
        rig.Host.RunSeconds(0.6);
        rig.Type("birthday-month", "7");
        rig.Type("birthday-day", "5");
        rig.Host.RunSeconds(0.6);
        rig.Screenshot("account-onboarding-birthday.png");
    }
}
