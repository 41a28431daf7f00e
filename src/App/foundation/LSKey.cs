// Names of the app's fixed per-user keys, and the builders of per-companion and per-thread keys.
namespace Tavu.App.Foundation;

/// <summary>
/// Keys for values kept per user on the device. LocalStorage puts the signed-in id and "__" in
/// front of a key, so for the id "u1" EnergyPoints is stored under "u1__EnergyPoints". Each
/// constant's text is its own identifier through nameof, so renaming one changes the stored key and
/// values saved under the old name are no longer found. A new constant must also be added to All by
/// hand.
/// </summary>
public static class LSKey
{
    /// <summary>
    /// A key carries no type. LocalStorage writes longs as text and bools as the integers 1 and 0,
    /// so read a key with the getter that matches its setter.
    /// </summary>
    public const string TavuUserID = nameof(TavuUserID);
    public const string language = nameof(language);
    public const string EnergyPoints = nameof(EnergyPoints);
    public const string SelectedCharacterID = nameof(SelectedCharacterID);
    public const string IceBreakerDisplayTime = nameof(IceBreakerDisplayTime);
    public const string MostRecentViewedMomentID = nameof(MostRecentViewedMomentID);
    public const string LovedMomentIDs = nameof(LovedMomentIDs);
    public const string AffinityScore = nameof(AffinityScore);
    public const string UserName = nameof(UserName);
    public const string UserBirthday = nameof(UserBirthday);
    public const string UserGender = nameof(UserGender);
    public const string UserRelationship = nameof(UserRelationship);
    public const string UserLocale = nameof(UserLocale);
    public const string UserEmail = nameof(UserEmail);
    public const string IsPrivateModeEnabled = nameof(IsPrivateModeEnabled);
    public const string UserProfilePicture = nameof(UserProfilePicture);
    public const string HasSeenClickIndicator = nameof(HasSeenClickIndicator);
    public const string UseLocalSocketServer = nameof(UseLocalSocketServer);
    public const string WebChatHostOverride = nameof(WebChatHostOverride);
    public const string IsNYUser = nameof(IsNYUser);
    public const string LastNYDisclosureShownUnixMs = nameof(LastNYDisclosureShownUnixMs);

    /// <summary>The 21 fixed keys in the order the stored-value browser lists them.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        TavuUserID, language, EnergyPoints, SelectedCharacterID, IceBreakerDisplayTime, MostRecentViewedMomentID,
        LovedMomentIDs, AffinityScore, UserName, UserBirthday, UserGender, UserRelationship, UserLocale, UserEmail,
        IsPrivateModeEnabled, UserProfilePicture, HasSeenClickIndicator, UseLocalSocketServer, WebChatHostOverride,
        IsNYUser, LastNYDisclosureShownUnixMs,
    ];

    /// <summary>
    /// Builder results are not in All, since they depend on the id: "c7" gives
    /// "LastGreetingTime_c7". A null or empty id gives the bare prefix.
    /// </summary>
    public static string GetLastGreetingTimeKey(string companionId) => "LastGreetingTime_" + companionId;
    public static string GetLastLoadedSceneIdKey(string companionId) => "LastLoadedSceneId_" + companionId;
    public static string GetComposerDraftKey(string threadId) => "ComposerDraft_" + threadId;
}
