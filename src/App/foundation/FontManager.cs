// Text fallback fonts: the colour emoji font at the end of the shared fallback list, and the font of a
// language the shipped fonts do not cover, downloaded as an asset group and put at the front. One manager per
// app services (the app's process-wide instance), frame thread only.
using SkiaSharp;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
namespace Tavu.App.Foundation;

public sealed class FontManager
{
    public const string PanelSettingsPath = "Panel Settings/CharacterScreenPanelSetting";

    public sealed record LanguageFont(string AssetKey, string DisplayLabel);

    static readonly IReadOnlyDictionary<string, LanguageFont> _registry = new Dictionary<string, LanguageFont>(StringComparer.Ordinal)
    {
        ["chinese"] = new("NotoSansSC", "Chinese font"),
    };

    readonly Dictionary<string, (FontAsset font, AssetOperation handle)> _loaded = new(StringComparer.Ordinal);
    TextSettings? _textSettings;
    FontAsset? _emojiFontAsset;
    bool _isInitialized;

    public static FontManager Instance => AppServices.Current.Fonts;

    public static IReadOnlyCollection<LanguageFont> Registry => (IReadOnlyCollection<LanguageFont>)_registry.Values;

    public bool Initialized => _isInitialized;

    /// <summary>The shared fallback list, once initialised.</summary>
    public TextSettings? TextSettings => _textSettings;

    /// <summary>The asset keys of the language fonts loaded now.</summary>
    public IReadOnlyCollection<string> LoadedKeys => _loaded.Keys;

    public void Initialize()
    {
        if (_isInitialized) return;
        var engine = EngineRuntime.Current;
        UIResources.Register(engine.Resources);
        // Without the settings resource nothing is added; a later call tries again.
        if (engine.Resources.Load<PanelSettings>(PanelSettingsPath) is not { TextSettings: { } panelText }) return;
        var text = TextSystem.Of(engine).Text;
        _textSettings = text.Settings;
        foreach (var listed in panelText.FallbackFonts)
            if (text.Fonts.Load(listed.Path) is { } font && !_textSettings.Contains(font)) _textSettings.Append(font);
        LoadEmojiFont(text.Fonts);
        _isInitialized = true;
    }

    void LoadEmojiFont(FontLibrary fonts)
    {
        _emojiFontAsset = fonts.Load(FontLibrary.EmojiResourcePath);
        if (_emojiFontAsset is not null && !_textSettings!.Contains(_emojiFontAsset)) _textSettings.Append(_emojiFontAsset);
    }

    /// <summary>Makes the language's font, if it has one, downloaded, loaded and first in the fallback list.</summary>
    public async Task EnsureLanguageReadyAsync(string? language)
    {
        if (!_isInitialized) Initialize();
        if (_textSettings is null || language is null || !_registry.TryGetValue(language, out var entry)) return;
        if (_loaded.ContainsKey(entry.AssetKey)) return;
        if (!await ResourceDownloader.EnsureDownloadedAsync(entry.AssetKey, entry.DisplayLabel)) return;
        await LoadAndApplyAsync(entry.AssetKey);
    }

    async Task LoadAndApplyAsync(string assetKey)
    {
        var delivery = ResourceDownloader.Delivery(AppServices.Current);
        delivery.RegisterLoader(ReadFont, f => f.Typeface.Dispose(), ".ttf", ".otf", ".ttc");
        var op = delivery.LoadAsset<FontAsset>(assetKey);
        await op;
        if (op.Status != AssetStatus.Succeeded || op.Result is not { } font || _loaded.ContainsKey(assetKey))
        {
            op.Release();
            return;
        }
        _loaded[assetKey] = (font, op);
        if (!_textSettings!.Contains(font)) _textSettings.Insert(0, font);
    }

    static FontAsset? ReadFont(string file) =>
        SKTypeface.FromFile(file) is { } tf ? new FontAsset("Fonts/" + tf.FamilyName, tf) : null;

    /// <summary>Takes a loaded language font of that key out of the fallback list and releases it.</summary>
    public void UnloadByAssetKey(string assetKey)
    {
        if (!_loaded.Remove(assetKey, out var entry)) return;
        _textSettings?.Remove(entry.font);
        entry.handle.Release();
    }
}
