// The form in which the user writes a scenario of their own: play name, both roles, the situation, an optional
// background picture and the companion's opening remark. "Start" checks the texts, sends the scenario and opens
// its chat with the opener and the background; the whole roleplay stack closes first.
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Foundation.ImagePickerService;

namespace Tavu.App.Features;

public partial class CreateRoleplayController : BlurredBackgroundViewController
{
    public const string CreateRoleplayEndpoint = "/api/tavu_app/create_roleplay";
    // The toolkit's cross; the resource folder already holds it under this name.
    public const string CloseIcon = "Images/Close";
    /// <summary>
    /// RoleCharacters is the limit of three boxes: both roles and the situation. Changing it
    /// changes them together.
    /// </summary>
    public const int PlayNameWords = 10, RoleCharacters = 500, OpeningRemarkCharacters = 100;
    public const string MissingTitle = "Almost There! 💫";
    public const string MissingBody = "Your story needs a little more detail to come alive. Don't forget to fill in: ";
    public const string UploadFailedTitle = "Upload Failed";
    public const string FailedTitle = "Oops! 😔";
    /// <summary>
    /// Compared with the upload result's ErrorMessage to tell a pick without an image from a real
    /// failure. The texts must match exactly, or the failure dialog appears for it.
    /// </summary>
    public const string NoImageSelected = "No image selected";

    readonly GamePlay _gamePlay;
    /// <summary>
    /// The controls are created in SetupUI, so these fields and the properties that expose them are
    /// null until it has run.
    /// </summary>
    UISingleTextInput _playNameInput = null!;
    UIButton _setBackgroundButton = null!;
    Element _backgroundPreview = null!, _backgroundPreviewImage = null!;
    UIIconButton _backgroundDeleteButton = null!;
    UIMultiLineTextInput _tavuRoleInput = null!, _userRoleInput = null!, _prologueInput = null!, _openingRemarkInput = null!;
    UIButton _createButton = null!;
    /// <summary>
    /// The inputs write each text here through their callbacks, and the checks and the request read
    /// these fields, not the controls. The URL is set by a successful upload and emptied by the
    /// delete button.
    /// </summary>
    string _playName, _tavuRole, _userRole, _prologue, _openingRemark, _backgroundImageUrl;
    /// <summary>
    /// Owned by the form once an upload succeeds: it is disposed when another picture replaces it
    /// or the user deletes it.
    /// </summary>
    Texture? _pickedPicture;

    public CreateRoleplayController(GamePlay gamePlay)
    {
        // All texts start empty rather than null, so MissingFields and BuildRequest work before
        // anything is typed.
        _playName = _tavuRole = _userRole = _prologue = _openingRemark = _backgroundImageUrl = "";
        _gamePlay = gamePlay;
        Title = "Create Your Play";
    }

    public UISingleTextInput PlayNameInput => _playNameInput;
    public UIMultiLineTextInput TavuRoleInput => _tavuRoleInput;
    public UIMultiLineTextInput UserRoleInput => _userRoleInput;
    public UIMultiLineTextInput PrologueInput => _prologueInput;
    public UIMultiLineTextInput OpeningRemarkInput => _openingRemarkInput;
    public UIButton SetBackgroundButton => _setBackgroundButton;
    public Element BackgroundPreview => _backgroundPreview;
    public Element BackgroundPreviewImage => _backgroundPreviewImage;
    public UIIconButton BackgroundDeleteButton => _backgroundDeleteButton;
    public UIButton CreateButton => _createButton;
    public string BackgroundImageUrl => _backgroundImageUrl;
    /// <summary>The last creation started by "Start"; nothing awaits it.</summary>
    public Task? Creation { get; private set; }

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "create-roleplay-screen";
        var column = RoleplayController.BuildRoleplayColumn(this);
        // The scroll view is looked up from the column outwards and handed to each multi-line
        // input; it may be null, which Multi accepts.
        var scroll = column.GetFirstAncestorOrSelf<ScrollView>();
        // Read once, so the labels and example texts of one form all speak of the same companion.
        var words = PronounWords.Read();

        _playNameInput = Spaced(new UISingleTextInput("Play Name *", "Enter play name...", 0, PlayNameWords, v => _playName = v)
            { Name = "play-name-input" }, "roleplay-form-row");
        column.Add(_playNameInput);

