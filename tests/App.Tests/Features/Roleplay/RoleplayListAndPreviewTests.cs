/*
 * Drives the roleplay list, preview and chat start in a headless app, and compares what the
 * screens show with what the backend returns. Each test builds its own RoleplayRig, but the
 * backend behind it is one per class, so what a test stores there outlives its rig. Nothing moves
 * unless the rig runs frames: a tap only begins a change, and a Settle, Await or RunUntil has to
 * follow before its result is read. Controllers are mostly reached through the rig's open stack,
 * while events are checked through the analytics records the scene reads back.
 */
using System.Globalization;
using System.Text.Json;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using TavuUI;
using TavuUI.Roleplay;

namespace Tavu.App.Tests.Features.Roleplay;

public class RoleplayListAndPreviewTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static List<Element> Cells(RoleplayController list) => list.Grid.Children.ToList();

    [Fact]
    public void The_create_tile_comes_first_then_one_portrait_card_per_scenario_in_the_servers_order()
    {
        using var rig = new RoleplayRig(backend);
        var list = rig.OpenList();
        Assert.Equal("Roleplay", list.Title);
        var server = rig.ServerList();
        // The layout checks below read cells[2], so two scenarios are the least that works: the
        // tile and one card fill the first row, and the second card starts the next.
        Assert.True(server.Count >= 2);
        var cells = Cells(list);
        Assert.Equal(server.Count + 1, cells.Count);
        Assert.IsType<UIRoleplayCreateButton>(cells[0].Children.Single());
        var cards = cells.Skip(1).Select(c => Assert.IsType<UIRoleplayCard>(c.Children.Single())).ToList();
        Assert.Equal(server.Select(s => s.title), cards.Select(c => c.TitleLabel.Text));
        Assert.Equal(server.Select(s => s.image_url), cards.Select(c => c.ImageUrl));

        // Two cells a row, each 0.72 wide for 1 high; an odd last cell keeps the left half.
        foreach (var cell in cells)
        {
            var r = cell.Children.Single().WorldBound;
            // Height follows from width: a card 180 wide must be 250 high (180 / 0.72), give or
            // take 0.5.
            Assert.Equal(r.Width / 0.72f, r.Height, 0.5f);
            Assert.Equal(list.Grid.WorldBound.Width / 2, cell.WorldBound.Width, 0.5f);
        }
        Assert.Equal(cells[0].WorldBound.Y, cells[1].WorldBound.Y, 0.5f);
        Assert.True(cells[2].WorldBound.Y > cells[0].WorldBound.Y);
        if (cells.Count % 2 == 1) Assert.Equal(cells[0].WorldBound.X, cells[^1].WorldBound.X, 0.5f);
        // The seeded pictures arrive on their cards.
        rig.App.RunUntil(() => cards.All(c => c.ImageContainer.Style.BackgroundImage is { IsNone: false }));

        // A card opens its preview and logs its id and title.
        rig.Tap(cards[0]);
        rig.Settle();
        var detail = Assert.IsType<RoleplayDetailController>(rig.Top);
        Assert.Equal("Preview Roleplay", detail.Title);
        // Single also fails when one tap logs the event twice.
        var clicked = rig.Scene.Records(LoggerEvent.roleplay_card_clicked).Single();
        var payload = JsonDocument.Parse(clicked.Payload).RootElement;
        // GetString throws on a JSON number, so this also requires the id to be written as text.
        Assert.Equal(server[0].IdText, payload.GetProperty("roleplay_id").GetString());
        Assert.Equal(server[0].title, payload.GetProperty("roleplay_title").GetString());

        // Back shows the same cards without asking again; the tile opens the form.
        rig.Nav.PopViewController();
        rig.Settle();
        Assert.Same(list, rig.Top);
        Assert.Equal(cells, Cells(list));
        rig.Tap(cells[0].Children.Single());
        rig.Settle();
        Assert.IsType<CreateRoleplayController>(rig.Top);
        rig.Scene.Records(LoggerEvent.roleplay_creation_clicked);
    }

    [Fact]
    public void A_list_that_does_not_load_leaves_the_create_tile_alone()
    {
        using var rig = new RoleplayRig(backend, companion: 424242);
        // OpenList awaits the load and Await rethrows a task's exception, so a failed load has to
        // end quietly with no items for this line to pass.
        var list = rig.OpenList();
        Assert.Empty(list.Items);
        Assert.IsType<UIRoleplayCreateButton>(Cells(list).Single().Children.Single());
    }

    /// <summary>
    /// Returns at once when no fade is running, so call it after the tap or click that starts one.
    /// </summary>
    static void WaitForFade(RoleplayRig rig, RoleplayDetailController d) =>
        rig.App.RunUntil(() => !d.IsTransitioning);

    /// <summary>
    /// Looks the label up afresh on each call. A missing label throws here, so an empty result
    /// means the label exists and is blank.
    /// </summary>
    static string StepText(RoleplayDetailController d, string name) =>
        ((Label)d.TextContainer.Q(name)!).Text;

    [Fact]
    public void A_scenario_is_walked_through_step_by_step_started_once_and_then_resumed()
    {
        using var rig = new RoleplayRig(backend);
        // Created before the list opens, so that the list's load includes it. The random part of
        // the title lets the Single calls below find this card alone.
        var item = rig.CreateOnServer("Lighthouse " + Guid.NewGuid().ToString("N")[..6]);
        var list = rig.OpenList();
        // OfType drops the create tile, which has no title label to compare.
        var card = Cells(list).Select(c => c.Children.Single()).OfType<UIRoleplayCard>().Single(c => c.TitleLabel.Text == item.title);
        rig.Tap(card);
        var d = Assert.IsType<RoleplayDetailController>(rig.Top);
        // The chat check on loopback can answer within the tap's frames: the loading state shows until it does.
        if (d.ActionButton.IsLoading) Assert.Equal(RoleplayDetailController.BUTTON_TEXT_LOADING, d.ActionButton.Label.Text);
        rig.Settle();
        Assert.Equal(item.title, StepText(d, "roleplay-detail-title"));
        rig.App.Await(d.ButtonCheck!);
        Assert.False(d.ActionButton.IsLoading);
        Assert.Equal(RoleplayDetailController.BUTTON_TEXT_START, d.ActionButton.Label.Text);

        rig.Tap(d.ActionButton);
        // Checked before waiting for the fade: the title must be gone as soon as the tap has been
        // handled.
        Assert.Equal("", d.Title);
        Assert.Equal("", rig.Scene.Root.Q<Label>("navigation-title")!.Text);
        WaitForFade(rig, d);
        Assert.Equal(RoleplayDetailController.FlowStep.TavuRole, d.CurrentStep);
        Assert.Equal("Dovran's Role ", StepText(d, "roleplay-step-label"));
        Assert.Equal(item.tavu_role, StepText(d, "roleplay-role-text"));

        // Two taps inside one 0.3 s fade advance one step.
        var next = d.ButtonContainer.Q("next-button")!;
        rig.Tap(next);
        rig.Tap(next);
        WaitForFade(rig, d);
        // 0.4 s outlasts another 0.3 s fade, so a second tap that had been queued would show up
        // here as Prologue.
        rig.Settle(0.4);
        Assert.Equal(RoleplayDetailController.FlowStep.UserRole, d.CurrentStep);
        Assert.Equal("Your Role ", StepText(d, "roleplay-step-label"));
        Assert.Equal(item.user_role, StepText(d, "roleplay-role-text"));
        rig.Tap(d.ButtonContainer.Q("next-button")!);
        WaitForFade(rig, d);
        rig.Settle(0.4);
        Assert.Equal(RoleplayDetailController.FlowStep.Prologue, d.CurrentStep);
        Assert.Equal("What's happening ", StepText(d, "roleplay-step-label"));
        Assert.Equal(item.prologue, StepText(d, "roleplay-prologue"));
        Assert.Equal("", d.Title);

        // From the prologue the chat opens on the scenario's thread with its picture, and the stack closes.
        var last = d.ButtonContainer.Q("next-button")!;
        rig.Tap(last);
        rig.App.RunUntil(() => rig.Scene.Messenger.IsShown);
        // Tapping again once the chat is up must not start the scenario twice: the Single on
        // roleplay_started below would then find two records.
        rig.Tap(last);
        // For a user id "u" and a scenario id 12 the thread is "u.1.12"; the middle part equals
        // the tavu_id that CreateOnServer posts.
        var thread = rig.Scene.UserId + ".1." + item.IdText;
        Assert.Equal(thread, rig.Scene.Messenger.ThreadId);
        Assert.Equal(item.image_url, rig.Scene.Messenger.Theme!.background_image_url);
        Assert.Equal("", rig.Scene.Messenger.Theme.background_video_url);
        // Both must hold before the main screen's button can be tapped again for the second visit.
        rig.App.RunUntil(() => rig.Nav.IsDismissed && !rig.Scene.Game.disableInteraction);
        // Each check asks the backend anew, so this waits until the opening remark is stored, not
        // merely displayed.
        rig.App.RunUntil(() => rig.ThreadTexts(thread).Count > 0);
        var started = JsonDocument.Parse(rig.Scene.Records(LoggerEvent.roleplay_started).Single().Payload).RootElement;
        Assert.Equal(item.IdText, started.GetProperty("roleplay_id").GetString());

        // Opened again, the scenario offers "Resume", which reopens the thread without a second opener.
        rig.CloseChat();
        list = rig.OpenList();
        card = Cells(list).Select(c => c.Children.Single()).OfType<UIRoleplayCard>().Single(c => c.TitleLabel.Text == item.title);
        rig.Tap(card);
        rig.Settle();
        d = Assert.IsType<RoleplayDetailController>(rig.Top);
        rig.App.Await(d.ButtonCheck!);
        Assert.Equal(RoleplayDetailController.BUTTON_TEXT_RESUME, d.ActionButton.Label.Text);
        rig.Tap(d.ActionButton);
        rig.Tap(d.ActionButton);
        rig.App.RunUntil(() => rig.Scene.Messenger.IsShown && rig.Nav.IsDismissed);
        Assert.Equal(thread, rig.Scene.Messenger.ThreadId);
        Assert.Single(rig.Scene.Records(LoggerEvent.roleplay_resumed));
        // Still the one record from the first visit: resuming adds none.
        Assert.Equal(1, rig.Scene.Count(LoggerEvent.roleplay_started));
        Assert.Equal([item.tavu_first_message], rig.ThreadTexts(thread));
    }

    [Fact]
    public void Absent_texts_show_empty_labels_and_the_steps_still_run()
    {
        using var rig = new RoleplayRig(backend);
        rig.App.Storage.SetLong(LSKey.SelectedCharacterID, 1);
        // The item is made by hand and never sent to the backend. The test therefore holds the
        // controller and its stack itself instead of going through the rig's list.
        var d = new RoleplayDetailController(new RoleplayItemData { id = 9_999_999, title = null!, description = null!, tavu_role = null!,
            user_role = null!, prologue = null!, image_url = null! }, rig.Scene.Game);
        var nav = new UINavigationController(d);
        nav.Show(rig.Scene.Root);
        rig.Settle();
        Assert.Equal("", StepText(d, "roleplay-detail-title"));
        Assert.Equal("", StepText(d, "roleplay-detail-description"));
        rig.App.Await(d.ButtonCheck!);
        // The check for an unknown scenario fails; "Start Roleplay" is offered anyway.
        Assert.Equal(RoleplayDetailController.BUTTON_TEXT_START, d.ActionButton.Label.Text);
        d.OnStartRoleplayClicked();
        foreach (var (step, label, text) in new[]
                 {
                     (RoleplayDetailController.FlowStep.TavuRole, "roleplay-step-label", "roleplay-role-text"),
                     (RoleplayDetailController.FlowStep.UserRole, "roleplay-step-label", "roleplay-role-text"),
                     (RoleplayDetailController.FlowStep.Prologue, "roleplay-step-label", "roleplay-prologue"),
                 })
        {
            WaitForFade(rig, d);
            // The step is awaited as well as the fade, because a fade that has not begun yet also
            // counts as not transitioning.
            rig.App.RunUntil(() => d.CurrentStep == step && !d.IsTransitioning);
            Assert.NotEqual("", StepText(d, label));
            Assert.Equal("", StepText(d, text));
            // An unset opacity counts as 1, so this requires the text to have faded fully back in.
            Assert.Equal(1f, d.TextContainer.Style.Opacity ?? 1f, 0.001f);
            // No advance from the prologue, since that would open the chat; three steps need two
            // clicks.
            if (step != RoleplayDetailController.FlowStep.Prologue) d.OnNextButtonClicked();
        }
        nav.Dismiss();
        rig.Settle();
    }

    public static TheoryData<string> CommaCultures => new() { "de-DE", "fr-FR", "ru-RU" };

    [Theory]
    [MemberData(nameof(CommaCultures))]
    public void The_roleplay_id_text_is_the_same_under_a_culture_with_a_comma_separator(string culture)
    {
        using var rig = new RoleplayRig(backend);
        // Saved after the rig is built, so its set-up runs under the usual culture, and restored
        // in the finally block so the comma culture does not leak into later work.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // Guards the premise: without a comma separator the loop would pass even if the id
            // were formatted by culture.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            // 12.5 would read "12,5" if the culture were used. 12345678 is below 2^24, so a float
            // holds it exactly, and rounding to seven digits or an exponent would change the text.
            // 0.1 has no exact float, so the shortest form is expected.
            foreach (var (id, text) in new[] { (12f, "12"), (12.5f, "12.5"), (9_999_999f, "9999999"), (12_345_678f, "12345678"), (0.1f, "0.1") })
            {
                var item = new RoleplayItemData { id = id, title = "t" };
                Assert.Equal(text, item.IdText);
                Assert.Equal(text, RoleplayController.Payload(item)["roleplay_id"]);
                Assert.Equal(rig.Scene.UserId + ".1." + text, rig.Scene.Game.GetChatThreadId(id));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
