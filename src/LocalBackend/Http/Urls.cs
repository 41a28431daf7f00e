// Media addresses: kept as paths of this backend where they point here, published as absolute URLs.
namespace Tavu.LocalBackend.Http;

public sealed class PublicUrls
{
    string _base = "";

    /// <summary>Set once the server listens (the port may have been picked at start).</summary>
    public string BaseUrl { get => _base; set => _base = value.TrimEnd('/'); }

    public string ToPublic(string? stored) =>
        string.IsNullOrEmpty(stored) ? "" : stored.StartsWith('/') ? _base + stored : stored;

    /// <summary>Whether this backend can serve one of its own stored addresses (set by the media area).</summary>
    public Func<string, bool> CanServe { get; set; } = _ => true;

    /// <summary>A video address, or the fallback picture's when this backend cannot make the video.</summary>
    public string ToPublicVideo(string? stored, string? fallback) =>
        string.IsNullOrEmpty(stored) || CanServe(stored) ? ToPublic(stored) : ToPublic(fallback);

    public string ToStored(string url) =>
        _base.Length > 0 && url.StartsWith(_base + "/", StringComparison.Ordinal) ? url[_base.Length..] : url;

    /// <summary>A media address from a client: absolute http(s) only, so no other scheme is ever handed to the app.</summary>
    public static string CheckMediaUrl(string url, string field)
    {
        if (url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
            || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw ApiException.BadRequest($"'{field}' must be an http or https address");
        return url;
    }
}
