// The root of the profile stack: the user's picture with its upload, name, credits and plan, the entries to the
// account settings, help and (for staff) the internal tools, and the community links.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;
using EngineCore = Tavu.Engine.Core.EngineRuntime;
using static Tavu.App.Account.ProfileStackLayout;

namespace Tavu.App.Account;

/// <summary>
/// SetupUI builds the screen from top to bottom, and the picture is the part that changes
/// afterwards. A click on the picture or on the edit button opens the picker, whose callbacks
/// switch the uploading state and then pass the result to OnPictureUploaded. That posts the new
/// address, stores it locally and reloads the image into the same container. Name, picture address
/// and gender come from LocalStorage, while the credits come from the ProfileData given to the
/// constructor.
/// </summary>
public class ProfileController : BlurredBackgroundViewController
{
    public const string FemaleProfileImage = "Images/female_profile";
    public const string MaleProfileImage = "Images/male_profile";
    public const string UpdateUserInfoEndpoint = "/api/tavu_app/update_user_info";
    public const string CreditsClickedLine = "====> Credits clicked";
    public const string PlanClickedLine = "====> Plan clicked";

    static readonly Color CreditsTint = new(0.75f, 0.45f, 0.65f, 1);
    static readonly Color PlanTint = new(0.4f, 0.7f, 0.85f, 1);
    /// <summary>
    /// Colour channels run from 0 to 1, so byte values are divided by 255f; the float divisor
    /// matters, as 88 / 255 in integers would be 0.
    /// </summary>
    static readonly Color DiscordTint = new(88 / 255f, 101 / 255f, 242 / 255f, 1);
    static readonly Color RedditTint = new(1, 69 / 255f, 0, 1);
    static readonly Color SpinnerBackground = new(0, 0, 0, 0.4f);

    readonly ProfileData _data;
    /// <summary>
    /// These three are assigned by CreateProfileHeader during SetupUI. Until then they are null
    /// despite their types, and so are the properties that expose them.
    /// </summary>
    Element _profilePicContainer = null!;
    Element _placeholderIcon = null!;
    Element _profilePicSpinner = null!;
    bool _isUploadingPic;

    public ProfileController(ProfileData data)
    {
        _data = data;
        Title = "Profile";
    }

    /// <summary>
    /// Any stored value other than exactly "female", including none at all, selects the male image.
    /// </summary>
    public static string GetDefaultProfileImagePath() =>
        LocalStorage.Instance.GetString(LSKey.UserGender) == "female" ? FemaleProfileImage : MaleProfileImage;

    public bool IsUploadingPicture => _isUploadingPic;
    public Element ProfilePictureContainer => _profilePicContainer;
    public Element PlaceholderIcon => _placeholderIcon;
    public Element ProfilePictureSpinner => _profilePicSpinner;

    static AppSettings Settings => AppServices.Current.Settings;

    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "profile-screen";
        // Items appear in the order they are added to this column.
        var column = BuildColumn(this);
        column.Add(CreateProfileHeader());
        column.Add(CreateCreditsItem());
        column.Add(CreatePlanItem());

        var entries = Styled(new UISettingListGroup(), "profile-group");
        entries.Name = "profile-entries";
        entries.AddItem(new UISettingListItem("Account Settings", OnAccountSettingsClicked) { Name = "account-settings-row" });
        entries.AddItem(new UISettingListItem("Help & Support", OnHelpSupportClicked) { Name = "help-support-row" });
        // Evaluated once, while the screen is built; the click handler asks again before it opens
        // the internal settings.
        if (GateKeeper.isInternalUser())
            entries.AddItem(new UISettingListItem("Internal Settings", OnInternalSettingsClicked) { Name = "internal-settings-row" });
        // Called after the last AddItem; an entry added to a group belongs above its Build call.
        entries.Build();
        column.Add(entries);

