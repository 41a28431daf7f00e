/*
 * Drives the settings stack with pointer taps and checks each change twice: on screen, through
 * controllers and labels, and on the backend, by reading its store and database directly.
 * OpenSettings takes a fresh MediaRig from the main scene to the settings controller, and each
 * test goes on from there. Server answers arrive some frames after a tap, so the tests wait with
 * RunUntil before they assert. The backend is shared through the class fixture; the two tests use
 * different companions, so a wallpaper or message written by one lands in a thread the other does
 * not read.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Media;
using Tavu.Engine.Platform.Pickers;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Storage;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.Chat.Media;

/// <summary>The chat's settings stack: the background preview, the wallpapers (catalog and upload) and clearing
/// the history, against the in-process backend.</summary>
public class ChatSettingsTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Waits for the controller to be on top of the stack, then lets 0.6 s pass so that later taps,
    /// which aim at an element's current position, don't hit a screen still moving.
    /// </summary>
    static ChatSettingsController OpenSettings(MediaRig rig)
    {
        rig.OpenChat();
        rig.Tap(rig.C("messenger-settings"));
        rig.App.RunUntil(() => rig.Chat.ChatSettingsNavigation?.TopViewController is ChatSettingsController);
        rig.Settle(0.6);
        return (ChatSettingsController)rig.Chat.ChatSettingsNavigation!.TopViewController!;
    }

    /// <summary>
    /// Reads the stored column and not the client's cached config, so a wait on it ends only when
    /// the change has reached the database.
    /// </summary>
    string? ServerBackground(string thread) =>
        backend.Backend.Services.GetRequiredService<Database>().Read(s =>
            s.One("SELECT media_url FROM thread_configs WHERE thread_id=$t", r => r.Str("media_url"), ("$t", thread)));

    /// <summary>
    /// Finds the label by its text, so First throws if the row shows neither word.
    /// </summary>
    static Label Preview(ChatSettingsController s) =>
        s.BackgroundItem!.QueryAll<Label>().First(l => l.Text is "Default" or "Custom");

    [Fact]
    public void Clearing_the_history_asks_first_empties_the_thread_on_the_backend_and_in_the_chat_and_keeps_the_screen()
    {
        using var rig = new MediaRig(backend, Seed.Dovran);
        ChatSeed.Add(backend, rig.Thread, 3);
        var settings = OpenSettings(rig);
        Assert.Equal("Default", Preview(settings).Text);
        Assert.NotEmpty(rig.Chat.Store.Messages);

        // First round: the secondary button declines, and the thread must still hold its messages
        // on the backend.
        rig.Tap(settings.View.Q("chat-settings-clear")!);
        rig.App.RunUntil(() => rig.Scene.Modal.IsShown);
        Assert.Contains(rig.Scene.Modal.Container.QueryAll<Label>(), l => l.Text == "Are you sure you want to clear this chat history? This action is irreversible.");
        rig.Settle(0.4);
        rig.Tap(rig.Scene.Modal.Container.Q("modal-secondary-button")!);
        rig.App.RunUntil(() => !rig.Scene.Modal.IsShown);
        Assert.NotEmpty(backend.Backend.Services.GetRequiredService<ChatStore>().Page(rig.Thread, 0, 50).Messages);

        rig.Tap(settings.View.Q("chat-settings-clear")!);
        rig.App.RunUntil(() => rig.Scene.Modal.IsShown);
        rig.Settle(0.4);
        rig.Tap(rig.Scene.Modal.Container.Q("modal-primary-button")!);
        // The store must be empty and the dialog gone; waiting for just one could let the asserts
        // below run halfway through.
        rig.App.RunUntil(() => rig.Chat.Store.Messages.Count == 0 && !rig.Scene.Modal.IsShown);
        Assert.Empty(backend.Backend.Services.GetRequiredService<ChatStore>().Page(rig.Thread, 0, 50).Messages);
        Assert.Same(settings, rig.Chat.ChatSettingsNavigation!.TopViewController);
    }

    [Fact]
    public void A_catalog_wallpaper_and_an_uploaded_photo_become_the_threads_background_and_the_preview_follows()
    {
        using var rig = new MediaRig(backend, Seed.Lirra);
        ScriptedPicker.Install(rig.App, new PickResult(PickStatus.Picked, ScriptedPicker.JpegFile(90, 160, new Rgba32(90, 160, 220))));
        var settings = OpenSettings(rig);
        rig.Tap(settings.View.Q("chat-settings-background")!);
        // One child would be the default tile alone; the test taps tiles[1], so it needs at least
        // one catalog entry loaded.
        rig.App.RunUntil(() => rig.Chat.ChatSettingsNavigation!.TopViewController is SetWallpaperController w && !w.IsLoading && w.Gallery!.ChildCount > 1);
        var screen = (SetWallpaperController)rig.Chat.ChatSettingsNavigation!.TopViewController!;
        rig.Settle(0.8);
        var tiles = screen.Gallery!.Children.ToList();
        // Nothing chosen yet: the default tile carries the frame and its caption; the others are (w - 16) / 3 wide.
        Assert.True(tiles[0].HasClass("media-tile-selected"));
        Assert.Contains(tiles[0].QueryAll<Label>(), l => l.Text == "Default");
        Assert.Equal(screen.ComputeTileWidth(), tiles[1].Style.Width!.Value.Value);
        // Tiles are 9:16 portraits, so a width of 90 gives a height of 160; compared to three
        // decimals because of float rounding.
        Assert.Equal(screen.ComputeTileWidth() * 16f / 9f, tiles[1].Style.Height!.Value.Value, 3);
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor("chat-set-wallpaper.png")));
        Screenshots.Match("chat-set-wallpaper.png", Screenshots.Raster);

        rig.Tap(tiles[1]);
        rig.App.RunUntil(() => ServerBackground(rig.Thread) is { Length: > 0 });
        // The children are read again from the gallery, because the tiles list is a copy taken
        // before the tap.
        rig.App.RunUntil(() => screen.Gallery!.Children.ElementAt(1).HasClass("media-tile-selected"));
        Assert.False(screen.Gallery!.Children.First().HasClass("media-tile-selected"));
        rig.App.RunUntil(() => ToastPresenter.Instance?.Current?.QueryAll<Label>().Any(l => l.Text == "Wallpaper updated") == true);
        var catalogUrl = ThreadConfigService.Of(rig.App.Engine).GetCachedThreadConfig(rig.Thread)!.Background!.MediaUrl;

        // A gallery photo: uploaded, registered for the thread, applied, and listed after the default tile.
        rig.Tap(screen.View.Q("wallpaper-choose-photos")!);
        // The cached URL may carry a host before the stored path, so plain inequality could hold
        // at once. The suffix test stays false while the server still has the catalog picture and
        // turns true only for another one.
        rig.App.RunUntil(() => ServerBackground(rig.Thread) is { } u && !catalogUrl!.EndsWith(u, StringComparison.Ordinal));
        // Done when the placeholder is gone and exactly one tile, the last, is selected; this also
        // proves that the catalog tile lost its frame.
        rig.App.RunUntil(() => screen.Gallery!.Q("wallpaper-uploading-tile") is null
            && screen.Gallery.Children.Count(t => t.HasClass("media-tile-selected")) == 1
            && screen.Gallery.Children.Last().HasClass("media-tile-selected"));
        Assert.NotEqual(catalogUrl, ThreadConfigService.Of(rig.App.Engine).GetCachedThreadConfig(rig.Thread)!.Background!.MediaUrl);

        rig.Chat.ChatSettingsNavigation!.PopViewController(false);
        rig.Settle(0.4);
        // The same settings controller was under the wallpaper screen all along, so its label must
        // have been updated without reopening.
        Assert.Equal("Custom", Preview(settings).Text);
    }
}
