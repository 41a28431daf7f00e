// The onboarding questionnaire: five pages, one at a time, with Continue checking the page's answer and Back
// going one page back; the last page's Submit posts the answers and enters the main scene.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account;

/// <summary>
/// Holds one page index and one response object that the pages fill in turn. A Continue click runs
/// the current question's UpdateAnswer, and only a null result moves on through UpdateIndex, which
/// either renders the next page or, past the last one, calls SubmitAnswers. Choice pages store
/// their answer at the click, before Continue checks it; text pages are read during the check.
/// OnCreate must have filled the question array before any page is rendered.
/// </summary>
public sealed class OnboardingSceneController : Component
{
    public const string SelectedClass = "onboarding-button-selected";
    /// <summary>
    /// Time between marking the old page hidden and taking it out of the layout; the new page
    /// appears only after it.
    /// </summary>
    public const long PageChangeMs = 400;
    public const string UpdateUserInfoEndpoint = EmailLoginSceneController.UpdateUserInfoEndpoint;
    /// <summary>The longest name the server keeps.</summary>
    public const int MaxNameLength = 100;

    public UIDocument? uIDocument;
    VideoPlayer? videoPlayer;
    RenderTexture? renderTexture;
    Element? root;
    int _currentIndex;
    /// <summary>
    /// Null until the first page change, which is how RenderQuestion knows there is no page to
    /// hide.
    /// </summary>
    int? _previousIndex;
    readonly OnboardingResponse response = new();
    Button? continueButton;
    Button? backButton;
    Label? errorMessage;
    Label? dataCollectionLink;
    Element? pronounChoices;
    Element? languageChoices;
    Element? relationshipChoices;
    Element? progressBar;
    /// <summary>
    /// The array order is the page order, and its length drives the progress bar, the Submit label
    /// and the point of submission.
    /// </summary>
    IOnboardingQuestionModel[] onboardingQuestions = [];
    /// <summary>
    /// The length limits are attached once, though OnEnable may run again on the same document.
    /// </summary>
    bool _limited;

    internal OnboardingResponse Response => response;
    internal int CurrentIndex => _currentIndex;
    /// <summary>The latest continue flow (tests await it).</summary>
    internal Task? Continuing { get; private set; }

    /// <summary>
    /// The birthday question gets a function and not a date, so the age check uses the local day at
    /// the moment Continue is clicked, even if midnight has passed since the page opened.
    /// </summary>
    protected override void OnCreate()
    {
        onboardingQuestions =
        [
            new LanguageQuestion(),
            new EmailQuestion(),
            new BirthdayQuestion(() => Engine.Clock.LocalNow().Date),
            new PronounsQuestion(),
            new RelationshipQuestion(),
        ];
    }

    protected override void OnEnable()
    {
        if (uIDocument is null) return;
        root = uIDocument.Root;
        (videoPlayer, renderTexture) = TavuUIComponentHelper.SetupVideoBackground(Owner, AccountDocuments.ScreenRoot(uIDocument),
            AccountDocuments.LaunchImage, AccountDocuments.LaunchVideo);
        continueButton = root.Q<Button>("continueButton");
        backButton = root.Q<Button>("backButton");
        // Handlers and choice callbacks are registered at each enable and removed in OnDisable;
        // keep the two lists in step when adding one.
        if (continueButton is not null) continueButton.Clicked += OnContinueButtonClicked;
        if (backButton is not null) backButton.Clicked += OnBackButtonClicked;
        pronounChoices = root.Q("pronouns-choices");
        languageChoices = root.Q("language-choices");
        relationshipChoices = root.Q("relationship-choices");
        pronounChoices?.RegisterCallback<ClickEvent>(OnPronounChoiceClicked);
        languageChoices?.RegisterCallback<ClickEvent>(OnLanguageChoiceClicked);
        relationshipChoices?.RegisterCallback<ClickEvent>(OnRelationshipChoiceClicked);
        dataCollectionLink = root.Q<Label>("DataCollectionLink");
        dataCollectionLink?.RegisterCallback<ClickEvent>(OnDataCollectionLinkClicked);
        progressBar = root.Q("progress-bar");
        errorMessage = root.Q<Label>("error-message");
        if (!_limited)
        {
            _limited = true;
            AccountDocuments.Limit(root.Q<TextField>("nameInput"), MaxNameLength);
            AccountDocuments.Limit(root.Q<TextField>("birthday-month"), 2);
            AccountDocuments.Limit(root.Q<TextField>("birthday-day"), 2);
            AccountDocuments.Limit(root.Q<TextField>("birthday-year"), 4);
        }
    }

