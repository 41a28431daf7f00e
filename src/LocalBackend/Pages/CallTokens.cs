// Custom sign-in tokens for the call page: opaque, random, short-lived, kept only as hashes. They are not
// ID tokens, so an address with one in it opens the call page and nothing else.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tavu.LocalBackend.Pages;

public sealed record CallGrant(string LocalId, long UserId, DateTimeOffset Expires);

public sealed class CallTokens(TimeProvider time)
{
    public static readonly TimeSpan Life = TimeSpan.FromMinutes(5);
    const int MaxLive = 10_000;
    readonly ConcurrentDictionary<string, CallGrant> _grants = new(StringComparer.Ordinal);

    public string Issue(string localId, long userId)
    {
        var now = time.GetUtcNow();
        if (_grants.Count >= MaxLive)
            foreach (var (k, g) in _grants) if (g.Expires <= now) _grants.TryRemove(k, out _);
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        _grants[Hash(token)] = new CallGrant(localId, userId, now + Life);
        return token;
    }

    /// <summary>The grant of a live token, or null.</summary>
    public CallGrant? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var key = Hash(token);
        if (!_grants.TryGetValue(key, out var g)) return null;
        if (g.Expires > time.GetUtcNow()) return g;
        _grants.TryRemove(key, out _);
        return null;
    }

    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
