// The e-mail scene's two forms: setting each up on its own document (video background, fields, bindings),
// switching between them, and the links to the legal pages.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account;

public sealed partial class EmailLoginSceneController : Component
{
    /// <summary>
    /// These two strings differ only in their endings and are separate constants, so a mix-up
    /// compiles without complaint.
    /// </summary>
    public const string CONSENT_MY_DATA_TRANSFER = "my_data_transfer";
    public const string CONSENT_MY_AI_PROCESSING = "my_ai_processing";
    // The longest address and password the identity service takes.
    public const int MaxEmailLength = 254;
    public const int MaxPasswordLength = 1024;

    /// <summary>
    /// Both documents must be assigned: ShowForm displays one and hides the other, and sets nothing
    /// up while either is null.
    /// </summary>
    public UIDocument? emailSignupUiDocument;
    public UIDocument? emailLoginUiDocument;

    /// <summary>
    /// The e-mail and password fields, the back button and the error label exist in both forms, so
    /// these members point into whichever form ShowForm displayed last. The remaining buttons and
    /// links belong to one form and are set to null when the other is set up.
    /// </summary>
    TextField? emailField;
    TextField? passwordField;
    Button? logInButton;
    Button? registerButton;
    Button? backButton;
    Label? errorMessageLabel;
    Label? loginLink;
    Label? registerLink;
    Label? resetPasswordLink;
    Label? privacyPolicyLink;
    Label? termsServiceLink;
    Label? eulaLink;

    /// <summary>
    /// One pair serves whichever form is displayed. ShowForm overwrites both, so ReleaseVideo has
    /// to run first, or the previous pair could no longer be reached for clean-up.
    /// </summary>
    VideoPlayer? videoPlayer;
    RenderTexture? renderTexture;

    /// <summary>
    /// Queried by the sign-up set-up alone; the login set-up leaves these references as they are.
    /// </summary>
    Toggle? termsCheckBox;
    Toggle? myDataTransferCheckbox;
    Toggle? myAiProcessingCheckbox;
    Element? myDataTransferRow;
    Element? myAiProcessingRow;
    Label? myDataTransferLabel;

    // Forms whose fields already keep themselves above the soft keyboard (once per document).
    readonly HashSet<UIDocument> _keyboardAware = [];

    /// <summary>The consent fetch of the latest sign-up set-up (tests await it).</summary>
    internal Task? ConsentFetch { get; private set; }

    /// <summary>
    /// Enabling starts on the sign-up form, even if the login form was displayed when the component
    /// was disabled.
    /// </summary>
    protected override void OnEnable() => loadAndSetupSignupUI();

    protected override void OnDisable()
    {
        // Either form may be displayed here. The other form's main button is null, and removing
        // OnBackClicked a second time has no effect, so running both clean-ups unbinds the
        // displayed form whichever it is. The second ReleaseVideo passes nulls.
        CleanupSignupUI();
        CleanupLoginUI();
    }

    void loadAndSetupSignupUI()
    {
        if (ShowForm(emailSignupUiDocument, emailLoginUiDocument) is not { } root) return;
        registerButton = root.Q<Button>("registerButton");
        // Cleared so that CleanupLoginUI does not touch a button of the form that is no longer
        // displayed.
        logInButton = null;
        loginLink = root.Q<Label>("LoginLink");
        registerLink = null;
        resetPasswordLink = null;
        privacyPolicyLink = root.Q<Label>("privacy-policy-link");
        termsServiceLink = root.Q<Label>("terms-service-link");
        eulaLink = root.Q<Label>("EulaLink");
        termsCheckBox = root.Q<Toggle>("termsCheckbox");
        myDataTransferCheckbox = root.Q<Toggle>("myDataTransferCheckbox");
        myAiProcessingCheckbox = root.Q<Toggle>("myAiProcessingCheckbox");
        myDataTransferRow = root.Q("myDataTransferRow");
        myAiProcessingRow = root.Q("myAiProcessingRow");
        myDataTransferLabel = root.Q<Label>("myDataTransferLabel");

        // Started after the consent rows and toggles are queried and not awaited, so the buttons
        // and links below are bound while the fetch may still be running. Each sign-up set-up
        // starts a new fetch and replaces the stored task.
        ConsentFetch = FetchAndApplyConsentRequirements();
        ConsentFetch.Forget("consent requirements");
        if (passwordField is not null) passwordField.IsPasswordField = true;
        if (registerButton is not null) registerButton.Clicked += OnRegisterClicked;
        if (backButton is not null) backButton.Clicked += OnBackClicked;
        loginLink?.RegisterCallback<ClickEvent>(OnLoginLink);
        privacyPolicyLink?.RegisterCallback<ClickEvent>(OnPrivacyLink);
        termsServiceLink?.RegisterCallback<ClickEvent>(OnTermsServiceLink);
        eulaLink?.RegisterCallback<ClickEvent>(OnEulaLink);
        // The data transfer label opens the same page as the privacy policy link, through the same
        // handler.
        myDataTransferLabel?.RegisterCallback<ClickEvent>(OnPrivacyLink);
    }

