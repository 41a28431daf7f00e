/*
 * Runs the character selector through opening, picking, leaving, refreshing and loading, by
 * tapping elements in the main scene as a user would. The rig's companion argument sets the start:
 * with 0 the selector opens by itself, otherwise the switch button opens it. Tests then usually
 * wait for the card pictures and for the slide to end before tapping. The outcome is read from the
 * element tree, from the stored character id and from the traffic to the backend. A pick is only
 * provisional until Chat Now stores it.
 */
using System.Globalization;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Character.Selector;

/// <summary>The character selector in the real main scene on the headless host, against the in-process backend
/// and its three seeded companions (Dovran 1, Torvin 2, Lirra 3).</summary>
public class CharacterSelectorTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    const long Dovran = 1, Torvin = 2, Lirra = 3;

    static CharacterSelectorController Selector(MainSceneRig rig) => rig.Engine.FindFirst<CharacterSelectorController>()!;

    /// <summary>
    /// Needs the selector's container in the tree, so call it only while the screen is open. The
    /// list is a copy, which lets a test compare the cards before and after a rebuild.
    /// </summary>
    static List<Element> Cards(MainSceneRig rig) =>
        rig.Root.Q(CharacterSelectorController.ContainerName)!.Children.ToList();

    /// <summary>
    /// Waits for exactly three cards whose textures are alive; a card whose picture hasn't arrived
    /// yet keeps it waiting.
    /// </summary>
    static void WaitForPictures(MainSceneRig rig) =>
        rig.App.RunUntil(() => Cards(rig) is { Count: 3 } cards && cards.All(c => c.Style.BackgroundImage is { Texture: { IsAlive: true } }), 60);

    /// <summary>
    /// Returns null when no card is marked and throws when two are, so each use also checks that
    /// the selection is unique.
    /// </summary>
    static string? Selected(MainSceneRig rig) =>
        Cards(rig).SingleOrDefault(c => c.HasClass(CharacterSelectorController.SelectedClass))?.Name;

    static string Disclaimer(string name) => $"Disclaimer: {name} is a companion chatbot.\nIt is artificially generated and not human.";

    /// <summary>
    /// Runs frames until the engine's real-time clock has moved on by the given seconds. The slide
    /// takes time, not a fixed number of frames, so a frame count wouldn't do.
    /// </summary>
    static void Settle(MainSceneRig rig, double seconds = 0.5)
    {
        var until = rig.Engine.Clock.RealtimeSinceStartup + seconds;
        while (rig.Engine.Clock.RealtimeSinceStartup < until) rig.App.Host.RunFrame();
    }

    [Fact]
    public void At_start_up_without_a_companion_the_cards_show_their_pictures_and_chat_now_switches_to_the_picked_one()
    {
        using var wire = new Wire(backend);
        // The wire starts following the user before the scene starts, so that no message of the
        // first session is missed.
        using var rig = new MainSceneRig(backend, companion: 0, beforeStart: r => wire.Follow(r.App.Auth.GetUserAuthID()!));
        var selector = Selector(rig);
        Assert.True(selector.IsSelectorOpen);
        Assert.Same(rig.Game, selector.gamePlayDelegate);
        WaitForPictures(rig);
        Settle(rig);

        Assert.Equal(["character-1", "character-2", "character-3"], Cards(rig).Select(c => c.Name));
        Assert.All(Cards(rig), c => Assert.True(c.HasClass(CharacterSelectorController.ItemClass)));
        // Three distinct textures show that no card borrowed another's picture.
        Assert.Equal(3, Cards(rig).Select(c => c.Style.BackgroundImage!.Value.Texture).Distinct().Count());
        Assert.Equal("character-1", Selected(rig));                        // nobody chosen yet: the first card
        Assert.Equal(Disclaimer("Dovran"), rig.Text(CharacterSelectorController.DisclaimerName));
        Assert.False(rig.Displayed(CharacterSelectorController.BackButtonName));   // only "Chat Now" leaves it
        Assert.Equal("Chat Now", selector.ChatNowButton!.Label.Text);
        Assert.Same(selector.ChatNowButton, rig.E(CharacterSelectorController.FooterName).Children[0]);

        rig.Tap("character-3");
        Assert.Equal("character-3", Selected(rig));
        Assert.Equal(Disclaimer("Lirra"), rig.Text(CharacterSelectorController.DisclaimerName));
        // A tap on the container itself hits no card, so Lirra must stay selected.
        rig.Tap(CharacterSelectorController.ContainerName);               // the grid's empty area changes nothing
        Assert.Equal(Lirra, selector.selected_character_id);

        rig.Tap("character-selector-chat-now");
        rig.App.RunUntil(() => !selector.IsSelectorOpen);
        Assert.Null(rig.Root.Q("characters-container"));
        Assert.Equal(Lirra, rig.App.Storage.GetLong(LSKey.SelectedCharacterID));
        Assert.Contains(rig.Records(LoggerEvent.character_selected), r => r.Payload.Contains('3'));
        // The new companion's chat: the socket session set up for it, its picture in the header.
        rig.App.RunUntil(() => wire.Of("set_up_session_context").Any(c => c.GetProperty("character_id").GetInt64() == Lirra), 60);
        rig.App.RunUntil(() => rig.Game.characterAvatar!.Style.BackgroundImage is not null, 60);
        Assert.Equal("lirra", Tavu.App.Character.CharacterManager.Instance!.GetActiveCharacterAssetName());
    }

    [Fact]
    public void The_switch_button_opens_it_on_the_active_companion_and_the_back_button_leaves_it_unchanged()
    {
        using var rig = new MainSceneRig(backend, companion: Torvin);
        var selector = Selector(rig);
        Assert.False(selector.IsSelectorOpen);

        rig.Tap("character-switch-button");
        Assert.True(selector.IsSelectorOpen);
        WaitForPictures(rig);
        Settle(rig);
        Assert.Equal("character-2", Selected(rig));
        Assert.Equal(Disclaimer("Torvin"), rig.Text(CharacterSelectorController.DisclaimerName));
        Assert.True(rig.Displayed(CharacterSelectorController.BackButtonName));

        // Picks another card before going back. The stored id checked at the end is still
        // Torvin's, so a pick without Chat Now leaves no trace.
        rig.Tap("character-1");
        rig.Tap(CharacterSelectorController.BackButtonName);
        Assert.True(selector.IsSelectorOpen);                              // sliding out
        Settle(rig);
        Assert.False(selector.IsSelectorOpen);
        Assert.Null(rig.Root.Q(CharacterSelectorController.ContainerName));
        Assert.Equal(Torvin, rig.App.Storage.GetLong(LSKey.SelectedCharacterID));
    }

    [Fact]
    public void Reopening_while_it_slides_out_gives_a_fresh_screen_whose_clicks_work()
    {
        using var rig = new MainSceneRig(backend, companion: Dovran);
        var selector = Selector(rig);
        rig.Tap("character-switch-button");
        WaitForPictures(rig);
        Settle(rig);
        var first = selector.SelectorScreen!;

        rig.Tap(CharacterSelectorController.BackButtonName);
        // Three frames are too few for the slide to finish, so the first screen is still on its
        // way out when the button is tapped again.
        rig.App.Host.RunFrames(3);
        rig.Tap("character-switch-button");
        Settle(rig);

        // After the wait the old screen has left the tree and the new one is its only successor.
        // The end of the interrupted slide must not take the new screen with it.
        Assert.Null(first.Parent);
        Assert.NotSame(first, selector.SelectorScreen);
        Assert.Single(rig.Root.Children, c => c == selector.SelectorScreen);
        WaitForPictures(rig);
        rig.Tap("character-2");
        Assert.Equal("character-2", Selected(rig));
        Assert.Equal(Disclaimer("Torvin"), rig.Text(CharacterSelectorController.DisclaimerName));
    }

    [Fact]
    public void A_refresh_with_the_same_list_keeps_the_cards_and_a_changed_one_rebuilds_them_keeping_the_selection()
    {
        using var rig = new MainSceneRig(backend, companion: Dovran);
        var selector = Selector(rig);
        rig.Tap("character-switch-button");
        var list = rig.App.Await(TavuDirectoryService.Instance.FetchListAsync())!;
        rig.App.Host.RunFrames(2);
        var cards = Cards(rig);
        rig.Tap("character-3");

        // A new list object with the same items is passed, so the cards are kept because the
        // content matches, not because the list is the same instance.
        selector.BuildCards(list.Select(i => i).ToList());
        Assert.Equal(cards, Cards(rig));                                    // same ids, pictures and names: nothing rebuilt

        var renamed = list.Select(i => i).ToList();
        // Only the name at index 1 changes, while id and picture stay. That is enough to change
        // the signature.
        renamed[1] = new TavuListItem { id = renamed[1].id, name = "Torvin the Smith", profile_image = renamed[1].profile_image };
        selector.BuildCards(renamed);
        // The first card is new as well, although only the second item changed: a different
        // signature rebuilds the whole grid. The selection survives because it is kept by
        // character id.
        Assert.DoesNotContain(Cards(rig)[0], cards);
        Assert.Equal("character-3", Selected(rig));
        Assert.Equal(CharacterSelectorController.ListSignature(renamed), selector.LastRenderedListSignature);

        selector.BuildCards([]);                                           // an empty list leaves the grid empty
        Assert.Empty(Cards(rig));
        Assert.Equal("", selector.LastRenderedListSignature);
    }

    /// <summary>
    /// Fields are joined by a bar and each item closes with a semicolon. The item with only id 7
    /// keeps its empty fields and becomes "7||;". A null list and an empty one both give the empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("empty", "")]
    [InlineData("two", "1|https://x/a.png|Dovran;7||;")]
    public void The_list_signature_joins_id_picture_and_name(string? kind, string expected)
    {
        // Attribute arguments can't hold lists, so a short word chooses the list to build.
        List<TavuListItem>? list = kind switch
        {
            null => null,
            "empty" => [],
            _ => [new() { id = 1, profile_image = "https://x/a.png", name = "Dovran" }, new() { id = 7 }],
        };
        Assert.Equal(expected, CharacterSelectorController.ListSignature(list));
    }

    [Fact]
    public void Chat_now_without_a_cached_detail_shows_its_loading_state_until_the_detail_arrives()
    {
        using var rig = new MainSceneRig(backend, companion: Dovran);
        var selector = Selector(rig);
        rig.Tap("character-switch-button");
        WaitForPictures(rig);
        rig.Tap("character-2");
        // A precondition: with a cached detail there would be no request to hold back and no
        // loading state to see.
        Assert.Null(TavuDirectoryService.Instance.GetCachedDetail(Torvin));

        // The detail is held back until the loading state was looked at: from the real backend it can come within
        // the tap's own frames.
        var release = new TaskCompletionSource<bool>();
        var detailPath = string.Format(CultureInfo.InvariantCulture, TavuDirectoryService.DetailEndpointFormat, Torvin);
        using var http = new HttpClient();
        // Stands between the app and the backend. The detail request waits for release, while all
        // others are forwarded at once.
        using var server = new HoldingServer(async r =>
        {
            if (r.Path == detailPath) await release.Task;
            return await HoldingServer.Forward(http, backend.BaseUrl, r);
        });
        HTTPRequest.BaseURL = server.BaseUrl;
        // Kept in a local because it is read again after the selector has closed.
        var button = selector.ChatNowButton!;
        rig.Tap("character-selector-chat-now");
        // Waits until the request has reached the server; from then until the release the button
        // must be loading and the screen open.
        rig.App.RunUntil(() => server.Count(detailPath) == 1);
        Assert.True(button.IsLoading);
        Assert.True(selector.IsSelectorOpen);
        release.SetResult(true);
        rig.App.RunUntil(() => !selector.IsSelectorOpen, 60);
        // The base URL is static and outlives this rig, so it is set back to the backend's.
        HTTPRequest.BaseURL = backend.BaseUrl;

        Assert.False(button.IsLoading);
        Assert.NotNull(TavuDirectoryService.Instance.GetCachedDetail(Torvin));
        Assert.Equal(Torvin, rig.App.Storage.GetLong(LSKey.SelectedCharacterID));
    }

    [Fact]
    public void The_loading_screen_follows_the_character_load_progress()
    {
        using var rig = new MainSceneRig(backend, companion: Dovran);
        var selector = Selector(rig);
        selector.ShowLoadingScreen();
        var bar = selector.LoadingBar!;
        Assert.Equal(0, bar.Progress);
        var manager = Tavu.App.Character.CharacterManager.Instance!;
        // The bar copies the manager's value on the next frame and limits it to 1: 0.4 shows as
        // 0.4, while 3 shows as a full bar.
        manager.loadprogress = 0.4f;
        rig.App.Host.RunFrame();
        Assert.Equal(0.4f, bar.Progress, 3);
        manager.loadprogress = 3;
        rig.App.Host.RunFrame();
        Assert.Equal(1, bar.Progress);

        selector.HideLoadingScreen();
        Assert.Null(selector.LoadingScreenElement);
        Assert.Null(rig.Root.Q(CharacterSelectorController.LoadingBarName));
    }

    [Fact, Trait("kind", "screenshot")]
    public void The_selector_with_the_three_seeded_companions()
    {
        using var rig = new MainSceneRig(backend, companion: 0);
        WaitForPictures(rig);
        rig.Tap("character-2");
        // Waits a little longer than the default so that the slide is over and the picture shows a
        // resting screen.
        Settle(rig, 0.6);
        // The image has to be written before it can be compared with the expected one.
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor("character-selector.png")));
        Screenshots.Match("character-selector.png", Screenshots.Raster);
    }
}