        var community = Styled(new UISettingListGroup("JOIN OUR COMMUNITY"), "profile-group");
        community.Name = "community-group";
        community.AddItem(new UISettingListItem("Discord", OnDiscordClicked) { Name = "discord-row" }.SetIcon("Images/DiscordIcon", DiscordTint));
        community.AddItem(new UISettingListItem("Reddit", OnRedditClicked) { Name = "reddit-row" }.SetIcon("Images/RedditIcon", RedditTint));
        community.Build();
        column.Add(community);
    }

    Element CreateProfileHeader()
    {
        var header = new Element("profile-header");
        _profilePicContainer = new Element("profile-pic-container");
        _profilePicContainer.RegisterCallback<ClickEvent>(_ => OnEditProfilePictureClicked());

        // Ignoring the pointer lets a click on the icon reach the container behind it, which holds
        // the handler.
        _placeholderIcon = new Element("profile-placeholder-icon") { PickingMode = PickingMode.Ignore };
        var url = LocalStorage.Instance.GetString(LSKey.UserProfilePicture);
        // Without a stored address the placeholder carries the default picture as its background.
        // If that texture does not load, the icon is left with only its style class.
        if (string.IsNullOrEmpty(url))
        {
            _placeholderIcon.AddClass("profile-placeholder--default");
            if (EngineCore.Current.Resources.Load<Texture>(GetDefaultProfileImagePath()) is { } picture)
                _placeholderIcon.Style.BackgroundImage = picture;
        }
        else _placeholderIcon.AddClass("profile-placeholder--photo");
        _profilePicContainer.Add(_placeholderIcon);

        _profilePicSpinner = Spinner.CreateSpinnerOverlay(32, SpinnerBackground);
        _profilePicSpinner.Name = "profile-pic-spinner";
        // Hidden from the start; SetUploadingState displays it for the duration of an upload.
        _profilePicSpinner.Style.Display = DisplayStyle.None;
        _profilePicContainer.Add(_profilePicSpinner);
        header.Add(_profilePicContainer);

        // Must follow the creation of the placeholder and the container, because
        // LoadProfilePicture hides the one and loads into the other.
        if (!string.IsNullOrEmpty(url)) LoadProfilePicture(url);

        // A missing name shows as empty text, so the label is present either way.
        header.Add(Text("profile-name", LocalStorage.Instance.GetString(LSKey.UserName) ?? "", UITextStyle.ButtonLabel1));
        var edit = new UITextButton("Edit Profile Picture", UITextStyle.Caption) { Name = "edit-profile-picture-button" };
        edit.OnClick = OnEditProfilePictureClicked;
        header.Add(edit);
        return header;
    }

    /// <summary>
    /// Credits are shown as a whole number with halves rounded away from zero: 12.4 becomes 12 and
    /// 12.5 becomes 13, where the default rounding to even would give 12. The invariant culture
    /// keeps the digits the same on each device.
    /// </summary>
    UISettingListItem CreateCreditsItem() => Standalone("credits-row", "Images/energy", CreditsTint, "Tavu Credits",
        MathF.Round(_data.ChatCredit, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture), OnCreditsClicked);

    UISettingListItem CreatePlanItem() => Standalone("plan-row", "Images/star", PlanTint, "Plan", "Beta User", OnPlanClicked);

    /// <summary>
    /// Builds a row that stands outside a group. Nothing else calls Build for such a row, so it is
    /// done here, after the icon and subtitle are set.
    /// </summary>
    internal static UISettingListItem Standalone(string name, string icon, Color tint, string title, string subtitle, Action onClick)
    {
        var row = Styled(new UISettingListItem(title, onClick) { Name = name }, "profile-standalone-row");
        row.SetIcon(icon, tint).SetSubtitle(subtitle);
        row.Build();
        return row;
    }

    void LoadProfilePicture(string url)
    {
        // The picture is drawn on the container itself, so the placeholder inside it is taken away
        // first. This serves both the first display and the reload after an upload.
        _placeholderIcon.Style.Display = DisplayStyle.None;
        ImageCache.LoadImage(url, _profilePicContainer, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false)
            .Forget("[ProfileController] profile picture");
    }

    /// <summary>
    /// Keeps the flag and the spinner in step; change them only through here, since the flag also
    /// blocks a second upload.
    /// </summary>
    void SetUploadingState(bool isUploading)
    {
        _isUploadingPic = isUploading;
        _profilePicSpinner.Style.Display = isUploading ? DisplayStyle.Flex : DisplayStyle.None;
    }

    void OnEditProfilePictureClicked()
    {
        // Both the picture and the edit button lead here, so this one check covers the two of
        // them.
        if (_isUploadingPic) return;
        // The flag is not set by the click but by the start callback, so opening the picker alone
        // does not show the spinner.
        ImagePickerService.PickAndUploadImage("Select Image", 1024, () => SetUploadingState(true),
            result => OnPictureUploaded(result).Forget("[ProfileController] profile picture update"));
    }

    async Task OnPictureUploaded(ImagePickerService.ImageUploadResult result)
    {
        // Comes before the success check, so a failed upload also removes the spinner and lets the
        // user pick again.
        SetUploadingState(false);
        if (!result.Success) return;
        var (ok, _) = await HTTPRequest.Post(UpdateUserInfoEndpoint, new UpdateProfilePictureRequest { profile_picture_url = result.ImageUrl });
        if (!ok) return;
        // Stored only once the server has accepted the address. After a failed upload or a refused
        // post, the old picture stays both on screen and in storage.
        LocalStorage.Instance.SetString(LSKey.UserProfilePicture, result.ImageUrl);
        LoadProfilePicture(result.ImageUrl);
    }

    /// <summary>
    /// Does nothing while this screen has no navigation controller.
    /// </summary>
    void Push(UIViewController screen) => NavigationController?.PushViewController(screen, animated: true);

    void OnAccountSettingsClicked() => Push(new AccountSettingsController());

    void OnHelpSupportClicked() => Push(new HelpAndSupportController());

    void OnInternalSettingsClicked()
    {
        // Asked again at the click, because the answer may have changed since the row was built.
        if (GateKeeper.isInternalUser()) Push(new Staff.InternalSettingsController());
    }

    void OnCreditsClicked() => DevLog.Info(CreditsClickedLine);

    void OnPlanClicked() => DevLog.Info(PlanClickedLine);

    void OnDiscordClicked() => WebPresenter.OpenUrlExternal(Settings.FanChatInviteUrl);

    void OnRedditClicked() => WebPresenter.OpenUrlExternal(Settings.FanForumUrl);
}
