using SkiaSharp;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI.Text;

/// <summary>Resolves fonts by resource path: a TTF/OTF under the assets folder, else a known system face.
/// "Fonts/NotoColorEmoji Color" is the colour emoji font of the system (Debian's fonts-noto-color-emoji);
/// without it that path resolves to nothing and emoji are left out. One library per engine.</summary>
public sealed class FontLibrary
{
    public const string EmojiResourcePath = "Fonts/NotoColorEmoji Color";

    static readonly string[] EmojiFiles =
    [
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/google-noto-emoji/NotoColorEmoji.ttf",
    ];

    static readonly string[] CjkFiles =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
    ];

    static readonly string[] CjkBoldFiles = ["/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"];

    readonly Resources? _resources;
    readonly Dictionary<string, FontAsset?> _cache = new(StringComparer.Ordinal);
    readonly object _lock = new();
    FontAsset? _default, _defaultBold, _cjk, _cjkBold;
    bool _cjkLooked;

    public FontLibrary(Resources? resources = null, TextSettings? settings = null)
    {
        _resources = resources;
        Settings = settings ?? new TextSettings();
    }

    /// <summary>The shared text settings: the fallback chain every label uses.</summary>
    public TextSettings Settings { get; }

    /// <summary>The face used when a label names no font (or one that cannot be found).</summary>
    public FontAsset Default => _default ??= FromSystem("Sans", "DejaVu Sans", SKFontStyle.Normal);

    public FontAsset DefaultBold => _defaultBold ??= FromSystem("Sans Bold", "DejaVu Sans", SKFontStyle.Bold);

    /// <summary>The colour emoji font, or null when the system has none.</summary>
    public FontAsset? Emoji => Load(EmojiResourcePath);

    /// <summary>Noto Sans CJK when installed, else null.</summary>
    public FontAsset? Cjk(bool bold = false)
    {
        lock (_lock)
        {
            if (!_cjkLooked)
            {
                _cjkLooked = true;
                _cjk = FromFiles("Noto Sans CJK", CjkFiles, false);
                _cjkBold = FromFiles("Noto Sans CJK Bold", CjkBoldFiles, false) ?? _cjk;
            }
            return bold ? _cjkBold : _cjk;
        }
    }

    /// <summary>The font at a resource path (without extension), or null (logged once) when there is none.</summary>
    public FontAsset? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = path.Replace('\\', '/').Trim('/');
        lock (_lock)
        {
            if (_cache.TryGetValue(key, out var hit)) return hit;
            var font = Resolve(key);
            if (font is null) DevLog.Warn($"font '{key}' not found");
            _cache[key] = font;
            return font;
        }
    }

    /// <summary>The bold face of a font path: "X-Regular" becomes "X-Bold", else "X-Bold" or "X Bold" is tried.
    /// Null when none exists (the caller synthesises bold).</summary>
    public FontAsset? LoadBold(string path)
    {
        var key = path.Replace('\\', '/').Trim('/');
        string[] candidates = key.EndsWith("-Regular", StringComparison.Ordinal)
            ? [key[..^"-Regular".Length] + "-Bold"]
            : [key + "-Bold", key + " Bold"];
        foreach (var c in candidates)
        {
            lock (_lock)
            {
                if (_cache.TryGetValue(c, out var hit)) { if (hit is not null) return hit; continue; }
                var f = Resolve(c);
                _cache[c] = f;
                if (f is not null) return f;
            }
        }
        return null;
    }

    FontAsset? Resolve(string key)
    {
        if (string.Equals(key, EmojiResourcePath, StringComparison.OrdinalIgnoreCase))
        {
            var inAssets = FromAssets(key, emoji: true);
            return inAssets ?? FromFiles(key, EmojiFiles, true);
        }
        return FromAssets(key, emoji: false);
    }

    FontAsset? FromAssets(string key, bool emoji)
    {
        if (_resources is null) return null;
        foreach (var ext in new[] { ".ttf", ".otf", ".ttc" })
        {
            var file = System.IO.Path.Combine(_resources.Root, key + ext);
            if (!File.Exists(file)) continue;
            try
            {
                var tf = SKTypeface.FromFile(file);
                if (tf is not null) return new FontAsset(key, tf, emoji);
            }
            catch (Exception e) { DevLog.Error($"font '{key}' could not be read: {e.Message}"); }
        }
        return null;
    }

    static FontAsset? FromFiles(string key, string[] files, bool emoji)
    {
        foreach (var f in files)
        {
            if (!File.Exists(f)) continue;
            var tf = SKTypeface.FromFile(f);
            if (tf is not null) return new FontAsset(key, tf, emoji);
        }
        return null;
    }

    static FontAsset FromSystem(string key, string family, SKFontStyle style)
    {
        var tf = SKFontManager.Default.MatchFamily(family, style) ?? SKTypeface.FromFamilyName(family, style) ?? SKTypeface.Default;
        return new FontAsset(key, tf);
    }
}
