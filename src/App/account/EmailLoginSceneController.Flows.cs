// The e-mail scene's flows: the consents the server requires, sign-up with their submission, sign-in and the
// password reset e-mail. Every outcome shows as text in the form's error label.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Account;

public sealed partial class EmailLoginSceneController
{
    public const string ConsentRequirementsEndpoint = "/api/tavu_app/consent_requirements";
    public const string UpdateUserInfoEndpoint = "/api/tavu_app/update_user_info";

    public const string MissingEmailOrPasswordMessage = "Please enter both email and password.";
    public const string TermsNotAcceptedMessage = "Please review and accept our terms of service and data privacy";
    public const string ConsentsMissingMessage = "Please accept all required consents to continue.";
    public const string SignupFailedMessage = "Signup failed. Please try again.";
    public const string LoginFailedMessage = "Login failed. Please try again.";
    public const string ResetNeedsEmailMessage = "Please enter your email address first.";
    public const string ResetSentMessage = "Password reset email sent! Check your inbox.";

    public static readonly Color ResetFailedColor = new(1, 0.38f, 0.44f, 1);
    public static readonly Color ResetSentColor = new(0.4f, 0.8f, 0.4f, 1);

    /// <summary>
    /// Asks without authentication, as this runs for a form whose user may have no account yet. It
    /// returns nothing: its result is which rows are displayed, and CollectConsentToggles later
    /// reads that back. A failure shows no message to the user.
    /// </summary>
    public async Task FetchAndApplyConsentRequirements()
    {
        try
        {
            var (ok, text) = await HTTPRequest.Get(ConsentRequirementsEndpoint, null, withAuth: false);
            if (!ok || string.IsNullOrEmpty(text)) return;
            var required = WireJson.Read<ConsentRequirementsResponse>(text)?.required_consents;
            if (required is null) return;
            // Rows are only ever shown here: they start hidden, and a failed answer leaves them so.
            if (required.Contains(CONSENT_MY_DATA_TRANSFER)) AccountDocuments.Show(myDataTransferRow, true);
            if (required.Contains(CONSENT_MY_AI_PROCESSING)) AccountDocuments.Show(myAiProcessingRow, true);
        }
        catch (Exception e)
        {
            DevLog.Warn("consent_requirements fetch failed: " + e.Message);
        }
    }

    /// <summary>Whether every displayed consent row is checked, and the keys of the checked ones. A hidden
    /// row's check box counts for nothing.</summary>
    public (bool allRequiredGiven, List<string> accepted) CollectConsentToggles()
    {
        // With both rows displayed and only the AI processing box checked, the result is false
        // with that one key. With neither row displayed it is true with an empty list.
        var accepted = new List<string>();
        bool all;
        if (IsDisplayed(myDataTransferRow))
        {
            all = myDataTransferCheckbox?.Value == true;
            if (all) accepted.Add(CONSENT_MY_DATA_TRANSFER);
        }
        else all = true;
        if (IsDisplayed(myAiProcessingRow))
        {
            // This branch may only lower the flag, never raise it, or a checked second box would
            // hide an unchecked first one.
            if (myAiProcessingCheckbox?.Value == true) accepted.Add(CONSENT_MY_AI_PROCESSING);
            else all = false;
        }
        return (all, accepted);
    }

    // The row's own display, resolved: the inline value when set, else the stylesheet's.
    static bool IsDisplayed(Element? row) =>
        row is not null && (row.Style.Display ?? row.Computed.Display) != DisplayStyle.None;

    /// <summary>
    /// The checks run from the cheapest input test to the consents, and the first that fails shows
    /// its message and ends the attempt, so no account is requested until all of them pass.
    /// </summary>
    async Task SignUpAsync()
    {
        ShowError("");
        var email = (emailField?.Value ?? "").Trim();
        // The password is not trimmed as the e-mail is, since blanks can be part of it.
        var password = passwordField?.Value ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            ShowError(MissingEmailOrPasswordMessage);
            Logger.Instance.LogStr(LoggerEvent.missing_passwd_or_email, null);
            return;
        }
        // Comparing with true makes a missing check box count as not accepted.
        if (termsCheckBox?.Value != true)
        {
            ShowError(TermsNotAcceptedMessage);
            return;
        }
        // Read before the sign-up call is awaited, so the submitted keys are those that were
        // checked when the form passed, whatever changes on it meanwhile.
        var (allGiven, accepted) = CollectConsentToggles();
        if (!allGiven)
        {
            ShowError(ConsentsMissingMessage);
            return;
        }
        var result = await AuthManager.Instance.SignUp(email, password);
        // A null user is what marks failure; the message from the result is shown when there is
        // one, else the general text.
        if (result.user is null)
        {
            Logger.Instance.LogStr(LoggerEvent.error_sign_up, null);
            ShowError(string.IsNullOrEmpty(result.errorMessage) ? SignupFailedMessage : result.errorMessage);
            return;
        }
        // Sent only after the sign-up, because the consents belong to the new account. By now that
        // account exists, so an exception here is logged and the user still goes on to onboarding.
        if (accepted.Count > 0)
        {
            try { await HTTPRequest.Post(UpdateUserInfoEndpoint, new ConsentSubmission { accepted_consents = accepted.ToArray() }); }
            catch (Exception e) { DevLog.Warn("consent submission failed: " + e.Message); }
        }
        await Engine.LoadScene(SceneNames.Onboarding);
    }

    /// <summary>
    /// Takes the same two inputs as sign-up but asks for no terms or consents, and leads to the
    /// main character scene instead of onboarding.
    /// </summary>
    async Task SignInAsync()
    {
        ShowError("");
        var email = (emailField?.Value ?? "").Trim();
        var password = passwordField?.Value ?? "";
        if (email.Length == 0 || password.Length == 0)
        {
            ShowError(MissingEmailOrPasswordMessage);
            return;
        }
        // As in sign-up, the user object decides the outcome, not the error message.
        var result = await AuthManager.Instance.Login(email, password);
        if (result.user is not null)
        {
            await Engine.LoadScene(SceneNames.MainCharacter);
            return;
        }
        ShowError(string.IsNullOrEmpty(result.errorMessage) ? LoginFailedMessage : result.errorMessage);
    }

    async Task ResetPasswordAsync()
    {
        ShowError("");
        var email = (emailField?.Value ?? "").Trim();
        if (email.Length == 0)
        {
            ShowError(ResetNeedsEmailMessage);
            return;
        }
        // Null means that the e-mail was sent; any other result is the failure text to show.
        var failure = await AuthManager.Instance.SendPasswordResetEmail(email);
        ShowError(failure ?? ResetSentMessage);
        // Success and failure share one label, so the colour is what sets them apart. It is set
        // after ShowError, so that it applies to the text just shown.
        if (errorMessageLabel is not null) errorMessageLabel.Style.Color = failure is null ? ResetSentColor : ResetFailedColor;
    }
}
