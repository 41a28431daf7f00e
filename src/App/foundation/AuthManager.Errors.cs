// The user-facing messages of sign-in, sign-up and reset failures, by the identity client's error code.
using Tavu.Engine.Platform;

namespace Tavu.App.Foundation;

public sealed partial class AuthManager
{
    /// <summary>
    /// An exception that isn't an IdentityException counts as a general Failure, so both methods
    /// below accept whatever a catch block hands them.
    /// </summary>
    static int CodeOf(Exception e) => e is IdentityException ie ? ie.ErrorCode : IdentityErrorCode.Failure;

    /// <summary>
    /// Code 12, for example, gives the incorrect-password text; a code without an arm gets the
    /// general last message, so the result is never null.
    /// </summary>
    public static string GetFirebaseErrorMessage(Exception e) => CodeOf(e) switch
    {
        4 => "Invalid credentials. Please try again.",
        5 => "This account has been disabled.",
        8 => "This email is already registered. Please use another email or login instead.",
        11 => "Invalid email address format.",
        12 => "Incorrect password. Please try again.",
        13 => "Too many attempts. Please try again later.",
        14 => "No account found with this email.",
        19 => "Network error. Please check your connection.",
        23 => "Password is too weak. Please use at least 6 characters.",
        _ => "Authentication failed. Please try again.",
    };

    /// <summary>
    /// Codes 11, 13, 14 and 19 read the same as at sign-in. The others fall to the reset message:
    /// code 5 says the email could not be sent, not that the account is disabled.
    /// </summary>
    public static string GetResetErrorMessage(Exception e) => CodeOf(e) switch
    {
        11 => "Invalid email address format.",
        13 => "Too many attempts. Please try again later.",
        14 => "No account found with this email.",
        19 => "Network error. Please check your connection.",
        _ => "Failed to send reset email. Please try again.",
    };
}
