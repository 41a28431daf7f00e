// The user's likes of moments, kept on the device only: the stored list (newest like first, at most 20 ids,
// one list for all companions) and an in-memory set filled from it on first use. The set belongs to the account
// it was filled for, so another account never sees the first one's likes.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
namespace Tavu.App.Features;

public static partial class MomentsLikeStatus
{
    public const int MaxStoredLikes = 20;

    /// <summary>The in-memory set of one app (kept on the engine, so parallel tests each have their own).</summary>
    internal sealed class Cache : IFrameSystem
    {
        public readonly HashSet<int> LovedMomentsCache = new();
        public bool CacheInitialized;
        public string? AccountId;
        public Random Random = new();

        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
    }

    internal static Cache State
    {
        get
        {
            var engine = EngineRuntime.Current;
            return engine.GetSystem<Cache>() ?? engine.AddSystem(new Cache());
        }
    }

    static string? SignedInAccount() => AppServices.Current.Auth.GetUserAuthID();

    /// <summary>The stored ids in order; parts that are not whole numbers are dropped.</summary>
    internal static List<int> ReadStored()
    {
        var text = LocalStorage.Instance.GetString(LSKey.LovedMomentIDs);
        var ids = new List<int>();
        if (string.IsNullOrEmpty(text)) return ids;
        foreach (var part in text.Split(','))
            if (int.TryParse(part.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                ids.Add(id);
        return ids;
    }

    static void Store(List<int> ids) =>
        LocalStorage.Instance.SetString(LSKey.LovedMomentIDs, string.Join(",", ids.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    /// <summary>Fills the set again from the signed-in account's stored list.</summary>
    public static void RefreshCache()
    {
        var state = State;
        state.LovedMomentsCache.Clear();
        foreach (var id in ReadStored()) state.LovedMomentsCache.Add(id);
        state.AccountId = SignedInAccount();
        state.CacheInitialized = true;
    }

    static Cache Filled()
    {
        var state = State;
        if (!state.CacheInitialized || !string.Equals(state.AccountId, SignedInAccount(), StringComparison.Ordinal))
            RefreshCache();
        return state;
    }

    public static bool IsLovedMoment(int momentId) => Filled().LovedMomentsCache.Contains(momentId);

    /// <summary>Puts the like at the front of the stored list, keeping the newest 20.</summary>
    public static void AddLovedMomentId(int momentId)
    {
        var ids = ReadStored();
        ids.RemoveAll(i => i == momentId);
        ids.Insert(0, momentId);
        if (ids.Count > MaxStoredLikes) ids.RemoveRange(MaxStoredLikes, ids.Count - MaxStoredLikes);
        Store(ids);
        // Refilled from the store, so a like pushed out of the 20 is no longer liked.
        if (State.CacheInitialized) RefreshCache();
    }

    public static void RemoveLovedMomentId(int momentId)
    {
        var text = LocalStorage.Instance.GetString(LSKey.LovedMomentIDs);
        if (string.IsNullOrEmpty(text)) return;
        var ids = ReadStored();
        if (!ids.Contains(momentId)) return;
        ids.RemoveAll(i => i == momentId);
        Store(ids);
        var state = State;
        if (state.CacheInitialized) state.LovedMomentsCache.Remove(momentId);
    }
}