    /// <summary>
    /// Mirror of the sign-up set-up. Call CleanupSignupUI first when that form is displayed,
    /// because ShowForm replaces backButton and the video pair, and registerButton is cleared here.
    /// </summary>
    void loadAndSetupLoginUI()
    {
        if (ShowForm(emailLoginUiDocument, emailSignupUiDocument) is not { } root) return;
        logInButton = root.Q<Button>("logInButton");
        registerButton = null;
        registerLink = root.Q<Label>("RegisterLink");
        resetPasswordLink = root.Q<Label>("resetPasswordLink");
        loginLink = privacyPolicyLink = termsServiceLink = eulaLink = myDataTransferLabel = null;

        if (passwordField is not null) passwordField.IsPasswordField = true;
        if (logInButton is not null) logInButton.Clicked += OnLogInClicked;
        if (backButton is not null) backButton.Clicked += OnBackClicked;
        registerLink?.RegisterCallback<ClickEvent>(OnRegisterLink);
        resetPasswordLink?.RegisterCallback<ClickEvent>(OnResetPasswordLink);
    }

    // Displays one form's document with its own video background and queries the fields both forms have,
    // fresh each time, so text typed in one form is not carried to the other. Null without the documents.
    Element? ShowForm(UIDocument? shown, UIDocument? hidden)
    {
        // Checked before anything changes, so a missing document leaves the visible form, the
        // video and the queried fields untouched.
        if (shown is null || hidden is null) return null;
        AccountDocuments.Show(shown.Root, true);
        AccountDocuments.Show(hidden.Root, false);
        (videoPlayer, renderTexture) = TavuUIComponentHelper.SetupVideoBackground(Owner, AccountDocuments.ScreenRoot(shown),
            AccountDocuments.LaunchImage, AccountDocuments.LaunchVideo);
        var root = shown.Root;
        // Add returns true only the first time a document is seen. The scroll handlers and length
        // limits are therefore attached once per document, however often the user switches forms.
        if (_keyboardAware.Add(shown))
        {
            if (root.Q<ScrollView>() is { } scroll)
                foreach (var field in root.QueryAll<TextField>()) new KeyboardAwareScrollHandler(field, field, scroll);
            AccountDocuments.Limit(root.Q<TextField>("emailField"), MaxEmailLength);
            AccountDocuments.Limit(root.Q<TextField>("passwordField"), MaxPasswordLength);
        }
        // Outside the once-only block, because these members must move to the other document at
        // each switch.
        emailField = root.Q<TextField>("emailField");
        passwordField = root.Q<TextField>("passwordField");
        backButton = root.Q<Button>("backButton");
        errorMessageLabel = root.Q<Label>("ErrorMessageLabel");
        return root;
    }

    /// <summary>
    /// Works on the members as they stand, so it must run while they still point at the sign-up
    /// form. The label callbacks are left registered; a repeated registration of the same delegate
    /// adds no second call.
    /// </summary>
    void CleanupSignupUI()
    {
        if (registerButton is not null) registerButton.Clicked -= OnRegisterClicked;
        if (backButton is not null) backButton.Clicked -= OnBackClicked;
        ReleaseVideo();
    }

    void CleanupLoginUI()
    {
        if (logInButton is not null) logInButton.Clicked -= OnLogInClicked;
        if (backButton is not null) backButton.Clicked -= OnBackClicked;
        ReleaseVideo();
    }

    /// <summary>
    /// Clearing the references makes a repeated call pass nulls instead of a pair that was already
    /// cleaned up.
    /// </summary>
    void ReleaseVideo()
    {
        TavuUIComponentHelper.CleanupVideoBackground(videoPlayer, renderTexture);
        videoPlayer = null;
        renderTexture = null;
    }

    // Label links: one delegate each, so a form set up again does not bind them twice.
    void OnLoginLink(ClickEvent _) => OnLoginLinkClicked();
    void OnRegisterLink(ClickEvent _) => OnRegisterLinkClicked();
    void OnResetPasswordLink(ClickEvent _) => OnResetPasswordClicked();
    void OnPrivacyLink(ClickEvent _) => OnPrivacyLinkClicked();
    void OnTermsServiceLink(ClickEvent _) => OnTermsServiceLinkClicked();
    void OnEulaLink(ClickEvent _) => OnEulaLinkClicked();

    void OnLoginLinkClicked()
    {
        // The order matters: the set-up replaces backButton and clears registerButton, after which
        // the sign-up handlers could no longer be removed.
        CleanupSignupUI();
        loadAndSetupLoginUI();
    }

    void OnRegisterLinkClicked()
    {
        // Same order as in the other direction: release the login form while logInButton and
        // backButton still refer to it.
        CleanupLoginUI();
        loadAndSetupSignupUI();
    }

    /// <summary>
    /// Read at each use, so a link click takes its address from the services that are current at
    /// that moment.
    /// </summary>
    static AppSettings Settings => AppServices.Current.Settings;

    void OnPrivacyLinkClicked() => WebPresenter.OpenUrl(Settings.PrivacyPageUrl);
    void OnTermsServiceLinkClicked() => WebPresenter.OpenUrl(Settings.TermsPageUrl);
    void OnEulaLinkClicked() => WebPresenter.OpenUrl(Settings.LicenseAgreementUrl);

    void OnBackClicked() => Engine.LoadScene(SceneNames.Login).Forget("load Login");

    /// <summary>
    /// Clicked handlers return nothing, so these three start the asynchronous work and hand the
    /// task to Forget with a label naming the operation.
    /// </summary>
    void OnLogInClicked() => SignInAsync().Forget("sign-in");
    void OnRegisterClicked() => SignUpAsync().Forget("sign-up");
    void OnResetPasswordClicked() => ResetPasswordAsync().Forget("password reset");

    /// <summary>
    /// Writes to the label of the form displayed last. A later call replaces the text, and without
    /// a label the message is dropped.
    /// </summary>
    void ShowError(string text)
    {
        if (errorMessageLabel is not null) errorMessageLabel.Text = text;
    }
}
