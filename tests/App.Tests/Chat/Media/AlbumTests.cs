/*
 * Checks the photo album against the in-process backend, from its first page to the full-screen
 * viewer. Most tests open it through the main screen's memory button and wait until a page or an
 * error has arrived; the refusal test builds the controller itself, and the last one checks only
 * the data classes. Photos are seeded straight into the backend's ChatStore as image messages, and
 * each scene test picks a companion whose thread suits its case.
 */
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Chat;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Storage;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.Chat.Media;

/// <summary>The thread album from the main screen's memory button: pages of twelve, paging by scrolling, the
/// viewer on a tapped photo, and the empty album.</summary>
public class AlbumTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Opens the album as a user does and takes the controller from the navigation stack. An error
    /// view also ends the wait, so a failed load reaches the test's assertions instead of hanging
    /// here.
    /// </summary>
    static AlbumController Open(MainSceneRig rig)
    {
        rig.Tap("memory-button");
        var album = (AlbumController)rig.Game.OpenStack!.RootViewController!;
        rig.App.RunUntil(() => album.HasLoadedFirstPage || album.ErrorState is not null);
        rig.App.Host.RunSeconds(0.8);
        return album;
    }

    [Fact]
    public void Pages_of_twelve_extend_near_the_end_and_a_tap_opens_the_viewer_on_every_photo_loaded()
    {
        using var rig = new MainSceneRig(backend, companion: Seed.Torvin);
        var thread = rig.UserId + "." + Seed.Torvin;
        var chat = backend.Backend.Services.GetRequiredService<ChatStore>();
        // Fifteen photos make one full page of 12 and a rest of 3. The number in the query gives
        // each a distinct address for the same picture file.
        for (int i = 0; i < 15; i++)
            chat.Add(thread, long.Parse(rig.UserId), "bot", "", "image",
                JsonSerializer.Serialize(new { image_url = "/media/companions/dovran/chat/old_town.png?n=" + i }));
        var album = Open(rig);
        Assert.Equal(thread, album.ThreadId);
        Assert.Equal(12, album.Items.Count);
        Assert.Equal(12, album.Gallery!.ChildCount);
        var tile = album.Gallery.Children.First();
        Assert.Equal(album.ComputeTileWidth(), tile.Style.Width!.Value.Value);
        // Tiles are 16:9 upright, so a width of 90 would give a height of 160; the comparison
        // allows for float rounding at three decimals.
        Assert.Equal(album.ComputeTileWidth() * 16f / 9f, tile.Style.Height!.Value.Value, 3);
        // Waits until each tile shows the cached texture of its own thumbnail, so the screenshot
        // doesn't catch a tile still loading and a mixed-up order would not pass.
        rig.App.RunUntil(() => album.Items.Select((item, i) => (item, tile: album.Gallery.Children.ElementAt(i)))
            .All(p => p.tile.Style.BackgroundImage?.Texture is { } t && Tavu.App.Foundation.ImageCache.GetCached(p.item.PrimaryThumbnailUrl!, true) == t));
        rig.App.Host.RunSeconds(0.3);
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor("chat-album.png")));
        Screenshots.Match("chat-album.png", Screenshots.Raster);

        var scroll = album.Scroll!;
        // Jumps to the scroller's highest value, the end of the content, which triggers the next
        // page: 12 + 3 = 15.
        scroll.ScrollOffset = new Vector2(0, scroll.VerticalScroller.HighValue);
        rig.App.RunUntil(() => album.Items.Count == 15 && !album.IsFetching);
        Assert.Equal(15, album.Gallery!.ChildCount);
        // The last page says there is no more: scrolling again asks for nothing.
        scroll.ScrollOffset = Vector2.Zero;
        scroll.ScrollOffset = new Vector2(0, scroll.VerticalScroller.HighValue);
        Assert.False(album.IsFetching);

        // The index is zero-based while the viewer's counter is one-based, so tile 13 reads "14 /
        // 15". The viewer receives all the loaded photos, including those from the second page.
        album.OnTileClicked(13);
        var viewer = ImageViewerManager.Instance;
        rig.App.RunUntil(() => viewer.IsOpen);
        Assert.Equal(15, viewer.CurrentImageUrls.Count);
        Assert.Equal(13, viewer.CurrentIndex);
        Assert.Equal(album.Items[13].PrimaryMediaUrl, viewer.CurrentImageUrls[13]);
        Assert.Equal(thread, viewer.CurrentOptions!.SourceThreadId);
        Assert.Null(viewer.CurrentOptions.ReportContext);
        rig.App.RunUntil(() => viewer.Layer!.Q<Label>("image-counter")!.Text == "14 / 15");
    }

    [Fact]
    public void A_thread_without_photos_shows_the_empty_album()
    {
        using var rig = new MainSceneRig(backend, companion: Seed.Lirra);
        // Relies on no photo having been added to this companion's thread in the shared backend.
        var album = Open(rig);
        Assert.Empty(album.Items);
        Assert.NotNull(album.EmptyState);
        Assert.Contains(album.EmptyState!.QueryAll<Label>(), l => l.Text == "No photos yet.\nPhotos you receive will appear here.");
        Assert.Equal(0, album.Gallery!.ChildCount);
    }

    [Fact]
    public void A_first_page_the_backend_refuses_shows_the_error_view_whose_retry_asks_again()
    {
        using var rig = new MainSceneRig(backend, companion: Seed.Lirra);
        // Another user's thread: the backend answers with an error, not a page.
        var album = new AlbumController("424242." + Seed.Lirra);
        // The memory button would open the signed-in user's own thread, so this album is put on
        // the scene's root through a navigation stack of its own.
        var stack = new UINavigationController(album);
        stack.Show(rig.Root);
        rig.App.RunUntil(() => album.ErrorState is not null && !album.IsFetching);
        Assert.Contains(album.ErrorState!.QueryAll<Label>(), l => l.Text == "Couldn't load album.");
        Assert.False(album.HasLoadedFirstPage);
        var retry = album.ErrorState.Q<Button>("album-retry")!;
        // Keeps the first error view, so that the one built after the retry can be told apart by
        // reference.
        var first = album.ErrorState;
        // The view has to be in its final place before the button's bounds are read, otherwise the
        // tap could miss it.
        rig.App.Host.RunSeconds(0.5);
        rig.App.Host.RunFrame();
        var r = retry.WorldBound;
        var c = rig.Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        rig.App.Host.PointerDown(c.X, c.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.PointerUp(c.X, c.Y);
        rig.App.Host.RunFrame();
        // The retry removes the old error view at once, before the new answer arrives. As the
        // backend refuses again, a different error view must follow.
        Assert.Null(first.Parent);
        rig.App.RunUntil(() => album.ErrorState is not null && album.ErrorState != first && !album.IsFetching);
        Assert.Empty(album.Items);
    }

    [Fact]
    public void An_entry_without_thumbnails_shows_its_first_picture_and_missing_keys_keep_their_defaults()
    {
        // The three cases are pictures only, nothing at all, and both: the thumbnail wins when
        // present, the first picture stands in for it, and null is left when there is neither.
        var a = new AlbumMediaItemData { MediaUrls = ["https://x.test/a.png"] };
        var b = new AlbumMediaItemData();
        var c = new AlbumMediaItemData { MediaUrls = ["https://x.test/c.png"], ThumbnailUrls = ["https://x.test/c_t.png"] };
        Assert.Equal("https://x.test/a.png", a.PrimaryThumbnailUrl);
        Assert.Null(b.PrimaryThumbnailUrl);
        Assert.Equal("https://x.test/c_t.png", c.PrimaryThumbnailUrl);
        // The item's JSON has no media type and no thumbnails, so "image" must come from the
        // default and "u" from the fallback to the first picture.
        var page = Tavu.App.Foundation.WireJson.Read<AlbumPageResponseData>("""{"items":[{"id":3,"media_urls":["u"]}],"has_more":true,"next_cursor":""}""")!;
        Assert.True(page.HasMore);
        Assert.Equal("image", page.Items[0].MediaType);
        Assert.Equal("u", page.Items[0].PrimaryThumbnailUrl);
    }
}
