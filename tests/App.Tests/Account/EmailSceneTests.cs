/*
 * Plays the launch, sign-in, sign-up and password reset flows by typing and tapping, then checks
 * the message shown, the scene reached and what the backend stored or logged. SignUpForm and
 * SignInForm bring a new rig to the wanted form, and Submit presses a button and waits for an
 * outcome. The tests share one backend, so accounts, mails and consent rows outlive a single test:
 * sign-ups that may succeed use a new address, counts are compared with an earlier reading, and
 * events are filtered by session.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.Account;

/// <summary>The launch and e-mail scenes driven through their screens against the in-process backend.</summary>
public class EmailSceneTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Sign-in cases rely on the backend holding this account with the password below, and a
    /// sign-up case relies on the address being taken.
    /// </summary>
    const string Demo = "demo@tavu.local";
    const string DemoPassword = "tavu-demo-2026";
    const string Missing = EmailLoginSceneController.MissingEmailOrPasswordMessage;
    const string DataTransfer = EmailLoginSceneController.CONSENT_MY_DATA_TRANSFER;
    const string AiProcessing = EmailLoginSceneController.CONSENT_MY_AI_PROCESSING;

    /// <summary>
    /// Consents are set before the scene loads because the form fetches them as it starts. With no
    /// arguments none is required, since RequireConsents first clears the flag on all rows. The
    /// caller owns the returned rig and disposes it.
    /// </summary>
    AccountRig SignUpForm(params string[] required)
    {
        var rig = new AccountRig(backend);
        rig.RequireConsents(required);
        rig.Load(SceneNames.EmailLoginScene);
        AwaitConsents(rig);
        return rig;
    }

    /// <summary>
    /// Waits for the controller's own fetch task instead of for a row, so it also works when no
    /// consent is required and no row will appear.
    /// </summary>
    static void AwaitConsents(AccountRig rig) =>
        rig.App.Await(rig.Engine.FindAll<EmailLoginSceneController>().Single().ConsentFetch!);

    /// <summary>
    /// The scene opens on the sign-up form, so the link has to be tapped first; the check confirms
    /// the switch before a test types anything.
    /// </summary>
    AccountRig SignInForm()
    {
        var rig = new AccountRig(backend);
        rig.Load(SceneNames.EmailLoginScene);
        rig.Tap("LoginLink");
        Assert.True(rig.IsShown("logInButton"));
        return rig;
    }

    /// <summary>Taps the button and runs until the scene changes or the form shows a message.</summary>
    static void Submit(AccountRig rig, string button)
    {
        // The scene is noted before the tap, as the tap runs frames and could already change it.
        var scene = rig.Scene;
        rig.Tap(button);
        // The scene is compared first because Text throws when the label is not on screen, as
        // after a successful sign-in. A message left from an earlier attempt would end the wait at
        // once, so call this on a form that shows none.
        rig.App.RunUntil(() => rig.Scene != scene || rig.Text("ErrorMessageLabel").Length > 0);
    }

    [Fact]
    public void The_launch_screen_logs_its_impression_and_only_the_email_button_leads_on()
    {
        using var rig = new AccountRig(backend);
        rig.Load(SceneNames.Login);
        // The event reaches the backend some time after the scene appears, so the test runs frames
        // until it is there. The session id keeps out events from other tests.
        rig.App.RunUntil(() => backend.Analytics(sessionId: rig.App.Services.SessionId).Any(r => r.EventName == "login/impression"));
        rig.Tap("loginWithGoogleButton");
        // A few frames give a scene change or an opened page time to happen before the test
        // asserts that neither did.
        rig.Frames(5);
        Assert.Equal(SceneNames.Login, rig.Scene);
        Assert.Empty(rig.OpenedPages);
        rig.Tap("loginWithEmail");
        rig.WaitForScene(SceneNames.EmailLoginScene);
        // The scene enters on the sign-up form.
        Assert.True(rig.IsShown("registerButton"));
        Assert.False(rig.IsShown("logInButton"));
    }

    /// <summary>
    /// A null message stands for success. Spaces around the address are accepted, an address of
    /// spaces counts as missing, and a wrong password, an unknown address and a malformed one each
    /// have their own text.
    /// </summary>
    [Theory]
    [InlineData(Demo, DemoPassword, null, SceneNames.MainCharacter)]
    [InlineData("  demo@tavu.local ", DemoPassword, null, SceneNames.MainCharacter)]
    [InlineData(Demo, "not-the-password", "Incorrect password. Please try again.", SceneNames.EmailLoginScene)]
    [InlineData("nobody@example.test", "some-password-1", "No account found with this email.", SceneNames.EmailLoginScene)]
    [InlineData("not-an-email", "some-password-1", "Invalid email address format.", SceneNames.EmailLoginScene)]
    [InlineData("", DemoPassword, Missing, SceneNames.EmailLoginScene)]
    [InlineData("   ", DemoPassword, Missing, SceneNames.EmailLoginScene)]
    [InlineData(Demo, "", Missing, SceneNames.EmailLoginScene)]
    public void Sign_in_outcomes(string email, string password, string? message, string scene)
    {
        using var rig = SignInForm();
        rig.Type("emailField", email);
        rig.Type("passwordField", password);
        Assert.True(rig.Shown<TextField>("passwordField").IsPasswordField);
        Submit(rig, "logInButton");
        Assert.Equal(scene, rig.Scene);
        if (message is not null) Assert.Equal(message, rig.Text("ErrorMessageLabel"));
        else
        {
            // This also covers the padded address: the signed-in user has the trimmed one.
            Assert.Equal(Demo, rig.App.Auth.CurrentUser?.Email);
            // The profile was stored on the way in.
            Assert.False(string.IsNullOrEmpty(rig.App.Storage.GetString(LSKey.TavuUserID)));
        }
        // Only sign-up logs the missing-field event.
        Assert.DoesNotContain(backend.Analytics(sessionId: rig.App.Services.SessionId), r => r.EventName == "missing_passwd_or_email");
    }

    /// <summary>
    /// The colour column names the expected style: "sent" and "failed" have their own colours,
    /// while "unset" means that the message about an empty address leaves the label's colour alone.
    /// </summary>
    [Theory]
    [InlineData(Demo, EmailLoginSceneController.ResetSentMessage, "sent")]
    [InlineData("nobody@example.test", "No account found with this email.", "failed")]
    [InlineData("not-an-email", "Invalid email address format.", "failed")]
    [InlineData("  ", "Please enter your email address first.", "unset")]
    public void Password_reset_outcomes(string email, string message, string colour)
    {
        using var rig = SignInForm();
        // Mails stay in the shared outbox, so the number is read beforehand and must grow by
        // exactly one. Input without an @ cannot have an outbox to count and uses 0.
        int before = email.Contains('@') ? BackendCalls.OutboxCount(backend.BaseUrl, email.Trim()) : 0;
        rig.Type("emailField", email);
        Submit(rig, "resetPasswordLink");
        Assert.Equal(message, rig.Text("ErrorMessageLabel"));
        var label = rig.Shown<Label>("ErrorMessageLabel");
        Assert.Equal(colour switch
        {
            "sent" => EmailLoginSceneController.ResetSentColor,
            "failed" => EmailLoginSceneController.ResetFailedColor,
            _ => (Color?)null,
        }, label.Style.Color);
        if (colour == "sent") Assert.Equal(before + 1, BackendCalls.OutboxCount(backend.BaseUrl, email));
        Assert.Equal(SceneNames.EmailLoginScene, rig.Scene);
    }

    /// <summary>
    /// Each required consent must be ticked, so one out of two is refused just like none. A consent
    /// that is not required is not stored even when ticked, as the second row shows.
    /// </summary>
    public static TheoryData<string[], string[], string?, string[]> ConsentCases => new()
    {
        // required by the server, boxes ticked (besides the terms), message shown or null, consents stored
        { [], [], null, [] },
        { [], [DataTransfer, AiProcessing], null, [] },
        { [DataTransfer, AiProcessing], [DataTransfer, AiProcessing], null, [DataTransfer, AiProcessing] },
        { [DataTransfer, AiProcessing], [DataTransfer], EmailLoginSceneController.ConsentsMissingMessage, [] },
        { [DataTransfer, AiProcessing], [AiProcessing], EmailLoginSceneController.ConsentsMissingMessage, [] },
        { [DataTransfer, AiProcessing], [], EmailLoginSceneController.ConsentsMissingMessage, [] },
        { [AiProcessing], [AiProcessing], null, [AiProcessing] },
        { [AiProcessing], [], EmailLoginSceneController.ConsentsMissingMessage, [] },
        { [DataTransfer], [DataTransfer], null, [DataTransfer] },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void Sign_up_with_and_without_each_required_consent(string[] required, string[] ticked, string? message, string[] stored)
    {
        using var rig = SignUpForm(required);
        Assert.Equal(required.Contains(DataTransfer), rig.IsShown("myDataTransferRow"));
        Assert.Equal(required.Contains(AiProcessing), rig.IsShown("myAiProcessingRow"));
        // A new address for each case, because a successful sign-up stays in the shared backend
        // and would make the next one fail as already registered.
        var email = AppHarness.NewEmail("consent");
        rig.Type("emailField", email);
        rig.Type("passwordField", AppHarness.Password);
        // The terms are accepted in every case, so a refusal can only come from the consents.
        rig.Tap("termsCheckbox");
        foreach (var key in ticked)
        {
            var box = key == DataTransfer ? "myDataTransferCheckbox" : "myAiProcessingCheckbox";
            // A hidden row's box cannot be tapped; ticked in code it still counts for nothing.
            if (rig.IsShown(box)) rig.Tap(box);
            else rig.Engine.FindAll<EmailLoginSceneController>().Single().emailSignupUiDocument!.Root.Q<Toggle>(box)!.Value = true;
        }
        Submit(rig, "registerButton");
        if (message is not null)
        {
            Assert.Equal(message, rig.Text("ErrorMessageLabel"));
            Assert.Equal(SceneNames.EmailLoginScene, rig.Scene);
            Assert.Null(rig.App.Auth.CurrentUser);
            // A refusal must come before registration: no user row may exist for the address.
            Assert.Equal(0L, backend.Backend.Services.GetRequiredService<Database>().Read(s => s.Scalar("SELECT count(*) FROM users WHERE email=$e", ("$e", email))));
            return;
        }
        Assert.Equal(SceneNames.Onboarding, rig.Scene);
        // The lists are compared in order, so the data transfer consent is expected first when
        // both are stored.
        Assert.Equal(stored, AccountRig.Json(rig.StoredUser(email)["accepted_consents"]));
    }

    /// <summary>
    /// The cases also fix the order of the checks: in the first one both the address and the terms
    /// are missing, and the message about the address wins. "{new}" is replaced at run time because
    /// attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("", AppHarness.Password, false, EmailLoginSceneController.MissingEmailOrPasswordMessage)]
    [InlineData("   ", AppHarness.Password, true, EmailLoginSceneController.MissingEmailOrPasswordMessage)]
    [InlineData("{new}", "", true, EmailLoginSceneController.MissingEmailOrPasswordMessage)]
    [InlineData("{new}", AppHarness.Password, false, EmailLoginSceneController.TermsNotAcceptedMessage)]
    // A password of spaces is not empty: the identity service judges it.
    [InlineData("{new}", "   ", true, "Password is too weak. Please use at least 6 characters.")]
    [InlineData(Demo, AppHarness.Password, true, "This email is already registered. Please use another email or login instead.")]
    public void Sign_up_refusals(string email, string password, bool terms, string message)
    {
        using var rig = SignUpForm();
        rig.Type("emailField", email == "{new}" ? AppHarness.NewEmail("refused") : email);
        rig.Type("passwordField", password);
        if (terms) rig.Tap("termsCheckbox");
        Submit(rig, "registerButton");
        Assert.Equal(message, rig.Text("ErrorMessageLabel"));
        Assert.Equal(SceneNames.EmailLoginScene, rig.Scene);
        // The event arrives after the message is shown, so the test keeps running frames until the
        // backend has it.
        if (message == EmailLoginSceneController.MissingEmailOrPasswordMessage)
            rig.App.RunUntil(() => backend.Analytics(sessionId: rig.App.Services.SessionId).Any(r => r.EventName == "missing_passwd_or_email"));
        // These two refusals come after the form's own checks have passed, and they log a
        // different event from the missing-field one.
        if (message.StartsWith("Password is too weak") || message.StartsWith("This email"))
            rig.App.RunUntil(() => backend.Analytics(sessionId: rig.App.Services.SessionId).Any(r => r.EventName == "error_sign_up"));
    }

    [Fact]
    public void A_failed_consent_post_still_leads_to_onboarding()
    {
        using var rig = SignUpForm(AiProcessing);
        // The server forgets the consent between showing it and the post, so the post is refused.
        var db = backend.Backend.Services.GetRequiredService<Database>();
        // SignUpForm has already waited for the fetch, so the row is on screen and can still be
        // ticked after the consent is deleted.
        db.Write(s => s.Exec("DELETE FROM consents WHERE key=$k", ("$k", AiProcessing)));
        try
        {
            var email = AppHarness.NewEmail("refused-consent");
            rig.Type("emailField", email);
            rig.Type("passwordField", AppHarness.Password);
            rig.Tap("termsCheckbox");
            rig.Tap("myAiProcessingCheckbox");
            Submit(rig, "registerButton");
            Assert.Equal(SceneNames.Onboarding, rig.Scene);
            // The account exists but has no consents; Json reads a null column as an empty list.
            Assert.Empty(AccountRig.Json(rig.StoredUser(email)["accepted_consents"]));
        }
        finally { db.Write(s => s.Exec("INSERT INTO consents(key,required) VALUES($k,1)", ("$k", AiProcessing))); }
    }

    [Fact]
    public void Switching_forms_drops_typed_text_refetches_consents_and_back_leads_to_Login()
    {
        using var rig = SignUpForm();
        rig.Type("emailField", "typed@example.test");
        rig.Tap("LoginLink");
        Assert.Equal("", rig.Text("emailField"));
        rig.Type("emailField", "other@example.test");
        // The requirement changes while the sign-in form is open, so the row expected below can
        // only come from a second fetch when the user returns to sign-up.
        rig.RequireConsents(DataTransfer);
        rig.Tap("RegisterLink");
        AwaitConsents(rig);
        Assert.True(rig.IsShown("myDataTransferRow"));
        Assert.False(rig.IsShown("myAiProcessingRow"));
        // Bindings are not doubled by setting a form up again: one tap, one switch.
        rig.Tap("LoginLink");
        Assert.True(rig.IsShown("logInButton"));
        // Back is tried from both forms: here from sign-in, and below from sign-up after entering
        // the scene again.
        rig.Tap("backButton");
        rig.WaitForScene(SceneNames.Login);

        rig.Tap("loginWithEmail");
        rig.WaitForScene(SceneNames.EmailLoginScene);
        // WaitForScene returns as soon as the scene is active, so two more frames run before the
        // tap, as Load does.
        rig.Frames(2);
        rig.Tap("backButton");
        rig.WaitForScene(SceneNames.Login);
    }

    [Fact]
    public void The_legal_links_open_pages_the_backend_serves()
    {
        // The data transfer consent is required so that its row, and with it the last link in the
        // list, is on screen.
        using var rig = SignUpForm(DataTransfer);
        foreach (var link in new[] { "terms-service-link", "privacy-policy-link", "EulaLink", "myDataTransferLabel" })
            rig.Tap(link);
        var s = rig.App.Services.Settings;
        // The consent label opens the same privacy page as the privacy link, so that URL is
        // expected twice.
        Assert.Equal([s.TermsPageUrl, s.PrivacyPageUrl, s.LicenseAgreementUrl, s.PrivacyPageUrl], rig.OpenedPages);
        foreach (var url in rig.OpenedPages) Assert.Equal(200, BackendCalls.Status(url));
    }
}
