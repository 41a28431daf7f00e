/*
 * Opens the image viewer in two ways, by tapping a picture bubble in the chat and by calling
 * ShowImagesAsync directly, and checks how the options decide which actions it offers. For the
 * chat path, AddPicture stores a companion message on the backend, then OpenFromChat opens the
 * chat, taps the picture and waits for the full-resolution texture. Results are checked in the
 * viewer's layer, in the image cache, in the chat's message store and in the backend's database.
 * AddPicture has to come before OpenFromChat, which looks for the row just once.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Storage;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.Chat.Media;

/// <summary>The full-screen viewer opened from the chat, its counter, wallpaper action and the report screen.</summary>
public class ImageViewerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// A path without a host, which is how messages and thread configs store it; Url puts the
    /// backend's address in front, the form the viewer and the image cache work with.
    /// </summary>
    const string Picture = "/media/companions/dovran/chat/old_town.png";

    static string Url(BackendFixture backend) => backend.BaseUrl + Picture;

    /// <summary>
    /// Writes straight to the store as the bot, with empty text and the picture in the JSON
    /// payload. The returned message's Mid lets a test find it again in the chat.
    /// </summary>
    static ChatMessage AddPicture(BackendFixture backend, MediaRig rig) =>
        backend.Backend.Services.GetRequiredService<ChatStore>().Add(rig.Thread, long.Parse(rig.Scene.UserId), "bot", "", "image",
            JsonSerializer.Serialize(new { image_url = Picture }));

    static ImageViewerManager Viewer(MediaRig rig) => rig.App.Engine.GetSystem<ImageViewerManager>()!;

    static Element OpenFromChat(MediaRig rig)
    {
        rig.OpenChat();
        // Takes the live row with the highest key among those showing a picture, and throws if
        // there is none.
        var list = rig.Chat.messageListView!;
        var row = list.LiveRows.OrderBy(kv => kv.Key).Select(kv => rig.Chat.GetOrCacheMessageRefs(kv.Value))
            .Last(r => r.messageImageContainer is { } p && MediaRig.Shown(p));
        rig.Tap(row.messageImageContainer!);
        // The full-resolution copy replaces the thumbnail's when its download ends.
        rig.App.RunUntil(() => Viewer(rig).IsOpen && Viewer(rig).Layer!.Q("main-image")!.Style.BackgroundImage?.Texture is { } t
            && ImageCache.GetCached(Viewer(rig).CurrentImageUrls[0], lowResolution: false) == t);
        rig.Settle(0.5);
        return Viewer(rig).Layer!;
    }

    /// <summary>
    /// Runs the read on a pool thread and blocks until it has the value, so callers can use it as a
    /// plain method.
    /// </summary>
    string? ServerBackground(string thread) => Task.Run(async () =>
    {
        var db = backend.Backend.Services.GetRequiredService<Database>();
        await Task.Yield();
        return db.Read(s => s.One("SELECT media_url FROM thread_configs WHERE thread_id=$t", r => r.Str("media_url"), ("$t", thread)));
    }).GetAwaiter().GetResult();

    [Fact]
    public void A_companions_picture_opens_full_width_with_report_and_no_counter_and_its_wallpaper_action_sets_the_thread()
    {
        using var rig = new MediaRig(backend, Seed.Torvin);
        AddPicture(backend, rig);
        var layer = OpenFromChat(rig);
        var viewer = Viewer(rig);
        // The message stored a bare path, yet the viewer holds the full address.
        Assert.Equal([Url(backend)], viewer.CurrentImageUrls);
        Assert.Equal(rig.Thread, viewer.CurrentOptions!.SourceThreadId);
        Assert.Equal(DisplayStyle.Flex, layer.Q("report-group")!.Style.Display);
        Assert.True(layer.Q("image-counter")!.HasClass("hidden"));
        Assert.Equal(new Color(0, 0, 0, 0.95f), layer.Style.BackgroundColor);
        var image = layer.Q("main-image")!;
        Assert.Equal(rig.ChatRoot.LayoutRect.Width, image.Style.Width!.Value.Value, 1);
        Assert.Contains(layer.QueryAll<Label>(), l => l.Text == "Wallpaper");
        // Save and Share do nothing for the chat's pictures.
        rig.Tap(layer.Q("save-button")!);
        Assert.DoesNotContain(layer.QueryAll<Label>(), l => l.HasClass("temporary-message"));
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor("chat-image-viewer.png")));
        Screenshots.Match("chat-image-viewer.png", Screenshots.Raster);

        rig.Tap(layer.Q("wallpaper-button")!);
        // Nobody closes the viewer here: it closes itself once the wallpaper is set, which is why
        // the toast, the database and the cached config are checked after this wait.
        rig.App.RunUntil(() => !viewer.IsOpen);
        Assert.Equal("Wallpaper updated", ((Label?)ToastPresenter.Instance!.Current?.QueryAll<Label>().FirstOrDefault())?.Text);
        Assert.EndsWith(Picture, ServerBackground(rig.Thread));
        Assert.EndsWith(Picture, ThreadConfigService.Of(rig.App.Engine).GetCachedThreadConfig(rig.Thread)!.Background!.MediaUrl);
        // A picture just made a wallpaper keeps its full-resolution copy.
        Assert.NotNull(ImageCache.GetCached(Url(backend), lowResolution: false));
    }

    [Fact]
    public void A_list_shows_its_counter_clamps_the_start_and_without_options_save_and_share_show_their_messages()
    {
        using var rig = new MediaRig(backend, Seed.Dovran);
        rig.OpenChat();
        var viewer = ImageViewerManager.Instance;
        // The query strings make three distinct URLs, and so three cache entries, out of one
        // picture.
        var urls = new[] { Url(backend), Url(backend) + "?b", Url(backend) + "?c" };
        // Start index 5 is past the end of three pictures and is clamped to 2, which the counter
        // shows as "3 / 3".
        rig.App.Await(viewer.ShowImagesAsync(urls, 5, null));
        var layer = viewer.Layer!;
        Assert.Equal(2, viewer.CurrentIndex);
        Assert.Equal("3 / 3", layer.Q<Label>("image-counter")!.Text);
        Assert.False(layer.Q("image-counter")!.HasClass("hidden"));
        Assert.Equal(DisplayStyle.None, layer.Q("report-group")!.Style.Display);
        // A second opening while one shows is dropped.
        rig.App.Await(viewer.ShowImagesAsync([Url(backend)], 0, null));
        // Still three URLs: the second call, with its single picture, changed nothing.
        Assert.Equal(3, viewer.CurrentImageUrls.Count);
        rig.Settle(0.4);
        rig.Tap(layer.Q("share-button")!);
        Assert.Contains(layer.QueryAll<Label>(), l => l.HasClass("temporary-message") && l.Text == "Share functionality coming soon");
        rig.Tap(layer.Q("save-button")!);
        Assert.Contains(layer.QueryAll<Label>(), l => l.HasClass("temporary-message") && l.Text == "Image saved to Photos");
        // The temporary message must be gone after 2.1 s.
        rig.Settle(2.1);
        Assert.DoesNotContain(layer.QueryAll<Label>(), l => l.HasClass("temporary-message"));
        rig.Tap(layer.Q("close-button")!);
        rig.App.RunUntil(() => !viewer.IsOpen);
        // Closing drops the full-resolution copy of the picture that was showing, in contrast to
        // one just made a wallpaper.
        Assert.Null(ImageCache.GetCached(urls[2], lowResolution: false));
        Assert.Null(layer.Parent);
    }

    [Fact]
    public void A_report_needs_a_description_then_replaces_the_picture_by_the_servers_notice_and_closes_the_viewer()
    {
        using var rig = new MediaRig(backend, Seed.Lirra);
        var reported = AddPicture(backend, rig);
        var layer = OpenFromChat(rig);
        rig.Tap(layer.Q("report-button")!);
        var nav = Viewer(rig).ReportNavigation!;
        var screen = (ReportImageController)nav.TopViewController!;
        rig.Settle(0.5);
        Assert.Equal("Report this image", screen.Title);

        // Submitting with an empty description only brings up the toast; the screen stays and is
        // used further.
        rig.Tap(screen.SubmitButton!);
        Assert.Equal("Please describe the issue before submitting.", ToastPresenter.Instance!.Current?.QueryAll<Label>().First().Text);
        screen.DescriptionInput!.SetValue(new string('x', 1200));
        rig.App.Host.RunFrame();
        // Input of 1200 characters is cut to 1000. A frame runs after each SetValue before the
        // draft is read.
        Assert.Equal(1000, screen.DescriptionDraft.Length);
        screen.DescriptionInput.SetValue("Not what I asked for");
        rig.App.Host.RunFrame();
        Assert.Equal("Not what I asked for", screen.DescriptionDraft);
        rig.Tap(screen.SubmitButton!);
        // The viewer and the report screen close first; the manager lets go of its navigation
        // reference possibly some frames later, hence the second wait.
        rig.App.RunUntil(() => !Viewer(rig).IsOpen && nav.IsDismissed);
        rig.App.RunUntil(() => Viewer(rig).ReportNavigation is null);
        var messages = rig.Chat.Store.Messages;
        // Looks for the message by its Mid, so the notice taking its place at the end of the chat
        // is not mistaken for it.
        Assert.DoesNotContain(messages, m => m.Mid == reported.Mid);
        Assert.Equal("Thanks for your report. The image has been removed from this chat.", messages[^1].Content);
    }
}