    /// <summary>
    /// Shows the page at _currentIndex. With no previous page recorded yet, it appears at once,
    /// without the delay of a page change.
    /// </summary>
    protected override void OnStart()
    {
        if (uIDocument is null) return;
        root = uIDocument.Root;
        RenderQuestion();
    }

    protected override void OnDisable()
    {
        if (continueButton is not null) continueButton.Clicked -= OnContinueButtonClicked;
        if (backButton is not null) backButton.Clicked -= OnBackButtonClicked;
        pronounChoices?.UnregisterCallback<ClickEvent>(OnPronounChoiceClicked);
        languageChoices?.UnregisterCallback<ClickEvent>(OnLanguageChoiceClicked);
        relationshipChoices?.UnregisterCallback<ClickEvent>(OnRelationshipChoiceClicked);
        dataCollectionLink?.UnregisterCallback<ClickEvent>(OnDataCollectionLinkClicked);
        // Clean-up runs only if the player or the texture still exists, since either may already
        // have been destroyed by the time the component is disabled.
        if (Component.Alive(videoPlayer) || renderTexture is { IsAlive: true })
            TavuUIComponentHelper.CleanupVideoBackground(videoPlayer, renderTexture);
        videoPlayer = null;
        renderTexture = null;
    }

    void OnContinueButtonClicked()
    {
        Continuing = ContinueAsync();
        Continuing.Forget("onboarding continue");
    }

    /// <summary>
    /// Going back checks and clears nothing: stored answers stay in the response. On the first page
    /// the index becomes -1, which UpdateIndex ignores.
    /// </summary>
    void OnBackButtonClicked() => UpdateIndex(_currentIndex - 1).Forget("onboarding back");

    void OnDataCollectionLinkClicked(ClickEvent _) => WebPresenter.OpenUrl(AppServices.Current.Settings.DataCollectionPageUrl);

    /// <summary>
    /// The three choice handlers differ only in the container whose highlight is reset and the
    /// response field that receives the name.
    /// </summary>
    void OnPronounChoiceClicked(ClickEvent e) => Choose(pronounChoices, e, name => response.gender = name);
    void OnLanguageChoiceClicked(ClickEvent e) => Choose(languageChoices, e, name => response.language = name);
    void OnRelationshipChoiceClicked(ClickEvent e) => Choose(relationshipChoices, e, name => response.relationship = name);

    // Any click in the container clears the highlight; only a click on a button picks a new answer.
    static void Choose(Element? container, ClickEvent e, Action<string> answer)
    {
        if (container is null) return;
        // Only direct children lose the highlight, so the choice buttons have to sit directly in
        // the container.
        foreach (var child in container.Children) child.RemoveClass(SelectedClass);
        if (e.Target is Button button)
        {
            button.AddClass(SelectedClass);
            // The button's element name is the answer itself and is posted as it stands; renaming
            // a button in the layout changes the data sent.
            answer(button.Name);
        }
    }

