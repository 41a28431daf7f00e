// The onboarding answers, posted once as the new user's profile. Fields the questionnaire never sets go
// out as empty strings.
namespace Tavu.App.Account;

public sealed class OnboardingResponse
{
    public string name = "";
    public string birthday = "";
    public string gender = "";
    public string timezone_id = "";
    public string timezone_standard_name = "";
    public string timezone_base_utc_offset = "";
    public string language = "";
    public string relationship = "";
    public string characterGenderPreference = "";
    public string locale = "";
}
