using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.Voice.Recogniser;
using Tavu.App.Voice;
using Tavu.Engine.Motion;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Speech;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

public class HangOutCallTests(CharacterBackendFixture backend) : IClassFixture<CharacterBackendFixture>
{
    [Fact]
    public void A_call_loads_the_character_is_answered_aloud_hears_a_spoken_turn_and_hangs_up()
    {
        using var rig = new CallRig(backend);
        var game = rig.Game;

        // The sheet offers both ways with the companion's name; the hang-out row starts the call page.
        var pageTexts = new List<string>();
        rig.StartCall(pageTexts);
        Assert.StartsWith(GamePlay.LoadingAvatarText, pageTexts[0]);
        Assert.Contains(pageTexts, t => t.StartsWith("Loading character's 3D avatar... ", StringComparison.Ordinal) && t.EndsWith('%'));
        Assert.Equal(GamePlay.EstablishingConnectionText, pageTexts[^1]);
        Assert.True(game.waitingServerResponseFromOnboardingCallPage);
        Assert.NotNull(game.character);
        Assert.True(rig.Scene.Displayed("mute-button"));
        Assert.False(rig.Scene.Displayed("message-button"));
        Assert.True(rig.Scene.E("call").Children.First().HasClass(GamePlay.HangupCircleClass));
        Assert.Single(rig.Scene.Records(LoggerEvent.hangout_session_started));

        // The topic's reply ends the waiting: the call page goes, the chunks play in order and the mouth moves.
        float mouth = 0;
        void Watch() { if (game.character?.Get<LipSync>() is { } lip) mouth = Math.Max(mouth, lip.Weight); }
        rig.RunPacedUntil(() => !game.waitingServerResponseFromOnboardingCallPage, Watch);
        Assert.False(rig.Scene.Displayed("onboarding-call-screen"));
        rig.RunPacedUntil(() => game.LastReplyTimings.ChunksPlayed > 0 && !game.IsReplyQueueRunning && game.audioFileQueue.Count == 0, Watch);
        Assert.True(mouth > 0, "the mouth never moved");
        Assert.True(rig.Voice.isSessionPaused == false || rig.Voice.IsListening == false);

        // Muting ends the session; unmuting opens a new stream, which hears the spoken line.
        rig.Scene.Tap("mute-button");
        Assert.True(game.isMuted);
        Assert.Equal("", rig.Scene.Text("display-text"));
        rig.SayNext();
        rig.Queue.Enqueue(["tell me about your day"]);
        var before = game.LastReplyTimings.ChunksPlayed;
        rig.Scene.Tap("mute-button");
        Assert.False(game.isMuted);
        Assert.Equal(GamePlay.ListeningCaption, rig.Scene.Text("display-text"));
        var caption = new List<string>();
        rig.RunPacedUntil(() => game.LastReplyTimings is { FinalTranscriptMs: > 0 } r && r.FirstSampleMs >= r.FinalTranscriptMs && r.FirstSampleMs > 0, () =>
        {
            var t = rig.Scene.Text("display-text");
            if (caption.Count == 0 || caption[^1] != t) caption.Add(t);
        });
        Assert.Contains("tell me about your day", caption);
        Assert.Equal(1, rig.Voice.respondedConnt);
        var t = game.LastReplyTimings;
        Assert.InRange(t.FirstChunkMs - t.FinalTranscriptMs, 0, 30000);
        Assert.True(t.FirstSampleMs >= t.FirstChunkMs);
        rig.RunPacedUntil(() => game.LastReplyTimings.ChunksPlayed > before);

        // Listening time is charged stretch by stretch: the reply's pause closed one.
        var reports = rig.Voice.ReportsSent;
        Assert.True(reports >= 2, $"{reports} reports");

        // The call button hangs up: character released, idle screen back, nothing left listening.
        rig.Scene.Tap("call");
        rig.Scene.App.RunUntil(() => !game.isSessionActive && game.character is null);
        Assert.False(rig.Voice.IsListening);
        Assert.False(rig.Voice.vadTimer!.isRunning);
        Assert.True(rig.Scene.Displayed("message-button"));
        Assert.False(rig.Scene.Displayed("mute-button"));
        Assert.True(rig.Scene.E("call").Children.First().HasClass(GamePlay.IdleCircleClass));
        Assert.Single(rig.Scene.Records(LoggerEvent.end_call_button_clicked));

        // The end closed the last stretch, if one was open; a later end (as at quit) charges nothing more.
        var atEnd = rig.Voice.ReportsSent;
        Assert.InRange(atEnd, reports, reports + 1);
        rig.Scene.App.Await(rig.Voice.EndSession());
        Assert.Equal(atEnd, rig.Voice.ReportsSent);
    }

