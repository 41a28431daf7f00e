// The account settings: the stored profile values, the language entry, private mode, the legal pages, and
// log-out, clearing all chat history and deleting the account.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;
using static Tavu.App.Account.ProfileStackLayout;

namespace Tavu.App.Account;

public partial class AccountSettingsController : BlurredBackgroundViewController
{
    /// <summary>
    /// The red of the danger group's heading and rows; as bytes it is roughly 255, 100, 103, since
    /// 0.392 × 255 is about 100.
    /// </summary>
    public static readonly Color DangerColor = new(1, 0.392f, 0.404f, 1);
    public const string PrivateModeDescription =
        "Your chat history will not be read by anyone from Tavu Interactive, except for essential safety monitoring.";
    /// <summary>
    /// A fixed text of six dots. The screen reads no password, so the row says nothing about its
    /// length or whether there is one.
    /// </summary>
    public const string PasswordMask = "••••••";

    public static string PrivateModeUrl => Settings.PrivateModePageUrl;
    public static string TermsOfServiceUrl => Settings.TermsPageUrl;
    public static string PrivacyPolicyUrl => Settings.PrivacyPageUrl;
    public static string LicenseAgreementUrl => Settings.LicenseAgreementUrl;

    /// <summary>
    /// Set for the whole of a private-mode request and cleared in its finally block, so at most one
    /// such request runs per screen.
    /// </summary>
    bool _isUpdatingPrivateMode;
    /// <summary>
    /// Null until SetupUI has run; the private-mode methods use it without a check, so they must
    /// not be called earlier.
    /// </summary>
    UISettingListItem _privateModeItem = null!;
    UISettingListItem? _languageItem;

    public AccountSettingsController() { Title = "Account Settings"; }

    static AppSettings Settings => AppServices.Current.Settings;
    static LocalStorage Storage => LocalStorage.Instance;

    public UISettingListItem PrivateModeItem => _privateModeItem;
    public UISettingListItem? LanguageItem => _languageItem;
    public bool IsUpdatingPrivateMode => _isUpdatingPrivateMode;

    /// <summary>
    /// Builds each row from the values stored at this moment. Later only two rows change: language
    /// when the screen appears again, and private mode when its switch is used.
    /// </summary>
    public override void SetupUI()
    {
        base.SetupUI();
        View.Name = "account-settings-screen";
        var column = BuildColumn(this);

        _languageItem = new UISettingListItem("Language", OnLanguageClicked) { Name = "language-row" }
            .SetPreviewText(FormatLanguage(Storage.GetString(LSKey.language)));
        AddGroup(column, "PERSONAL INFORMATION", null,
            Preview("name-row", "Name", Storage.GetString(LSKey.UserName)),
            Preview("user-id-row", "User ID", Storage.GetString(LSKey.TavuUserID)),
            Preview("birthday-row", "Birthday", FormatBirthday(Storage.GetString(LSKey.UserBirthday))),
            Preview("pronouns-row", "Pronouns", FormatGender(Storage.GetString(LSKey.UserGender))),
            _languageItem);

        AddGroup(column, "SECURITY", null,
            Preview("email-row", "Email", Storage.GetString(LSKey.UserEmail)),
            Preview("password-row", "Password", PasswordMask));

        // One read feeds both subtitle and switch so they start in agreement, by the same rule
        // ApplyPrivateModeItemState follows later.
        bool privateMode = Storage.GetBool(LSKey.IsPrivateModeEnabled);
        // This row reacts in two ways: its link opens the explanatory page, while its switch
        // starts the server update.
        _privateModeItem = new UISettingListItem("Private Mode") { Name = "private-mode-row" }
            .SetSubtitle(privateMode ? PrivateModeDescription : "")
            .SetLink(OnPrivacyModeClicked)
            .SetToggle(privateMode, OnPrivateModeToggleChanged);
        AddGroup(column, "PRIVACY", null, _privateModeItem);

        AddGroup(column, "ABOUT", null,
            new UISettingListItem("Terms of Service", () => OpenPage(TermsOfServiceUrl)) { Name = "terms-row" },
            new UISettingListItem("Privacy Policy", () => OpenPage(PrivacyPolicyUrl)) { Name = "privacy-row" },
            new UISettingListItem("License Agreement", () => OpenPage(LicenseAgreementUrl)) { Name = "license-row" });

        // Log-out acts at once; the other two rows ask for confirmation first.
        AddGroup(column, "DANGER ZONE", DangerColor,
            Danger("logout-row", "Log Out", OnLogoutClicked),
            Danger("clear-history-row", "Clear Chat History", OnClearChatHistoryClicked),
            Danger("delete-account-row", "Delete Account", OnDeleteAccountClicked));
    }

