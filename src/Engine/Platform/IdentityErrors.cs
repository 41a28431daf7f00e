// Platform: errors of the identity client. Each carries the client's numeric error code, the codes the app's
// sign-in messages are chosen by.
namespace Tavu.Engine.Platform;

public static class IdentityErrorCode
{
    /// <summary>Any failure without a code of its own (an unreadable reply, a server fault).</summary>
    public const int Failure = 1;
    public const int InvalidCredential = 4;
    public const int UserDisabled = 5;
    public const int EmailAlreadyInUse = 8;
    public const int InvalidEmail = 11;
    public const int WrongPassword = 12;
    public const int TooManyRequests = 13;
    public const int UserNotFound = 14;
    public const int NetworkRequestFailed = 19;
    public const int WeakPassword = 23;

    /// <summary>The code for a service error name, when the reply carries no number.</summary>
    public static int FromName(string? name) => name switch
    {
        "INVALID_CREDENTIAL" or "INVALID_REFRESH_TOKEN" or "TOKEN_EXPIRED" => InvalidCredential,
        "USER_DISABLED" => UserDisabled,
        "EMAIL_EXISTS" => EmailAlreadyInUse,
        "INVALID_EMAIL" => InvalidEmail,
        "WRONG_PASSWORD" or "INVALID_PASSWORD" => WrongPassword,
        "TOO_MANY_ATTEMPTS" or "TOO_MANY_ATTEMPTS_TRY_LATER" => TooManyRequests,
        "EMAIL_NOT_FOUND" or "USER_NOT_FOUND" => UserNotFound,
        "WEAK_PASSWORD" => WeakPassword,
        _ => Failure,
    };
}

public sealed class IdentityException : Exception
{
    public int ErrorCode { get; }
    /// <summary>The service's error name ("WRONG_PASSWORD"), or the client's own for local failures.</summary>
    public string ErrorName { get; }

    public IdentityException(int errorCode, string errorName, Exception? inner = null)
        : base($"identity error {errorCode} ({errorName})", inner)
    {
        ErrorCode = errorCode;
        ErrorName = errorName;
    }
}

public enum DependencyStatus { Available, UnavailableInvalid, UnavailableOther }