    [Fact]
    public void A_call_ends_after_a_minute_of_listening_without_a_turn_and_a_late_chunk_is_dropped()
    {
        using var rig = new CallRig(backend);
        var game = rig.Game;
        rig.StartCall();
        rig.RunPacedUntil(() => !game.waitingServerResponseFromOnboardingCallPage);
        rig.RunPacedUntil(() => rig.Voice.IsListening && !game.IsReplyQueueRunning && rig.Voice.vadTimer!.isRunning);

        // On the test clock, in long steps: 60 s of listening end the call through the timer's listener.
        rig.Scene.App.Clock.Step = 0.5;
        rig.Scene.App.Host.RunFrames(100);
        Assert.True(game.isSessionActive);
        rig.Scene.App.RunUntil(() => !game.isSessionActive, realSeconds: 60);
        rig.Scene.App.Clock.Step = 1.0 / 64;
        Assert.Null(game.character);
        Assert.False(rig.Voice.vadTimer!.isRunning);

        // A reply asked for and then outrun by the end of its call is dropped: nothing queued, no file left.
        game.isSessionActive = true;
        game.Respond("are you still there");
        game.isSessionActive = false;
        var played = game.LastReplyTimings.ChunksPlayed;
        rig.RunPacedUntil(() => game.LastReplyTimings.ChunksDropped > 0);
        rig.Scene.App.Host.RunFrames(10);
        Assert.Empty(game.audioFileQueue);
        Assert.Equal(played, game.LastReplyTimings.ChunksPlayed);
        Assert.Empty(Directory.GetFiles(rig.Scene.Engine.Folders.DataDir, "audio_*.mp3"));
    }

    [Fact]
    public void Without_a_first_reply_the_watchdog_ends_the_call_with_the_connection_issue()
    {
        using var rig = new CallRig(backend);
        var game = rig.Game;
        // The connection hears nothing any more: the call waits for a first chunk that never comes.
        game.io!.RemoveAllListeners();
        rig.StartCall();
        Assert.True(game.waitingServerResponseFromOnboardingCallPage);

        rig.Scene.App.Await(game.FirstReplyWatchdog!, 120);
        Assert.False(game.isSessionActive);
        Assert.False(game.waitingServerResponseFromOnboardingCallPage);
        Assert.Null(game.character);
        Assert.False(rig.Scene.Displayed("onboarding-call-screen"));
        Assert.True(rig.Scene.Modal.IsShown);
        Assert.Single(rig.Scene.Records(LoggerEvent.failed_to_connect_to_server));
    }

    [Fact]
    public void A_watchdog_acts_only_for_the_set_up_that_armed_it()
    {
        using var rig = new CallRig(backend);
        var game = rig.Game;
        game.io!.RemoveAllListeners();
        rig.StartCall();
        var first = game.FirstReplyWatchdog!;
        // Hung up on the call page and called again: the first call's watchdog must leave the second alone.
        rig.Scene.App.Await(game.OnOnboardingHangupButtonClicked());
        rig.Scene.App.Await(game.showOnboardingCallScreen());
        var second = game.Start3DVideoCall("from_onboarding_call_button");
        rig.Scene.App.RunUntil(() => game.isSessionActive);
        // 20 s of test clock is 1200 frames: a loaded machine needs far more than 30 real seconds for them.
        rig.Scene.App.Await(first, 120);
        Assert.True(game.isSessionActive);
        Assert.True(game.waitingServerResponseFromOnboardingCallPage);
        Assert.False(rig.Scene.Modal.IsShown);
        rig.Scene.App.Await(second, 120);
        Assert.False(game.isSessionActive);
    }

    [Fact]
    public void The_sheet_names_the_companion_and_the_video_row_opens_the_call_page_until_it_hangs_up()
    {
        using var rig = new CallRig(backend);
        var host = new FakeWebViewHost();
        WebPresenter.Use(rig.Scene.Engine, host);
        rig.Scene.Tap("call");
        Assert.True(rig.Game.disableInteraction);
        rig.Scene.App.Host.RunFrames(30);
        var row = (Button)rig.Scene.Root.Q("call-option-hangout")!;
        Assert.StartsWith("Teleport to ", row.Q<Label>(className: "call-option-title")!.Text);
        Assert.Equal("Teleport to character", CallOptionsSheet.HangOutTitle(""));
        rig.Scene.Tap("call-option-video");
        rig.Scene.App.RunUntil(() => host.Opened.Count == 1 && !rig.Game.disableInteraction);
        var view = host.Opened[0];
        var uri = new Uri(view.Url);
        Assert.Equal("/call/" + MainSceneRig.Dovran, uri.AbsolutePath);
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        Assert.False(string.IsNullOrEmpty(query["ct"]));
        Assert.Equal(WebVideoCall.ClientMarker, query["from"]);
        Assert.Equal("call_button", query["entrypoint"]);
        Assert.Contains(query["tier"], new[] { "low", "high" });
        Assert.Single(rig.Scene.Records(LoggerEvent.video_call_button_clicked));

        view.SendMessage("open-mic-settings");
        Assert.True(view.IsAlive);
        view.SendMessage("hangup");
        Assert.False(view.IsAlive);
        Assert.False(rig.Game.isSessionActive);
    }
}
