/*
 * Follows the ice breaker panel from fetching a companion's line to opening the chat with a chosen
 * suggestion. The long test walks one scene through its states in order: no ice breakers, a reply
 * during a call, a shown panel, a change of companion, and a tapped suggestion. Each step relies
 * on the storage and panel state left by the one before, so they can't be reordered freely. A Wire
 * records what the user's connection sends, which lets the test compare the message with what the
 * panel showed.
 */
using System.Globalization;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.MainScene;

public class IceBreakerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Pieces are counted between single blanks, so two blanks in a row enclose an empty piece.
    /// "one  two" has three pieces; keeping two gives "one" and the empty one, joined as "one "
    /// before the dots. Dots are added only when something was cut: nine letters capped at eight
    /// get them, two words capped at two don't.
    /// </summary>
    [Theory]
    [InlineData("one two three", 2, "one two...")]
    [InlineData("one two", 2, "one two")]
    [InlineData("one  two", 2, "one ...")]
    [InlineData("", 1, "")]
    [InlineData("a b c d e f g h i", 8, "a b c d e f g h...")]
    public void CapString_keeps_at_most_the_given_pieces_between_blanks(string text, int maxWords, string capped) =>
        Assert.Equal(capped, IceBreakerManager.CapString(text, maxWords));

    /// <summary>A press on the first suggestion's far end dragged to the strip's near edge, inside the strip.</summary>
    static void DragStrip(MainSceneRig rig)
    {
        var host = rig.App.Host;
        // Brings the layout up to date before the bounds are read.
        host.RunFrame();
        var chip = rig.E("ice-breaker-suggested-message-text-1").WorldBound;
        var strip = rig.E("HorizontalScroll").WorldBound;
        // Bounds are in panel coordinates while the host takes window coordinates, so both ends
        // are converted. Each lies 10 units inside its edge, to keep the press on the chip and the
        // release in the strip.
        var from = rig.Doc.PanelToWindow(new(chip.XMax - 10, (chip.Y + chip.YMax) / 2));
        var to = rig.Doc.PanelToWindow(new(strip.X + 10, (chip.Y + chip.YMax) / 2));
        host.PointerDown(from.X, from.Y);
        host.RunFrame();
        // The way is split into eight moves with a frame after each, so the strip sees a drag and
        // not one jump. Over 240 units each move covers 30.
        for (int i = 1; i <= 8; i++)
        {
            host.PointerMove(from.X + (to.X - from.X) * i / 8, from.Y);
            host.RunFrame();
        }
        host.PointerUp(to.X, to.Y);
        host.RunFrame();
        host.RunFrame();
    }

    [Fact]
    public void The_panel_shows_the_companions_line_outside_a_call_and_a_suggestion_opens_the_chat_with_it()
    {
        // Declared before the rig, so it is disposed after it. It follows the user's auth id
        // before the scene starts, and so is in place for what the start sends.
        using var wire = new Wire(backend);
        using var rig = new MainSceneRig(backend, account: DisclosureTests.NewAccount(backend, flagged: false),
            beforeStart: r => wire.Follow(r.App.Auth.GetUserAuthID()!));
        var app = rig.App;
        var game = rig.Game;
        var panel = game.iceBreakerManager!;
        Assert.False(rig.Displayed("ice-breaker-container"));

        // A companion without ice breakers: the panel stays hidden.
        app.Storage.SetLong(LSKey.SelectedCharacterID, 99);
        app.Await(panel.AsyncFetchAndShowIceBreaker());
        Assert.Null(panel.Response);
        Assert.False(rig.Displayed("ice-breaker-container"));
        // Torvin as the character selector leaves him: chosen, with his directory record.
        app.Storage.SetLong(LSKey.SelectedCharacterID, Seed.Torvin);
        app.Await(app.Services.Directory.EnsureDetailAsync(Seed.Torvin));

        // A reply while a call runs is kept and not shown.
        game.isSessionActive = true;
        // The flag alone stands for a running call here. The response is stored but the display
        // time stays empty, so a reply that was held back doesn't count as a showing.
        app.Await(panel.AsyncFetchAndShowIceBreaker());
        game.isSessionActive = false;
        // Index 1 is the suggestion that the label ending in 2 shows further down, as the labels
        // count from one.
        Assert.Equal("Better now that I'm talking to you, Torvin", panel.Response!.SuggestedMessages![1]);
        Assert.False(rig.Displayed("ice-breaker-container"));
        Assert.True(string.IsNullOrEmpty(app.Storage.GetString(LSKey.IceBreakerDisplayTime)));

        app.Await(panel.AsyncFetchAndShowIceBreaker());
        app.Host.RunFrame();
        Assert.True(rig.Displayed("ice-breaker-container"));
        Assert.Equal(("Hey! I was just thinking about you. How was your day?", "It was long, tell me about yours first", "Better now that I'm talking to you, Torvin"),
            (rig.Text("ice-breaker-tavu-message-text"), rig.Text("ice-breaker-suggested-message-text-1"), rig.Text("ice-breaker-suggested-message-text-2")));
        Assert.NotNull(rig.E("ice-breakers-tavu-profile").Style.BackgroundImage);
        // The stamp is local time from the app's clock, not the machine's, and its culture-free
        // format keeps the text the same on every machine.
        Assert.Equal(app.Clock.LocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), app.Storage.GetString(LSKey.IceBreakerDisplayTime));
        rig.Records(LoggerEvent.ice_breaker_impression);

        // The companion changes: the panel goes away empty.
        app.Await(game.StartChatFromCharacterSelector(""));
        Assert.False(rig.Displayed("ice-breaker-container"));
        Assert.Equal("", rig.Text("ice-breaker-tavu-message-text"));
        Assert.Null(rig.E("ice-breakers-tavu-profile").Style.BackgroundImage);

        // The change of companion emptied the panel, so it is fetched again to have suggestions to
        // drag and tap.
        app.Await(panel.AsyncFetchAndShowIceBreaker());
        // The second suggestion lies past the strip's edge: a drag brings it in and chooses nothing.
        var strip = rig.Root.Q<ScrollView>("HorizontalScroll")!;
        DragStrip(rig);
        Assert.True(strip.ScrollOffset.X > 0);
        // The drag is longer than the strip can scroll, so the offset stops at its maximum.
        Assert.Equal(strip.MaxOffset.X, strip.ScrollOffset.X);
        Assert.True(rig.Displayed("ice-breaker-container"));
        Assert.Empty(wire.Of("send_user_message"));
        rig.Tap("ice-breaker-suggested-message-text-2");
        Assert.False(rig.Displayed("ice-breaker-container"));
        Assert.Equal("", rig.Text("ice-breaker-suggested-message-text-2"));
        rig.Records(LoggerEvent.ice_breaker_clicked);
        // The message reaches the wire some frames after the tap, while the panel is hidden and
        // emptied at once.
        app.RunUntil(() => wire.Of("send_user_message").Count == 1);
        var sent = wire.Of("send_user_message")[0];
        // The suggestion travels as the message and the companion's line as its context.
        Assert.Equal(("Better now that I'm talking to you, Torvin", "ice_breaker", "Hey! I was just thinking about you. How was your day?", rig.UserId + ".2"),
            (sent.GetProperty("message").GetString(), sent.GetProperty("entry_point").GetString(), sent.GetProperty("context").GetString(),
             sent.GetProperty("thread_id").GetString()));

        // The chat shows the companion's line as its opener, then the user's first line.
        var messages = rig.Messenger.Store.Messages;
        Assert.True(rig.Messenger.IsShown);
        // Single also fails on a second copy, so the opener must be in the store exactly once.
        var opener = messages.Single(m => m.Content == "Hey! I was just thinking about you. How was your day?");
        Assert.Equal((SenderType.BOT, "bot_id_placeholder"), (opener.SenderType, opener.SenderId));
        Assert.Equal("human", messages[messages.IndexOf(opener) + 1].SenderType);
    }
}