    async Task ContinueAsync()
    {
        if (root is null) return;
        // The whole document root is passed, so a question finds its fields by name whichever page
        // is visible. An error keeps the index where it is.
        var error = onboardingQuestions[_currentIndex].UpdateAnswer(root, response);
        if (error is not null)
        {
            if (errorMessage is not null) errorMessage.Text = error;
            return;
        }
        if (errorMessage is not null) errorMessage.Text = "";
        // On the last page this passes 5 with five questions, which UpdateIndex treats as the
        // request to submit.
        await UpdateIndex(_currentIndex + 1);
    }

    public async Task UpdateIndex(int newIndex)
    {
        if (newIndex < 0) return;
        // The cast avoids integer division, which would give 0 until the end. With five questions,
        // index 1 gives 20 percent, index 4 gives 80, and submitting gives 100.
        if (progressBar is not null) progressBar.Style.Width = Length.Percent(newIndex / (float)onboardingQuestions.Length * 100);
        if (newIndex < onboardingQuestions.Length)
        {
            _previousIndex = _currentIndex;
            _currentIndex = newIndex;
            RenderQuestion();
            return;
        }
        // _currentIndex is not advanced here, so it stays a valid array index and the last page
        // remains displayed while the answers are posted.
        await SubmitAnswers();
    }

    public void RenderQuestion()
    {
        if (root is null) return;
        // Looked up now and captured by the delayed action below, which therefore shows the page
        // this call was made for.
        var current = root.Q(onboardingQuestions[_currentIndex].RootElementName);
        if (_previousIndex is { } p && root.Q(onboardingQuestions[p].RootElementName) is { } previous)
        {
            previous.RemoveClass("visible");
            previous.AddClass("hidden");
            // The old page keeps its place in the layout until the delay ends; only then is it
            // removed and the new one shown, so the two do not share the space.
            previous.Schedule.Execute(() =>
            {
                previous.Style.Display = DisplayStyle.None;
                ShowPage(current);
            }).StartingIn(PageChangeMs);
        }
        else ShowPage(current);
        // With five questions the label reads Submit at index 4 and returns to Continue when the
        // user goes back.
        if (root.Q<Label>("continueButtonLabel") is { } label)
            label.Text = _currentIndex == onboardingQuestions.Length - 1 ? "Submit" : "Continue";
    }

    /// <summary>
    /// Undoes both steps of hiding, the display style and the class; a page visited before would
    /// stay invisible if only one were reversed.
    /// </summary>
    static void ShowPage(Element? page)
    {
        if (page is null) return;
        page.Style.Display = DisplayStyle.Flex;
        page.RemoveClass("hidden");
        page.AddClass("visible");
    }

    public async Task SubmitAnswers()
    {
        var zone = Engine.Clock;
        response.timezone_id = zone.TimeZoneId();
        response.timezone_standard_name = zone.TimeZoneName();
        response.timezone_base_utc_offset = FormatOffset(zone.TimeZoneBaseOffset());
        // The language is stored and its font awaited before the post, so both are settled by the
        // time the main scene loads.
        LocalStorage.Instance.SetString(LSKey.language, response.language);
        await FontManager.Instance.EnsureLanguageReadyAsync(response.language);
        bool ok;
        // A thrown exception and a refused post both log the same event and stay on this scene;
        // only an accepted post leads on. The response keeps its answers, so another Submit click
        // sends them again.
        try { (ok, _) = await HTTPRequest.Post(UpdateUserInfoEndpoint, response); }
        catch (Exception e)
        {
            Logger.Instance.LogException(LoggerEvent.error_onboarding_response_submissioon, e);
            return;
        }
        if (ok) await Engine.LoadScene(SceneNames.MainCharacter);
        else Logger.Instance.LogStr(LoggerEvent.error_onboarding_response_submissioon, null);
    }

    /// <summary>hh:mm:ss, with a minus sign west of UTC (08:00:00, -05:00:00).</summary>
    public static string FormatOffset(TimeSpan offset) => offset.ToString(offset < TimeSpan.Zero ? @"\-hh\:mm\:ss" : @"hh\:mm\:ss", CultureInfo.InvariantCulture);
}