    /// <summary>
    /// Also covers the return from the language picker, which writes the accepted choice to the
    /// store; reading it again here is what brings the row up to date.
    /// </summary>
    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        RefreshMutableItems();
    }

    void RefreshMutableItems()
    {
        // The row does not exist before SetupUI, so there is nothing to refresh yet.
        if (_languageItem is null) return;
        _languageItem.SetPreviewText(FormatLanguage(Storage.GetString(LSKey.language)));
        _languageItem.Build();
    }

    /// <summary>
    /// Derives the element name from the title: "PERSONAL INFORMATION" gives
    /// "group-personal-information", so renaming a title also changes that name. A null titleColor
    /// leaves the heading's colour alone. Items are added before Build.
    /// </summary>
    static void AddGroup(Element column, string title, Color? titleColor, params UISettingListItem[] items)
    {
        var group = new UISettingListGroup(title) { Name = "group-" + title.ToLowerInvariant().Replace(' ', '-') };
        if (titleColor is { } c) group.SetTitleColor(c);
        foreach (var item in items) group.AddItem(item);
        group.Build();
        column.Add(group);
    }

    /// <summary>
    /// A read-only row without a click action; a value missing from the store shows as empty text.
    /// </summary>
    static UISettingListItem Preview(string name, string title, string? value) =>
        new UISettingListItem(title) { Name = name }.SetPreviewText(value ?? "");

    static UISettingListItem Danger(string name, string title, Action onClick) =>
        new UISettingListItem(title, onClick) { Name = name }.SetTitleColor(DangerColor);

    static void OpenPage(string url) => WebPresenter.OpenUrl(url);

    void OnPrivacyModeClicked() => OpenPage(PrivateModeUrl);

    /// <summary>
    /// Without a navigation controller the tap does nothing, and no picker is created.
    /// </summary>
    void OnLanguageClicked() => NavigationController?.PushViewController(new EditLanguageController(), animated: true);

    /// <summary>
    /// With an English culture "1990-04-05" becomes "Apr. 05, 1990". Both parsing and month names
    /// follow the current culture. Text that does not parse as a date is shown unchanged, and null
    /// or empty gives "".
    /// </summary>
    public static string FormatBirthday(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date)
            ? date.ToString("MMM. dd, yyyy", CultureInfo.CurrentCulture)
            : text;
    }

    /// <summary>
    /// Maps the stored value to pronouns without regard to case, so "Non_Binary" gives "They/them".
    /// An unknown value is returned with its own casing, and null or empty gives "".
    /// </summary>
    public static string FormatGender(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.ToLowerInvariant() switch
        {
            "female" => "She/her",
            "male" => "He/him",
            "non_binary" => "They/them",
            _ => text,
        };
    }

    /// <summary>
    /// Changes only the casing of the stored key: "english" and "ENGLISH" both give "English". A
    /// single letter works too, because text[1..] is then empty.
    /// </summary>
    public static string FormatLanguage(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return char.ToUpperInvariant(text[0]) + text[1..].ToLowerInvariant();
    }
}
