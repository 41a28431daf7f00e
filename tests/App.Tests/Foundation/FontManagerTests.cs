/*
 * Checks how FontManager puts a downloaded language font in front of the text system's fallback
 * fonts and takes it out again. FontRig offers one font group through a scripted asset source,
 * whose request counters show when the network was used. EnsureLanguageReadyAsync does the
 * loading, and clearing the group through ResourceDownloader undoes it. The last test uses plain
 * headless hosts to check what Initialize does about the emoji font and missing settings.
 */
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI.Text;

namespace Tavu.App.Tests.Foundation;

public class FontManagerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// FontRig reads this file from the machine, so tests built on it fail with an exception where
    /// the font isn't installed at this path.
    /// </summary>
    const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// The loaded font reports this path although its asset is named lang.ttf, so tests recognise
    /// the font by it.
    /// </summary>
    const string LangPath = "Fonts/DejaVu Sans";

    static AssetRig FontRig(BackendFixture backend)
    {
        var rig = new AssetRig(backend);
        rig.Source.AddGroup("NotoSansSC", "Font", [], ("lang.ttf", File.ReadAllBytes(FontFile)));
        return rig;
    }

    [Fact]
    public void A_language_without_a_font_group_completes_without_the_network()
    {
        using var rig = FontRig(backend);
        var fonts = rig.App.Services.Fonts;
        rig.App.Await(fonts.EnsureLanguageReadyAsync("english"));
        Assert.True(fonts.Initialized);
        Assert.Equal(0, rig.Source.CatalogRequests);
        Assert.Empty(fonts.LoadedKeys);
    }

    [Fact]
    public void The_language_font_goes_first_once_and_unloading_takes_it_out_until_the_next_call()
    {
        using var rig = FontRig(backend);
        var front = rig.Document(1000, "front");
        var fonts = rig.App.Services.Fonts;
        fonts.Initialize();
        var settings = fonts.TextSettings!;
        var emoji = TextSystem.Of(rig.Engine).Text.Fonts.Emoji;
        // An emoji font exists only on some machines. Where there is one, it has to be the last
        // fallback.
        if (emoji is not null) Assert.Same(emoji, settings.Fallbacks[^1]);

        rig.App.Await(fonts.EnsureLanguageReadyAsync("chinese"));
        var font = settings.Fallbacks[0];
        Assert.Equal(LangPath, font.Path);
        Assert.Equal(["NotoSansSC"], fonts.LoadedKeys);
        Assert.Empty(front.Root.Children);

        // Snapshot of the settings version and both request counters. Equality after the repeated
        // call shows that it neither touched the fallback list nor asked the server.
        var before = (settings.Version, rig.Source.FileRequests.Count, rig.Source.CatalogRequests);
        rig.App.Await(fonts.EnsureLanguageReadyAsync("chinese"));
        Assert.Equal(before, (settings.Version, rig.Source.FileRequests.Count, rig.Source.CatalogRequests));

        var listed = rig.App.Await(ResourceDownloader.ListCachedAsync());
        Assert.Contains(new ResourceDownloader.CacheInfo("NotoSansSC", "Font", 0), listed);

        // Clearing the group does more than delete files: the font leaves the fallbacks, its key
        // is dropped and the reference count falls to 0. Pending bytes above 0 then show that the
        // group has to be downloaded again.
        rig.App.Await(ResourceDownloader.ClearAsync("NotoSansSC"));
        Assert.DoesNotContain(font, settings.Fallbacks);
        Assert.Empty(fonts.LoadedKeys);
        Assert.Equal(0, rig.Delivery.ReferenceCount("NotoSansSC"));
        Assert.True(rig.App.Await(ResourceDownloader.GetPendingBytesAsync("NotoSansSC")) > 0);

        rig.App.Await(fonts.EnsureLanguageReadyAsync("chinese"));
        Assert.Equal(LangPath, settings.Fallbacks[0].Path);
        // The path is the same but the object is not: the font was loaded anew instead of the
        // released one being put back.
        Assert.NotSame(font, settings.Fallbacks[0]);

        var rows = rig.SettledRows("system/asset_download/complete", "system/asset_download/complete", "system/asset_cache/cleared").Select(r => (r.EventName, r.Payload)).ToList();
        // Two downloads completed, one before and one after the clearing. The repeated call
        // between them must not add a third row.
        Assert.Equal(2, rows.Count(r => r == ("system/asset_download/complete", "{\"message\":\"NotoSansSC\"}")));
        Assert.Single(rows, r => r == ("system/asset_cache/cleared", "{\"message\":\"NotoSansSC\"}"));
    }

    [Fact]
    public void A_failed_font_download_loads_nothing()
    {
        using var rig = FontRig(backend);
        rig.Source.FileFailure = "gone";
        var fonts = rig.App.Services.Fonts;
        // The awaited call ends normally despite the failed download, so a caller learns of the
        // failure from LoadedKeys and not from an exception.
        rig.App.Await(fonts.EnsureLanguageReadyAsync("chinese"));
        Assert.Empty(fonts.LoadedKeys);
        Assert.DoesNotContain(fonts.TextSettings!.Fallbacks, f => f.Path == LangPath);
    }

    [Fact]
    public void The_emoji_font_is_not_added_twice_and_a_missing_settings_resource_adds_nothing()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var text = TextSystem.Of(engine).Text;
        if (text.Fonts.Emoji is { } emoji)
        {
            // The emoji font is already in the list before Initialize runs, which must recognise
            // it by reference and not append it again.
            text.Settings.Append(emoji);
            var fonts = new FontManager();
            fonts.Initialize();
            Assert.Single(text.Settings.Fallbacks, f => ReferenceEquals(f, emoji));
        }

        var empty = Directory.CreateTempSubdirectory("tavu-fonts-");
        try
        {
            using var bare = new HeadlessHost();
            // An empty folder has no settings resource to load. Initialize must then return
            // without an exception, stay uninitialised and leave the fallbacks empty.
            bare.Engine.Resources = new Resources(empty.FullName);
            var fonts = new FontManager();
            fonts.Initialize();
            Assert.False(fonts.Initialized);
            Assert.Null(fonts.TextSettings);
            Assert.Empty(TextSystem.Of(bare.Engine).Text.Settings.Fallbacks);
        }
        finally { empty.Delete(true); }
    }
}
