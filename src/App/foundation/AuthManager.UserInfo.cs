// The profile copy: one authenticated GET of the user's profile, stored value by value in the per-user store.
namespace Tavu.App.Foundation;

public sealed partial class AuthManager
{
    public const string UserInfoEndpoint = "/api/tavu_app/user_info";

    public sealed class UserInfo
    {
        public int user_id;
        public string? language;
        public string? name;
        public string? birthday;
        public string? gender;
        public string? relationship;
        public string? locale;
        public string? email;
        public bool is_private_mode_enabled;
        public string? profile_picture_url;
        public bool is_ny_user;
    }

    /// <summary>Fetches the profile and stores it; a failed request, an empty or unreadable body changes nothing.</summary>
    public async Task GetUserInfo()
    {
        var (ok, text) = await HTTPRequest.Get(UserInfoEndpoint);
        if (!ok || string.IsNullOrEmpty(text)) return;
        try
        {
            var info = HTTPRequest.ParseResponse<UserInfo>(text);
            if (info is null) return;
            var s = Storage;
            s.SetString(LSKey.TavuUserID, info.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            s.SetString(LSKey.language, info.language);
            s.SetString(LSKey.UserName, info.name);
            s.SetString(LSKey.UserBirthday, info.birthday);
            s.SetString(LSKey.UserGender, info.gender);
            s.SetString(LSKey.UserRelationship, info.relationship);
            s.SetString(LSKey.UserLocale, info.locale);
            s.SetString(LSKey.UserEmail, info.email);
            s.SetBool(LSKey.IsPrivateModeEnabled, info.is_private_mode_enabled);
            s.SetBool(LSKey.IsNYUser, info.is_ny_user);
            if (!string.IsNullOrEmpty(info.profile_picture_url)) s.SetString(LSKey.UserProfilePicture, info.profile_picture_url);
            UpdateCrashlyticsUserContext();
            await _services.Fonts.EnsureLanguageReadyAsync(info.language ?? "");
        }
        catch (Exception)
        {
            // Parse, store and font failures end the copy quietly; values stored before stay.
        }
    }

    public async Task GetUserInfoIfNeeded()
    {
        var s = Storage;
        if (!string.IsNullOrEmpty(s.GetString(LSKey.TavuUserID)) && !string.IsNullOrEmpty(s.GetString(LSKey.language))
            && !string.IsNullOrEmpty(s.GetString(LSKey.UserName))) return;
        await GetUserInfo();
    }
}
