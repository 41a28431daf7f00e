namespace Tavu.App.Account;

/// <summary>What the main scene hands the profile screen when it opens it.</summary>
public sealed class ProfileData
{
    /// <summary>The user's energy when the screen was opened; not refreshed while it is open.</summary>
    public float ChatCredit;
}

/// <summary>The profile update that sets the user's picture.</summary>
public sealed class UpdateProfilePictureRequest
{
    public string profile_picture_url = "";
}