        _tavuRoleInput = Multi("tavu-role-input", words.Name + "'s Role *", TavuRolePlaceholder(words), RoleCharacters, 140,
            v => _tavuRole = v, scroll, "roleplay-form-row");
        _userRoleInput = Multi("user-role-input", "Your Role *", UserRolePlaceholder(words), RoleCharacters, 140,
            v => _userRole = v, scroll, "roleplay-form-row");
        _prologueInput = Multi("prologue-input", "What's happening now? *", SituationPlaceholder(words), RoleCharacters, 160,
            v => _prologue = v, scroll, "roleplay-form-row");
        column.Add(_tavuRoleInput);
        column.Add(_userRoleInput);
        column.Add(_prologueInput);

        column.Add(new UIText("Background Image (Optional)", UITextStyle.Caption) { Name = "background-caption" });
        _setBackgroundButton = Spaced(new UIButton("Set Background", OnSetBackgroundClicked) { Name = "set-background-button" }, "roleplay-wide-button");
        column.Add(_setBackgroundButton);

        _backgroundPreview = new Element("background-preview");
        // The preview starts hidden. From here on the button and the preview take turns: an upload
        // hides the button and shows the preview, and deleting reverses that.
        _backgroundPreview.Style.Display = DisplayStyle.None;
        _backgroundPreviewImage = new Element("background-preview-image") { PickingMode = PickingMode.Ignore };
        _backgroundDeleteButton = new UIIconButton(CloseIcon, OnDeleteBackgroundClicked, 32) { Name = "background-delete-button" };
        _backgroundPreview.Add(_backgroundPreviewImage);
        _backgroundPreview.Add(_backgroundDeleteButton);
        column.Add(_backgroundPreview);

        _openingRemarkInput = Multi("opening-remark-input", words.Name + "'s Opening Remark *", OpeningRemarkPlaceholder(words),
            OpeningRemarkCharacters, 80, v => _openingRemark = v, scroll, "roleplay-form-last-row");
        column.Add(_openingRemarkInput);

