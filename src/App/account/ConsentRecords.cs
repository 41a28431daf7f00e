// The consent records of the sign-up: what the server requires, and what the new account accepted.
namespace Tavu.App.Account;

public sealed class ConsentRequirementsResponse
{
    public List<string>? required_consents;
}

public sealed class ConsentSubmission
{
    public string[] accepted_consents = [];
}
