// The active companion's fetched moments with their paging cursor, the unread count and the seen mark.
// One per app (kept on the engine, so parallel tests each have their own). A page that arrives for another
// companion or account than the one active now changes nothing, and a new account starts with an empty feed.
using System.Globalization;
using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
namespace Tavu.App.Features;

public sealed class MomentsDataService : IFrameSystem
{
    public const string FeedEndpoint = "/api/tavu_app/moments/feed";

    string? _accountId;

    /// <summary>The service of the calling frame thread's app, created on first use.</summary>
    public static MomentsDataService Instance => Of(EngineRuntime.Current);

    public static MomentsDataService Of(EngineRuntime engine) =>
        engine.GetSystem<MomentsDataService>() ?? engine.AddSystem(new MomentsDataService());

    /// <summary>Newest first as the server sends them. A first page replaces the list object.</summary>
    public List<Moment> Moments { get; private set; } = new();

    /// <summary>The cursor the next page is asked with.</summary>
    public int Cursor { get; private set; }

    public bool HasMore { get; private set; }

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }

    /// <summary>The active companion's id: through the character manager when there is one, else from the store it reads.</summary>
    internal static long ActiveCompanionId() =>
        CharacterManager.Instance?.GetActiveCharacterId() ?? LocalStorage.Instance.GetLong(LSKey.SelectedCharacterID);

    static string? SignedInAccount() => AppServices.Current.Auth.GetUserAuthID();

    /// <summary>Forgets the previous account's feed and likes when another account signed in since; the main
    /// scene calls it when it starts, and every fetch does.</summary>
    public void CheckAccount()
    {
        var account = SignedInAccount();
        if (string.Equals(account, _accountId, StringComparison.Ordinal)) return;
        _accountId = account;
        ClearMoments();
        MomentsLikeStatus.RefreshCache();
    }

    /// <summary>Loads one page; true when the page was read. Any failure leaves the list, cursor and flag as they were.</summary>
    public async Task<bool> FetchMoments(int currentCursor)
    {
        CheckAccount();
        var account = _accountId;
        var companion = ActiveCompanionId();
        var query = new Dictionary<string, string>
        {
            ["character_id"] = companion.ToString(CultureInfo.InvariantCulture),
            ["cursor"] = currentCursor.ToString(CultureInfo.InvariantCulture),
        };
        var (ok, text) = await HTTPRequest.Get(FeedEndpoint, query);
        if (!ok || string.IsNullOrEmpty(text)) return false;
        MomentsApiResponse? page;
        try { page = HTTPRequest.ParseResponse<MomentsApiResponse>(text); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            DevLog.Warn("[Moments] unreadable feed page: " + e.Message);
            return false;
        }
        if (page is null) return false;
        // A late page of the previous companion or account must not fill the feed now on screen.
        if (companion != ActiveCompanionId() || !string.Equals(account, SignedInAccount(), StringComparison.Ordinal))
            return false;

        var items = page.Items ?? new List<Moment>();
        items.RemoveAll(m => m is null);
        Cursor = page.Cursor;
        if (currentCursor == 0) Moments = items;
        else Moments.AddRange(items);
        HasMore = page.HasMore;
        return true;
    }

    /// <summary>Empties the list (the same object), and paging starts again from the newest page.</summary>
    public void ClearMoments()
    {
        Moments.Clear();
        Cursor = 0;
        HasMore = false;
    }

    static string SeenMarkKey() =>
        LSKey.MostRecentViewedMomentID + "_" + ActiveCompanionId().ToString(CultureInfo.InvariantCulture);

    /// <summary>How many held moments are newer than the seen mark; all of them when no held moment is the mark.</summary>
    public int GetUnreadMomentsCount()
    {
        var mark = LocalStorage.Instance.GetInt(SeenMarkKey());
        if (mark == 0) return Moments.Count;
        var index = Moments.FindIndex(m => m.Id == mark);
        return index < 0 ? Moments.Count : index;
    }

    /// <summary>Stores the newest held moment as seen; with none held nothing is stored.</summary>
    public void SetMostRecentViewedMomentId()
    {
        if (Moments.Count == 0) return;
        LocalStorage.Instance.SetInt(SeenMarkKey(), Moments[0].Id);
    }
}
