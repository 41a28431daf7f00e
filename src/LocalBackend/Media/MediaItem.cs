// What a media address asks for. Addresses are matched against a fixed grammar; their text is data only,
// never a file path (the cache names files by hash).
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavu.LocalBackend.Media;

public enum MediaKind { Profile, Scene, Background, Moment, Snapshot, Wallpaper, Outfit, Roleplay, Picture }

/// <param name="Code">The companion's code name, or null for media of no companion.</param>
/// <param name="Label">A short text drawn on the picture (a scene, an outfit, a wallpaper's name).</param>
public sealed record MediaItem(string Path, MediaKind Kind, string? Code, string Label, bool IsVideo)
{
    public byte[] Seed { get; } = SHA256.HashData(Encoding.UTF8.GetBytes(Path));

    public (int Width, int Height) Size => Kind switch
    {
        MediaKind.Profile or MediaKind.Outfit => (512, 512),
        MediaKind.Background => (1024, 1024),
        MediaKind.Moment => (720, 900),
        MediaKind.Snapshot => (720, 960),
        // Portrait: a scenario's picture fills a card and the whole preview screen, which show its title themselves.
        MediaKind.Roleplay => (720, 1000),
        MediaKind.Scene or MediaKind.Wallpaper => (540, 960),
        _ => (256, 256),
    };

    const int MaxPath = 200;
    static readonly Regex Safe = new(@"^[A-Za-z0-9_\-./]+$", RegexOptions.CultureInvariant);
    static readonly Regex CompanionPath = new(@"^companions/(?<code>[a-z0-9_\-]{1,32})/(?<rest>.+)$", RegexOptions.CultureInvariant);

    /// <summary>The item an address under /media/ names, or null when it names none.</summary>
    public static MediaItem? Parse(string path)
    {
        if (path.Length is 0 or > MaxPath || !Safe.IsMatch(path) || path.Contains("..") || path.Contains("//") || path.StartsWith('/')) return null;
        var video = path.EndsWith(".mp4", StringComparison.Ordinal);
        if (!video && !path.EndsWith(".png", StringComparison.Ordinal)) return null;
        var stem = path[..^4];

        if (stem.StartsWith("wallpapers/", StringComparison.Ordinal) && !stem[11..].Contains('/'))
            return video ? null : new(path, MediaKind.Wallpaper, null, Words(stem[11..]), false);

        var m = CompanionPath.Match(stem);
        if (!m.Success) return video ? null : new(path, MediaKind.Picture, null, "", false);
        var code = m.Groups["code"].Value;
        var rest = m.Groups["rest"].Value;
        var parts = rest.Split('/');
        (MediaKind Kind, string Label)? what = parts switch
        {
            ["profile"] => (MediaKind.Profile, ""),
            ["activity_fallback"] => (MediaKind.Scene, ""),
            ["scene_2d"] => (MediaKind.Scene, ""),
            ["scenes", var s] when s.EndsWith("_background", StringComparison.Ordinal) => (MediaKind.Background, SceneWords(code, s[..^11])),
            ["scenes", var s] => (MediaKind.Scene, SceneWords(code, s)),
            ["outfits", var o] when o.EndsWith("_background", StringComparison.Ordinal) => (MediaKind.Background, SceneWords(code, o[..^11])),
            ["outfits", var o] => (MediaKind.Outfit, SceneWords(code, o)),
            ["moments", _] => (MediaKind.Moment, ""),
            ["roleplays", var r] => (MediaKind.Roleplay, Words(r)),
            ["chat", _] or ["generated", _] => (MediaKind.Snapshot, ""),
            _ => null,
        };
        if (what is null) return null;
        // Only the home and scene pictures have looping videos.
        if (video && what.Value.Kind != MediaKind.Scene) return null;
        return new(path, what.Value.Kind, code, what.Value.Label, video);
    }

    static string SceneWords(string code, string id) =>
        Words(id.StartsWith(code + "_", StringComparison.Ordinal) ? id[(code.Length + 1)..] : id);

    static string Words(string id)
    {
        var w = id.Replace('_', ' ').Replace('-', ' ').Trim();
        return w.Length == 0 ? "" : char.ToUpperInvariant(w[0]) + w[1..];
    }
}
