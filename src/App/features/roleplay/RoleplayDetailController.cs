// One scenario over its picture: a preview with "Start Roleplay" or "Resume", then three short steps (the
// companion's role, the user's role, what is happening) that fade into each other, then the scenario's chat.
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class RoleplayDetailController : UIViewController
{
    public const string HasActiveRoleplayEndpoint = "/api/tavu_app/has_active_roleplay";
    public const string BUTTON_TEXT_START = "Start Roleplay";
    public const string BUTTON_TEXT_RESUME = "Resume";
    public const string BUTTON_TEXT_LOADING = "Loading...";
    public const string RoleplayContext = "roleplay";
    public const string NextIcon = "Images/right";

    /// <summary>
    /// The steps run forward only: OnStartRoleplayClicked goes from Preview to TavuRole, and
    /// OnNextButtonClicked goes on to UserRole and then Prologue. The next tap after Prologue opens
    /// the chat.
    /// </summary>
    public enum FlowStep { Preview = 0, TavuRole = 1, UserRole = 2, Prologue = 3 }

    readonly RoleplayItemData _itemData;
    readonly GamePlay _gamePlay;
    Element _backgroundImage = null!, _bottomContainer = null!, _textContainer = null!, _buttonContainer = null!;
    FlowStep _currentStep = FlowStep.Preview;
    /// <summary>
    /// True while a fade runs. Fade sets it and clears it just before calling its completion
    /// callback, so that callback can start the next fade. The Start and Next handlers return early
    /// while it is true.
    /// </summary>
    bool _isTransitioning;
    /// <summary>
    /// Assigned by ShowPreviewStep, so it is null until SetupUI has run. The later steps don't
    /// replace it, so it then still refers to the preview's button.
    /// </summary>
    UIButton _actionButton = null!;
    // Set once the chat starts opening, so no later tap sends the opener again.
    bool _chatOpened;

    public RoleplayDetailController(RoleplayItemData itemData, GamePlay gamePlay)
    {
        _itemData = itemData;
        _gamePlay = gamePlay;
        Title = "Preview Roleplay";
    }

    public Element ContentView { get; private set; } = null!;
    public FlowStep CurrentStep => _currentStep;
    public bool IsTransitioning => _isTransitioning;
    public UIButton ActionButton => _actionButton;
    public Element TextContainer => _textContainer;
    public Element ButtonContainer => _buttonContainer;
    public Element BackgroundImage => _backgroundImage;
    /// <summary>The check of an existing chat started by the preview step; nothing awaits it.</summary>
    public Task? ButtonCheck { get; private set; }

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "roleplay-detail-screen";
        RoleplayController.AttachStyleSheet(View);

        _backgroundImage = new Element("roleplay-detail-background");
        View.Add(_backgroundImage);
        // Must follow the creation of _backgroundImage, which the loader receives as its target.
        LoadBackgroundImage();
        View.Add(new Element("roleplay-detail-overlay"));

        ContentView = new Element("roleplay-detail-content");
        _bottomContainer = new Element("roleplay-detail-bottom");
        _textContainer = new Element("roleplay-text-container");
        _buttonContainer = new Element("roleplay-button-container");
        _bottomContainer.Add(_textContainer);
        _bottomContainer.Add(_buttonContainer);
        ContentView.Add(_bottomContainer);
        View.Add(ContentView);

        // Comes last because ShowCurrentStep clears and fills the text and button containers,
        // which must exist by then.
        ShowCurrentStep();
    }

    void LoadBackgroundImage()
    {
        // A scenario without a picture address starts no load, and the background element stays as
        // it was created.
        if (string.IsNullOrEmpty(_itemData?.image_url)) return;
        // Not awaited, so the rest of the screen is built while the picture loads. This asks for
        // the full resolution, unlike the list's cards, which ask for the low one.
        ImageCache.LoadImage(_itemData.image_url, _backgroundImage, 0, useLowResolution: false, useFallback: true, shouldSaveToDisk: false)
            .Forget("[RoleplayDetailController] background");
    }

    /// <summary>
    /// Rebuilds both containers from _currentStep and changes neither the step nor the opacity. A
    /// caller sets _currentStep first, calls this, then fades the text in.
    /// </summary>
    public void ShowCurrentStep()
    {
        _textContainer.Clear();
        _buttonContainer.Clear();
        switch (_currentStep)
        {
            case FlowStep.Preview: ShowPreviewStep(); break;
            case FlowStep.TavuRole: ShowRoleStep(_itemData.tavu_role ?? "", isTavuRole: true); break;
            case FlowStep.UserRole: ShowRoleStep(_itemData.user_role ?? "", isTavuRole: false); break;
            case FlowStep.Prologue: ShowPrologueStep(); break;
        }
    }

    /// <summary>
    /// The button starts in its loading state with no click handler; UpdateActionButton gives it a
    /// label and a handler once the server has answered.
    /// </summary>
    public void ShowPreviewStep()
    {
        _textContainer.Add(Wrapped("roleplay-detail-title", _itemData.title, UITextStyle.ButtonLabel2Bold));
        _textContainer.Add(Wrapped("roleplay-detail-description", _itemData.description, UITextStyle.Body2));
        _actionButton = new UIButton(BUTTON_TEXT_LOADING) { Name = "roleplay-action-button" };
        _actionButton.SetLoading(true);
        _buttonContainer.Add(_actionButton);
        // Must follow the assignment of _actionButton, because UpdateActionButton reads that field
        // as soon as it is called, before its first await.
        ButtonCheck = UpdateActionButton();
        ButtonCheck.Forget("[RoleplayDetailController] active roleplay check");
    }

    static UIText Wrapped(string name, string? text, UITextStyle style) => new(text ?? "", style) { Name = name };

    /// <summary>
    /// Asks the server whether this scenario already has a chat with the active companion, then
    /// turns the waiting button into Resume or Start.
    /// </summary>
    public async Task UpdateActionButton()
    {
        // Held in a local so the answer goes to the button this check began with, even if the
        // field has been given another one during the await.
        var button = _actionButton;
        var query = new Dictionary<string, string>
        {
            ["roleplay_id"] = _itemData.IdText,
            ["tavu_id"] = RoleplayController.ActiveCompanionIdText(),
        };
        var (ok, text) = await HTTPRequest.Get(HasActiveRoleplayEndpoint, query);
        var resume = false;
        // Only a successful reply that parses to true gives Resume. A failed request, an empty
        // body, a parse error or a null result leaves resume false, so the user can still start.
        // For example, has_active_roleplay true with ok false shows "Start Roleplay".
        if (ok && !string.IsNullOrEmpty(text))
        {
            try { resume = HTTPRequest.ParseResponse<HasActiveRoleplayResponse>(text)?.has_active_roleplay == true; }
            catch (Exception) { resume = false; }
        }
        button.SetLoading(false);
        if (resume) button.SetText(BUTTON_TEXT_RESUME).SetOnClick(ResumeRoleplayChat);
        else button.SetText(BUTTON_TEXT_START).SetOnClick(OnStartRoleplayClicked);
    }

    /// <summary>
    /// The label ends in a space to part it from the text that follows in the same row: a companion
    /// shown as "Mia" gives "Mia's Role ".
    /// </summary>
    public void ShowRoleStep(string roleText, bool isTavuRole)
    {
        var label = isTavuRole
            ? (CharacterManager.Instance?.GetActiveCharacterDisplayName() ?? "") + "'s Role "
            : "Your Role ";
        _textContainer.Add(LabelledRow("role-text-container", label, roleText, "roleplay-role-text"));
        AddNextButton();
    }

    public void ShowPrologueStep()
    {
        _textContainer.Add(LabelledRow("prologue-text-container", "What's happening ", _itemData.prologue ?? "", "roleplay-prologue"));
        AddNextButton();
    }

    // The label and its text in one wrapping row, so the text runs on after the label.
    static Element LabelledRow(string name, string label, string text, string textName)
    {
        var row = new Element(name);
        row.AddClass("roleplay-step-row");
        row.Add(new UIText(label, UITextStyle.ButtonLabel2Bold) { Name = "roleplay-step-label" });
        row.Add(new UIText(text, UITextStyle.Body2) { Name = textName });
        return row;
    }

    /// <summary>
    /// Relies on ShowCurrentStep having emptied _buttonContainer; calling it twice for one step
    /// would add a second arrow.
    /// </summary>
    public void AddNextButton()
    {
        var row = new Element("next-button-row");
        var next = new Element("next-button");
        // Ignores picking so that presses land on next-button, which holds the handlers, and not
        // on its picture.
        var chevron = new Element("chevron-icon") { PickingMode = PickingMode.Ignore };
        // Without a running engine or the texture, the chevron has no picture but the button still
        // takes clicks.
        if (EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(NextIcon) is { } right) chevron.Style.BackgroundImage = right;
        next.Add(chevron);
        next.RegisterCallback<PointerDownEvent>(_ => next.AddClass("next-button--pressed"), TrickleDown.TrickleDown);
        next.RegisterCallback<PointerUpEvent>(_ => next.RemoveClass("next-button--pressed"), TrickleDown.TrickleDown);
        // Leave and cancel also drop the pressed look, since a press that ends that way may bring
        // no pointer-up here.
        next.RegisterCallback<PointerLeaveEvent>(_ => next.RemoveClass("next-button--pressed"), TrickleDown.TrickleDown);
        next.RegisterCallback<PointerCancelEvent>(_ => next.RemoveClass("next-button--pressed"), TrickleDown.TrickleDown);
        next.RegisterCallback<ClickEvent>(_ => OnNextButtonClicked());
        row.Add(next);
        _buttonContainer.Add(row);
    }

    /// <summary>
    /// The title is cleared at once, then the text fades out, the step changes and the new text
    /// fades in, about 0.6 s in all. Only the text container fades; the preview's button stays in
    /// place until the swap, and _isTransitioning drops further taps on it.
    /// </summary>
    public void OnStartRoleplayClicked()
    {
        if (_isTransitioning || _chatOpened) return;
        Title = "";
        NavigationController?.RefreshNavigationBar();
        FadeOut(_textContainer, () =>
        {
            // Runs when the text's opacity has reached 0, so the change of content isn't seen.
            _currentStep = FlowStep.TavuRole;
            ShowCurrentStep();
            FadeIn(_textContainer, null);
        });
    }

    /// <summary>
    /// The next step is chosen when the fade-out ends, not at the tap. The guard keeps a second tap
    /// from starting another fade in between, which would skip a step.
    /// </summary>
    public void OnNextButtonClicked()
    {
        if (_isTransitioning || _chatOpened) return;
        FadeOut(_textContainer, () =>
        {
            switch (_currentStep)
            {
                case FlowStep.TavuRole: _currentStep = FlowStep.UserRole; break;
                case FlowStep.UserRole: _currentStep = FlowStep.Prologue; break;
                // Returns without a fade-in: the text stays invisible while the chat opens and
                // this screen is dismissed.
                case FlowStep.Prologue: StartRoleplayChat(); return;
                default: return;
            }
            ShowCurrentStep();
            FadeIn(_textContainer, null);
        });
    }

    /// <summary>
    /// A new chat gets the scenario's first message as its opener; ResumeRoleplayChat passes null,
    /// so an existing chat isn't given it again.
    /// </summary>
    public void StartRoleplayChat() => OpenChat(_itemData.tavu_first_message, LoggerEvent.roleplay_started);

    public void ResumeRoleplayChat() => OpenChat(null, LoggerEvent.roleplay_resumed);

    /// <summary>
    /// Shared end of both paths. The flag is set before the chat is asked for and isn't reset, so
    /// one controller opens at most one chat and logs one event.
    /// </summary>
    void OpenChat(string? tavuMessage, string eventName)
    {
        if (_chatOpened) return;
        _chatOpened = true;
        var theme = new ThemeConfig { background_video_url = _itemData.video_url ?? "", background_image_url = _itemData.image_url ?? "" };
        // Not awaited, so the dismissal and the log entry below don't wait for the chat screen to
        // finish opening.
        _gamePlay.OpenMessengerScreen(null, tavuMessage, null, RoleplayContext, _itemData.id, theme)
            .Forget("[RoleplayDetailController] roleplay chat");
        NavigationController?.Dismiss();
        Logger.Instance.Log(eventName, RoleplayController.Payload(_itemData));
    }
}
