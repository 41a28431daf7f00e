/*
 * Drives the chat screen as a user would and checks the drawn elements, the message store, local
 * storage and the socket traffic. A test builds a ChatRig, which starts the main scene and waits
 * for the socket, then opens the chat and acts through taps, typing, direct controller calls or
 * Emit, which makes the backend push an event. Replies and animations need frames to run, so
 * outcomes are awaited with RunUntil before they are asserted. The backend is shared by the whole
 * class, so messages and thread settings written by one test remain for the others using that
 * companion.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.Chat;

/// <summary>The chat screen on the headless host, signed in as the demo account, against the in-process backend
/// over the real socket. Each test that needs a thread of its own talks with another companion.</summary>
public class ChatScreenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Owns one running scene and the recorder of its socket traffic. The properties read through
    /// to the live controller, so they reflect its current state at each access.
    /// </summary>
    sealed class ChatRig : IDisposable
    {
        public ChatRig(BackendFixture backend, long companion = Seed.Dovran)
        {
            Wire = new Wire(backend);
            // Wire has to exist before the scene is built, because the beforeStart callback uses
            // it. Following from that callback lets the recorder pick up the signed-in user before
            // the scene starts.
            Scene = new MainSceneRig(backend, companion: companion, beforeStart: r => Wire.Follow(r.App.Auth.GetUserAuthID()!));
            // Holds the constructor until the socket is active, so a test can emit or send as soon
            // as it has its rig.
            App.RunUntil(() => Game.isSocketActive());
        }

        public Wire Wire { get; }
        public MainSceneRig Scene { get; }
        public AppHarness App => Scene.App;
        public GamePlay Game => Scene.Game;
        public MessengerController Chat => Scene.Messenger;
        public List<Message> Messages => Chat.Store.Messages;
        public Element Root => Chat.rootElement!;
        public Element E(string name) => Root.Q(name) ?? throw new InvalidOperationException($"no element '{name}'");
        public string Text(string name) => ((Label)E(name)).Text;
        /// <summary>
        /// Returns false for a missing element instead of throwing as E does, so it can be polled
        /// while the screen is being built or torn down.
        /// </summary>
        public bool Shown(string name) => Root.Q(name) is { } e && e.IsVisibleInTree && e.Computed.Display != DisplayStyle.None;
        /// <summary>
        /// Joins the signed-in user's id to the second dot-separated part of the game's thread id:
        /// user 12 and a game thread "x.5" give "12.5".
        /// </summary>
        public string Thread => Scene.UserId + "." + Scene.Game.GetChatThreadId(null).Split('.')[1];

        public void Open()
        {
            Scene.Tap("message-button");
            // IsShown alone is too early: the list must also be bound to the very list instance
            // the store holds, otherwise row lookups could run against an unbound view.
            App.RunUntil(() => Chat.IsShown && Chat.messageListView is { } list && ReferenceEquals(list.ItemsSource, Messages));
            Settle();
        }

        /// <summary>Frames for the slide, the deferred scrolls and loopback replies.</summary>
        public void Settle(double seconds = 0.8)
        {
            // Measures the wait on the engine's unscaled clock, which advances as RunUntil runs
            // frames, and not on wall time.
            var until = App.Clock.UnscaledTime + seconds;
            App.RunUntil(() => App.Clock.UnscaledTime >= until);
        }

        public void Tap(Element e)
        {
            // A frame runs first so that the bounds read next include pending layout changes. The
            // tap lands at the element's centre, for example x = 30 for edges 10 and 50, converted
            // from panel to window coordinates. Press and release get a frame each, so they are
            // handled as separate input steps.
            App.Host.RunFrame();
            var r = e.WorldBound;
            var c = Chat.Document!.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
            App.Host.PointerDown(c.X, c.Y);
            App.Host.RunFrame();
            App.Host.PointerUp(c.X, c.Y);
            App.Host.RunFrame();
        }

        public void Type(string text)
        {
            // The tap gives the composer focus; the host's typed text goes to whatever holds
            // focus.
            Tap(E("messenger-composer-field"));
            App.Host.Type(text);
            App.Host.RunFrame();
        }

        /// <summary>The live row showing the message at an index, with its parts.</summary>
        public MessengerController.MessageElementRefs Row(int index) =>
            Chat.GetOrCacheMessageRefs(Chat.messageListView!.LiveRows[index]);

        public List<Element> SuggestionButtons() => E("suggested-responses-content").Children.ToList();

        public void Dispose()
        {
            // The scene goes before the recorder, the reverse of the order in which they were
            // built, so the recorder outlives the scene it follows.
            Scene.Dispose();
            Wire.Dispose();
        }
    }

    /// <summary>
    /// Asks the backend's test endpoint to push a named event to the demo account. The single
    /// argument is wrapped in an array because the endpoint takes a list. The work runs on the
    /// thread pool, so blocking on it here can't deadlock on the test's own context.
    /// </summary>
    void Emit(string name, object args) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(backend.BaseUrl + "/test/companion/emit",
            new { email = BackendOptions.DefaultDemoEmail, name, args = new[] { args } });
        // A refused request fails here with its status instead of showing up later as a RunUntil
        // that never comes true.
        reply.EnsureSuccessStatusCode();
    }).GetAwaiter().GetResult();

    static Color Colour(Element e) => e.Computed.BackgroundColor;

    [Fact]
    public void Opening_shows_the_companion_the_newest_page_at_its_end_the_blurred_backdrop_and_clears_the_badge()
    {
        using var rig = new ChatRig(backend);
        // Starts from a visible count, so the hidden badge asserted below must come from opening
        // the chat.
        rig.Game.SetMessengerUnreadBadge(3);
        rig.Open();

        Assert.Equal("Dovran Amanov", rig.Text("messenger-header-tavu-name"));
        Assert.Equal("Active Now", rig.Text("messenger-header-state-label"));
        Assert.Equal(rig.Thread, rig.Chat.ThreadId);
        Assert.Equal(rig.Chat.Store.Messages.Count, rig.Chat.messageListView!.Count);
        var sv0 = rig.Chat.scrollView!;
        // Checks that the view rests within 1 unit of the end; the message prints the three scroll
        // figures when it doesn't.
        Assert.True(rig.Chat.IsNearBottom(1), $"offset {sv0.ScrollOffset.Y} content {sv0.ContentHeight} viewport {sv0.ViewportHeight}");
        Assert.False(rig.Scene.Displayed("messenger-button-badge"));
        Assert.True(rig.Shown("blur-background"));
        Assert.Equal(new Color(0, 1, 4, 0.23f), rig.E("blur-background-container").Style.BackgroundColor);
        // The close and settings buttons sit centred on the header's middle line.
        Assert.Equal(new Translate(Length.Zero, Length.Percent(-50)), rig.E("messenger-close").Style.Translate);
    }

    [Fact]
    public void The_typing_line_animates_the_indicator_text_and_ends_with_the_companions_message_or_after_60_s()
    {
        using var rig = new ChatRig(backend, Seed.Lirra);
        ChatSeed.Add(backend, rig.Thread, 2);
        rig.Open();
        // The label is held across the whole test, so the changes below are seen on one and the
        // same element.
        var label = (Label)rig.E("messenger-header-state-label");

        Emit("show_activity_indicator", new { activity_type = "typing", message = "Thinking..." });
        rig.App.RunUntil(() => label.Text.StartsWith("Thinking", StringComparison.Ordinal));
        Assert.True(label.HasClass("text-button-label-3-bold") && !label.HasClass("text-button-label-3"));
        Assert.Equal(new Color(231 / 255f, 198 / 255f, 1, 1), label.Style.Color);
        var texts = new HashSet<string>();
        var until = rig.App.Clock.UnscaledTime + 2;
        // Samples the label inside the wait condition over two seconds. The set drops repeats and
        // the sort puts shorter prefixes first, so the check doesn't depend on which dot count the
        // animation starts with. The message was sent with three dots, yet the bare word also
        // appears, so the dots are animated and not fixed text.
        rig.App.RunUntil(() => { texts.Add(label.Text); return rig.App.Clock.UnscaledTime >= until; });
        Assert.Equal(["Thinking", "Thinking.", "Thinking..", "Thinking..."], texts.Order());

        // The payload is itself a JSON string inside the event's JSON, hence the extra Serialize.
        // The arriving bot message must both end the indicator and be appended to the store.
        Emit("receive_tavu_message", new { payload = JsonSerializer.Serialize(new { mid = "r1", content = "Here!", sender_type = "bot", message_type = "text" }) });
        rig.App.RunUntil(() => label.Text == "Active Now");
        Assert.True(label.HasClass("text-button-label-3") && !label.HasClass("text-button-label-3-bold"));
        Assert.Equal("Here!", rig.Messages[^1].Content);

        // An empty text falls back to "Typing".
        rig.Chat.showActivityIndicator("");
        rig.App.Host.RunFrame();
        Assert.StartsWith("Typing", label.Text);
        rig.App.Host.RunSeconds(50);
        // A second call restarts the 60 s limit. After 50 + 50 s the first call is 100 s old but
        // the second only 50, so the line stays; 11 s more makes 61 and ends it.
        rig.Chat.showActivityIndicator("");
        rig.App.Host.RunSeconds(50);
        Assert.StartsWith("Typing", label.Text);
        rig.App.Host.RunSeconds(11);
        Assert.Equal("Active Now", label.Text);
    }

    [Fact]
    public void Older_pages_load_at_the_top_one_at_a_time_and_the_messages_in_view_hold_still()
    {
        using var rig = new ChatRig(backend, Seed.Torvin);
        // Seventy messages with pages of 30 load as 30, then 60, then 70, so the last page is a
        // short one and hasMore turns false with it.
        ChatSeed.Add(backend, rig.Thread, 70);
        rig.Open();
        var list = rig.Chat.messageListView!;
        var sv = rig.Chat.scrollView!;
        Assert.Equal((30, true), (rig.Messages.Count, rig.Chat.Store.hasMore));

        // Remembers the oldest loaded message by id, since its index moves when older ones are put
        // in front of it.
        var firstMid = rig.Messages[0].Mid;
        sv.ScrollOffset = new(0, 4);
        // The fetch starts within the scroll change itself, before another frame runs, and an
        // offset of 4 already counts as the top.
        Assert.True(rig.Chat.isFetching);
        // Further scrolling at the top while the page loads asks for nothing more.
        sv.ScrollOffset = new(0, 0);
        rig.App.RunUntil(() => !rig.Chat.isFetching);
        Assert.Equal(60, rig.Messages.Count);
        int kept = rig.Messages.FindIndex(m => m.Mid == firstMid);
        // Thirty older messages now precede it, so index 0 became 30. A second fetch let through
        // by the extra scroll would have given another number.
        Assert.Equal(30, kept);
        // The view stood at offset 0 with this message at its top edge. After the insertion the
        // scroll offset must have grown by the height of the new rows, to within half a unit.
        Assert.Equal(0, list.ItemOffset(kept) - sv.ScrollOffset.Y, 0.5);

        sv.ScrollOffset = new(0, 0);
        rig.App.RunUntil(() => !rig.Chat.isFetching);
        Assert.Equal((70, false), (rig.Messages.Count, rig.Chat.Store.hasMore));
        Assert.Equal(["m0", "m1"], rig.Messages.Take(2).Select(m => m.Content));
        // Moves away from the top and back so that the offset really changes; with hasMore false,
        // reaching the top must not start a fetch.
        sv.ScrollOffset = new(0, 1);
        sv.ScrollOffset = new(0, 0);
        Assert.False(rig.Chat.isFetching);
    }

    [Fact]
    public void Rows_are_drawn_by_type_and_sender_and_a_reused_row_drops_the_picture_it_showed()
    {
        using var rig = new ChatRig(backend, Seed.Lirra);
        var chat = backend.Backend.Services.GetRequiredService<ChatStore>();
        var user = long.Parse(rig.Scene.UserId);
        var picture = JsonSerializer.Serialize(new { image_url = "/media/companions/dovran/chat/old_town.png" });
        // Five messages, one for each drawing case: a system line, a bot text followed by another
        // bot message, a valid picture, a picture with unreadable render info, and a human line
        // that ends the thread.
        chat.Add(rig.Thread, user, "system", "Lirra joined", "admin_message");
        chat.Add(rig.Thread, user, "bot", "first of two");
        chat.Add(rig.Thread, user, "bot", "", "image", picture);
        chat.Add(rig.Thread, user, "bot", "a picture that lost its address", "image", "{not json");
        chat.Add(rig.Thread, user, "human", "mine");
        rig.Open();
        int n = rig.Messages.Count;
        // Rows are counted back from the end because this companion's thread may already hold
        // messages from other tests in the class.
        var admin = rig.Row(n - 5);
        var first = rig.Row(n - 4);
        var image = rig.Row(n - 3);
        var broken = rig.Row(n - 2);
        var mine = rig.Row(n - 1);

        Assert.Equal(Justify.Center, admin.messageContainer!.Style.JustifyContent);
        Assert.Equal(FontStyle.Italic, admin.messageContent!.Style.FontStyle);
        Assert.Equal(new Color(1, 1, 1, 0.6f), admin.messageContent.Style.Color);
        Assert.Equal(Color.Clear, admin.messageContentContainer!.Style.BackgroundColor);
        Assert.Equal(DisplayStyle.None, admin.characterAvatar!.Style.Display);

        // A companion message before the group's last keeps the avatar's room but not its picture.
        Assert.Equal(Justify.FlexStart, first.messageContainer!.Style.JustifyContent);
        Assert.Equal(0, first.characterAvatar!.Style.Opacity);
        // The bottom gap marks grouping: 4 between messages of one group, and 16 after a group's
        // last message, as checked on the human line below.
        Assert.Equal(4, first.messageContainer.Style.PaddingBottom!.Value.Value);
        Assert.Equal(new Color(1, 1, 1, 0.2f), first.messageContentContainer!.Style.BackgroundColor);

        Assert.Equal(DisplayStyle.Flex, image.messageImageContainer!.Style.Display);
        Assert.Equal(DisplayStyle.None, image.messageContentContainer!.Style.Display);
        Assert.NotNull(image.imageClickHandler);
        // Render info that can't be parsed leaves no picture to show, so the row falls back to the
        // text bubble.
        Assert.Equal(DisplayStyle.None, broken.messageImageContainer!.Style.Display);
        Assert.Equal("a picture that lost its address", broken.messageContent!.Text);

        Assert.Equal(Justify.FlexEnd, mine.messageContainer!.Style.JustifyContent);
        Assert.Equal(DisplayStyle.None, mine.characterAvatar!.Style.Display);
        Assert.Equal(new Color(231 / 255f, 198 / 255f, 1, 0.2f), mine.messageContentContainer!.Style.BackgroundColor);
        Assert.Equal(16, mine.messageContainer.Style.PaddingBottom!.Value.Value);

        // The image row bound to a text message shows the bubble, without the old picture or its tap.
        var row = rig.Chat.messageListView!.LiveRows[n - 3];
        // Binds the live picture row by hand to imitate the list reusing it. The refs are cached
        // per row, so the image variable taken earlier describes the row after the new binding
        // too.
        rig.Chat.BindMessage(row, rig.Messages[n - 1]);
        Assert.Equal(DisplayStyle.None, image.messageImageContainer.Style.Display);
        Assert.Equal(DisplayStyle.Flex, image.messageContentContainer.Style.Display);
        Assert.Null(image.imageClickHandler);
    }

    [Fact]
    public void A_sent_line_shows_at_once_the_reply_arrives_over_the_socket_with_suggestions_and_the_badge_counts_it()
    {
        using var rig = new ChatRig(backend);
        rig.Open();
        // Surrounds the text with ordinary spaces and U+2006, a narrow Unicode space. Both must be
        // gone from the shown message and from what is sent.
        rig.Type("  How are you?\u2006 ");
        rig.Tap(rig.E("messenger-send-button"));

        Assert.Equal("", rig.Chat.textField!.Value);
        var sent = rig.Messages[^1];
        // Checked without waiting for the backend: the local copy carries the placeholder id and
        // already closes its group.
        Assert.Equal(("How are you?", "human", "text", Message.ClientMidPlaceholder, true), (sent.Content, sent.SenderType, sent.MessageType, sent.Mid, sent.IsLastMessageInGroup));
        Assert.False(rig.Shown("suggested-responses-container"));
        // The recorder sees the send only after frames have run. A typed line has an empty entry
        // point, which sets it apart from the quick replies.
        rig.App.RunUntil(() => rig.Wire.Of("send_user_message").Count == 1);
        var wire = rig.Wire.Of("send_user_message")[0];
        Assert.Equal(("How are you?", "", rig.Thread), (wire.GetProperty("message").GetString(), wire.GetProperty("entry_point").GetString(), wire.GetProperty("thread_id").GetString()));

        rig.App.RunUntil(() => rig.Messages[^1].SenderType == "bot");
        // Suggestions take up room of their own, so the test also waits until the list has
        // scrolled back to its end.
        rig.App.RunUntil(() => rig.Shown("suggested-responses-container") && rig.Chat.IsNearBottom(1));
        Assert.Equal(rig.Messages[^1].SuggestedResponses, rig.SuggestionButtons().Select(b => ((Label)b.Children[0]).Text));
        Assert.Equal(16, rig.SuggestionButtons()[^1].Style.MarginRight!.Value.Value);
        // The badge counts a reply even though the chat is open: one bot message gives "1".
        rig.App.RunUntil(() => rig.Scene.Displayed("messenger-button-badge"));
        Assert.Equal("1", rig.Scene.Text("messenger-button-badge-text"));

        // Only white space sends nothing.
        rig.Type(" \u2006 ");
        rig.Tap(rig.E("messenger-send-button"));
        // The field is still emptied, while the newest message remains the bot's reply, so nothing
        // was appended.
        Assert.Equal("", rig.Chat.textField.Value);
        Assert.Equal("bot", rig.Messages[^1].SenderType);
    }

    [Fact]
    public void Suggested_replies_send_as_quick_replies_and_a_photo_offer_about_a_moment_asks_for_the_photo_with_the_moment()
    {
        using var rig = new ChatRig(backend, Seed.Lirra);
        rig.Open();
        var chat = backend.Backend.Services.GetRequiredService<ChatStore>();

        // Sends about moment 42, which travels as the context string. The backend's answer carries
        // the same id back as a number in its render info, and the tapped suggestion returns it as
        // a string.
        rig.Chat.SendUserMessage("Love this moment", "moment_message_button", "42", null, null);
        rig.App.RunUntil(() => rig.Messages[^1].SenderType == "bot" && rig.SuggestionButtons().Count == 1);
        var offer = rig.Messages[^1].ReadRenderInfo()!;
        Assert.Equal((42, true), (offer.MomentId, offer.HasRequestPhotoQuickReply));
        rig.Tap(rig.SuggestionButtons()[0]);
        Assert.False(rig.Shown("suggested-responses-container"));
        // The moment message was the first send, so the quick reply is the second and sits at
        // index 1. The later steps raise the expected count by one in the same way.
        rig.App.RunUntil(() => rig.Wire.Of("send_user_message").Count == 2);
        var ask = rig.Wire.Of("send_user_message")[1];
        Assert.Equal(("Send me a photo", "quick_reply_request_photo", "42"),
            (ask.GetProperty("message").GetString(), ask.GetProperty("entry_point").GetString(), ask.GetProperty("context").GetString()));

        // Waits for the picture and its two suggestions together, since the message can reach the
        // store before the buttons are built.
        rig.App.RunUntil(() => rig.Messages[^1] is { SenderType: "bot", MessageType: "image" } && rig.SuggestionButtons().Count == 2);
        var photo = rig.Messages[^1].ReadRenderInfo()!;
        Assert.Equal((42, true), (photo.MomentId, photo.HasRequestPhotoQuickReply));
        Assert.StartsWith("http", photo.ImageUrl);

        // A plain suggestion goes as a quick reply without context.
        rig.Chat.OnSuggestedResponseClicked("Nice", new Message { SenderType = "bot", SuggestedResponses = ["Nice"] });
        rig.App.RunUntil(() => rig.Wire.Of("send_user_message").Count == 3);
        var quick = rig.Wire.Of("send_user_message")[2];
        Assert.Equal(("quick_reply", ""), (quick.GetProperty("entry_point").GetString(), quick.GetProperty("context").GetString()));
        // A photo offer without a moment asks for a photo with an empty context.
        rig.Chat.OnSuggestedResponseClicked("Another", new Message { RenderInfo = """{"has_request_photo_quick_reply":true}""" });
        // The photo flag in the render info decides the entry point, and the moment id only fills
        // the context. With the flag but no id the photo is still requested, with "" as context.
        rig.App.RunUntil(() => rig.Wire.Of("send_user_message").Count == 4);
        var bare = rig.Wire.Of("send_user_message")[3];
        Assert.Equal(("quick_reply_request_photo", ""), (bare.GetProperty("entry_point").GetString(), bare.GetProperty("context").GetString()));
        Assert.NotEmpty(chat.Page(rig.Thread, 0).Messages);
    }

    [Fact]
    public void A_draft_is_kept_per_thread_across_closing_another_thread_and_quitting()
    {
        using var rig = new ChatRig(backend, Seed.Lirra);
        rig.Open();
        var storage = rig.App.Storage;
        // The storage key is derived from the thread id, which keeps drafts of different threads
        // apart.
        var key = LSKey.GetComposerDraftKey(rig.Thread);
        rig.Type("half a\u2006 thought");
        rig.Chat.HideMessengerScreen();
        // Hiding saves the draft at once, before the slide-out has finished. U+2006 is dropped
        // inside the text too, leaving the one ordinary space.
        Assert.Equal("half a thought", storage.GetString(key));
        // Waits until the old screen is gone, so that the reopened chat builds a new field and has
        // to take its text from storage.
        rig.App.RunUntil(() => rig.Chat.messengerScreen is null);

        rig.Open();
        Assert.Equal("half a thought", rig.Chat.textField!.Value);
        // The draft moves into the field and its stored copy is cleared, so it exists in one place
        // at a time.
        Assert.Equal("", storage.GetString(key));

        // Another thread opened over this one keeps this one's text and starts empty.
        var other = rig.Thread + ".7";
        rig.App.Await(rig.Chat.ShowMessengerScreen(other));
        Assert.Equal("half a thought", storage.GetString(key));
        Assert.Equal("", rig.Chat.textField.Value);
        rig.Type("for the roleplay");
        // Quits with the chat still open, so the draft has to be saved by the quit path and not by
        // hiding the screen; the frames let that path run.
        rig.App.Engine.Quit();
        rig.App.Host.RunFrames(3);
        Assert.Equal("for the roleplay", storage.GetString(LSKey.GetComposerDraftKey(other)));
    }

    [Fact]
    public void A_wallpaper_set_for_the_thread_is_announced_to_the_open_chat_cached_per_user_and_painted_at_once_next_time()
    {
        using var rig = new ChatRig(backend, Seed.Lirra);
        {
            rig.Open();
            var service = ThreadConfigService.Of(rig.App.Engine);
            var catalog = rig.App.Await(service.FetchBackgroundCatalog(rig.Thread));
            // Skips catalogue entries without an address, because an empty address stands for the
            // default background.
            var wallpaper = catalog.First(i => !string.IsNullOrEmpty(i.MediaUrl)).MediaUrl!;
            var announced = new List<string>();
            service.OnThreadConfigUpdated += (t, _) => announced.Add(t);

            // Another thread's change leaves the open chat alone.
            rig.App.Await(service.UpdateThreadBackground(rig.Scene.UserId + ".2", "image", wallpaper));
            // The event is raised for the other thread as well, as the announced list shows below,
            // so the open chat has to compare thread ids itself.
            Assert.True(rig.Shown("blur-background"));

            // An empty media type comes back as "image". The returned config, the event, the
            // repainted screen and the stored JSON must then agree on the new wallpaper.
            var (ok, config) = rig.App.Await(service.UpdateThreadBackground(rig.Thread, "", wallpaper));
            Assert.True(ok);
            Assert.Equal(("image", wallpaper), (config!.Background!.MediaType, config.Background.MediaUrl));
            Assert.Equal([rig.Scene.UserId + ".2", rig.Thread], announced);
            Assert.False(rig.Shown("blur-background"));
            Assert.Equal(new Color(0, 0, 0, 0.6f), rig.E("blur-background-container").Style.BackgroundColor);
            Assert.Equal("Custom", service.GetBackgroundPreviewText(rig.Thread));
            var stored = rig.App.Storage.GetString(ThreadConfigService.GetThreadConfigStorageKey(rig.Thread))!;
            Assert.Equal(wallpaper, JsonDocument.Parse(stored).RootElement.GetProperty("background").GetProperty("media_url").GetString());
            // An empty thread id is answered with neutral results instead of an exception: no
            // config, the default label, a failed update and an empty catalogue.
            Assert.Null(service.GetCachedThreadConfig(""));
            Assert.Equal("Default", service.GetBackgroundPreviewText(""));
            Assert.Equal((false, null), rig.App.Await(service.UpdateThreadBackground("", "image", wallpaper)));
            Assert.Empty(rig.App.Await(service.FetchBackgroundCatalog("")));

            // A new process reads the stored copy before any fetch; a reopened chat paints it at once.
            Assert.Equal(wallpaper, new ThreadConfigService().GetCachedThreadConfig(rig.Thread)!.Background!.MediaUrl);
            rig.Chat.HideMessengerScreen();
            rig.App.RunUntil(() => rig.Chat.messengerScreen is null);
            // Not awaited on purpose: the next line looks before another frame runs, so the hidden
            // blur can only come from the cached config, not from a fetch.
            _ = rig.Chat.ShowMessengerScreen(rig.Thread);
            Assert.Equal(DisplayStyle.None, rig.E("blur-background").Style.Display);
            rig.Settle();

            // The default background brings the blur back.
            (ok, config) = rig.App.Await(service.UpdateThreadBackground(rig.Thread, "image", null));
            Assert.True(ok);
            Assert.True(string.IsNullOrEmpty(config!.Background!.MediaUrl));
            Assert.True(rig.Shown("blur-background"));
            Assert.Equal("Default", service.GetBackgroundPreviewText(rig.Thread));
        }
    }

    [Fact]
    public void A_roleplay_theme_picture_and_a_thread_wallpaper_are_painted_on_the_screen_element_under_the_list()
    {
        using var rig = new ChatRig(backend, Seed.Torvin);
        var service = ThreadConfigService.Of(rig.App.Engine);
        var pictures = rig.App.Await(service.FetchBackgroundCatalog(rig.Thread)).Select(i => i.MediaUrl).OfType<string>().Where(u => u.Length > 0).ToList();
        var launch = rig.App.Engine.Resources.Load<Texture>(ImageCache.FallbackResource);
        // The layout's screen element has an opaque colour of its own: a picture on the document around it is never
        // seen. While a picture loads the launch picture stands in.
        bool Painted() => rig.Root.Q("messenger-screen")?.Style.BackgroundImage?.Texture is { } t && t != launch;
        // Roleplay threads of their own, so the companion's main thread keeps its history for the other tests.
        var (themed, papered) = (rig.Thread + ".3", rig.Thread + ".4");

        // The theme is passed only with this call, so the picture belongs to this opening. The
        // second thread is opened without a theme and must start unpainted.
        _ = rig.Chat.ShowMessengerScreen(themed, theme: new ThemeConfig { background_image_url = pictures[0] });
        rig.App.RunUntil(Painted);
        Assert.False(rig.Shown("blur-background"));
        rig.Chat.HideMessengerScreen();
        rig.App.RunUntil(() => rig.Chat.messengerScreen is null);

        _ = rig.Chat.ShowMessengerScreen(papered);
        rig.Settle();
        Assert.False(Painted());
        // The reset sits in a finally block, so the wallpaper leaves the shared backend even when
        // an assertion fails.
        try
        {
            Assert.True(rig.App.Await(service.UpdateThreadBackground(papered, "image", pictures[1])).Item1);
            rig.App.RunUntil(Painted);
        }
        finally { rig.App.Await(service.UpdateThreadBackground(papered, "image", null)); }
    }

    [Fact]
    public void The_close_button_slides_the_chat_out_keeps_the_store_and_reports_the_closing()
    {
        using var rig = new ChatRig(backend);
        rig.Open();
        int count = rig.Messages.Count;
        rig.Tap(rig.E("messenger-close"));
        // IsShown drops as soon as the button is released, while the screen element stays until
        // the slide ends; hence the separate wait for null below.
        Assert.False(rig.Chat.IsShown);
        rig.App.RunUntil(() => rig.Chat.messengerScreen is null);
        Assert.Empty(rig.Root.Children);
        Assert.Equal(count, rig.Messages.Count);
        // The store still takes the companion's messages while the chat is closed.
        rig.Chat.onReceiveTavuMessage(new Message { Mid = "late", SenderType = "bot", Content = "still here" });
        // Delivered straight to the controller with a new id, so the count must rise by exactly
        // one although no screen exists.
        Assert.Equal(count + 1, rig.Messages.Count);
        rig.Open();
        // The reopened list must also include the message that arrived while the chat was closed.
        Assert.Equal(rig.Messages.Count, rig.Chat.messageListView!.Count);
    }
}