        _createButton = Spaced(new UIButton("Start", OnCreateButtonClicked) { Name = "create-roleplay-button" }, "roleplay-wide-button");
        column.Add(_createButton);
    }

    /// <summary>
    /// Returns the element in its own type, so a control can be built, given its class and assigned
    /// in one expression.
    /// </summary>
    static T Spaced<T>(T e, string className) where T : Element
    {
        e.AddClass(className);
        return e;
    }

    static UIMultiLineTextInput Multi(string name, string label, string placeholder, int max, float minHeight,
        Action<string> store, ScrollView? scroll, string className) =>
        Spaced(new UIMultiLineTextInput(label, placeholder, max, minHeight, store, scroll) { Name = name }, className);

    /// <summary>
    /// Upload progress shows on the button itself: one callback turns its loading state on, and
    /// OnBackgroundUploaded turns it off whatever the outcome.
    /// </summary>
    public void OnSetBackgroundClicked()
    {
        PickAndUploadImage("Select Background Image", 1024,
            () => _setBackgroundButton.SetLoading(true),
            OnBackgroundUploaded);
    }

    /// <summary>
    /// On success the URL is kept for the request and the texture for the preview. On failure the
    /// URL and picture held before stay as they were.
    /// </summary>
    void OnBackgroundUploaded(ImageUploadResult result)
    {
        _setBackgroundButton.SetLoading(false);
        if (result.Success)
        {
            _backgroundImageUrl = result.ImageUrl;
            // Must run before the new texture is stored: ReleasePicture disposes whatever the
            // field holds, so the other order would dispose the new picture and lose track of the
            // old one.
            ReleasePicture();
            _pickedPicture = result.Texture;
            _backgroundPreviewImage.Style.BackgroundImage = result.Texture;
            _setBackgroundButton.Style.Display = DisplayStyle.None;
            _backgroundPreview.Style.Display = DisplayStyle.Flex;
            return;
        }
        // A failed result may still carry a texture. Nobody takes it over, so it is disposed here,
        // before the quiet return for a pick without an image.
        result.Texture?.Dispose();
        if (result.ErrorMessage == NoImageSelected) return;
        ModalPresenter.Instance?.Show(UploadFailedTitle, "Could not upload the image. Please try again.", "OK", DismissModal);
    }

    public void OnDeleteBackgroundClicked()
    {
        _backgroundImageUrl = "";
        // The preview lets go of the texture before it is disposed, so the element never points at
        // a disposed picture.
        _backgroundPreviewImage.Style.BackgroundImage = null;
        ReleasePicture();
        _setBackgroundButton.SetText("Set Background");
        _setBackgroundButton.Style.Display = DisplayStyle.Flex;
        _backgroundPreview.Style.Display = DisplayStyle.None;
    }

    /// <summary>
    /// Clearing the field makes a repeated call harmless: with nothing held it does nothing.
    /// </summary>
    void ReleasePicture()
    {
        _pickedPicture?.Dispose();
        _pickedPicture = null;
    }

    static void DismissModal() => ModalPresenter.Instance?.Dismiss();

    public void OnCreateButtonClicked()
    {
        Creation = Create();
        Creation.Forget("[CreateRoleplayController] create roleplay");
    }

    /// <summary>The names of the texts still empty or blank, in the form's order.</summary>
    public List<string> MissingFields()
    {
        // Blanks count as missing, so a play name of three spaces is reported. The background is
        // optional and not checked. With only the play name and opening remark written, the result
        // is "Tavu's Role", "Your Role", "Prologue".
        var missing = new List<string>();
        foreach (var (value, name) in new[]
                 {
                     (_playName, "Play Name"), (_tavuRole, "Tavu's Role"), (_userRole, "Your Role"),
                     (_prologue, "Prologue"), (_openingRemark, "Opening Remark"),
                 })
            if (string.IsNullOrWhiteSpace(value)) missing.Add(name);
        return missing;
    }

    /// <summary>
    /// Runs in three stages: check the texts, post the scenario, then close the stack and open the
    /// chat. A stop in either of the first two shows a dialog and leaves the form open with its
    /// texts.
    /// </summary>
    async Task Create()
    {
        var missing = MissingFields();
        if (missing.Count > 0)
        {
            ModalPresenter.Instance?.Show(MissingTitle, MissingBody + string.Join(", ", missing), "Got It", DismissModal);
            return;
        }
        _createButton.SetLoading(true);
        // Stays null when the request is refused, when the reply is empty and when an exception is
        // caught, so the single null check below covers all three.
        RoleplayItemData? created = null;
        try
        {
            var (ok, reply) = await HTTPRequest.Post<RoleplayItemData>(CreateRoleplayEndpoint, BuildRequest());
            if (ok) created = reply;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DevLog.Error("[CreateRoleplayController] create roleplay: " + e.Message);
        }
        _createButton.SetLoading(false);
        if (created is null)
        {
            ModalPresenter.Instance?.Show(FailedTitle, "Something went wrong while creating your story. Please try again.", "Try Again", DismissModal);
            return;
        }
        // The chat is opened through _gamePlay and not pushed on this stack, so the stack is
        // dismissed first.
        NavigationController?.Dismiss();
        // The theme takes the URLs the server returned with the scenario, not the one from the
        // upload; a missing one becomes an empty string.
        var theme = new ThemeConfig { background_video_url = created.video_url ?? "", background_image_url = created.image_url ?? "" };
        // Not awaited, so Creation can complete before the chat has finished opening.
        _gamePlay.OpenMessengerScreen(null, created.tavu_first_message, null, RoleplayDetailController.RoleplayContext, created.id, theme)
            .Forget("[CreateRoleplayController] roleplay chat");
    }

    /// <summary>
    /// Sends the texts as typed, without trimming. With no picture uploaded, background_image is an
    /// empty string rather than null.
    /// </summary>
    public CreateRoleplayRequest BuildRequest() => new()
    {
        tavu_id = RoleplayController.ActiveCompanionIdText(),
        name = _playName,
        tavu_role = _tavuRole,
        user_role = _userRole,
        prologue = _prologue,
        background_image = _backgroundImageUrl,
        opening_remark = _openingRemark,
    };

    /// <summary>
    /// Carries the five written texts only; the background is read through BackgroundImageUrl.
    /// </summary>
    public CreateRoleplayFormData GetFormData() => new()
    {
        PlayName = _playName, TavuRole = _tavuRole, UserRole = _userRole, Prologue = _prologue, OpeningRemark = _openingRemark,
    };
}
