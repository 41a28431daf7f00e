/*
 * Drives the recogniser through whole sessions: a tone file plays as the microphone, audio goes to
 * the local backend over gRPC, and transcripts return as events while the test runs frames.
 * Phrases are queued on the backend beforehand, so a test knows which words to expect and can see
 * from the queue which were not used. Starting and stopping finish over later frames, so tests
 * wait on a condition or on StreamRoutine before they check the event counts. The second class
 * covers device changes, destruction, a missing device and the two connection probes.
 */
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Tests.Voice.Recogniser;

/// <summary>
/// The backend is shared by the tests of this class, which is why the rig helper empties its
/// transcript queue before handing a rig out.
/// </summary>
public class RecogniserStreamTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    // Two spoken stretches with room for the recogniser's end-of-speech silence after each. With a 3 s stream
    // limit the restarts fall near 3 s and 6 s of the file, later by however long the streams take to open: the
    // second stretch sits well inside that gap, since a restart in the middle of speech splits it in two finals.
    static readonly (double, double)[] TwoUtterances = [(0.6, 0), (0.8, 0.4), (3.4, 0), (0.8, 0.4), (3.0, 0)];
    /// <summary>
    /// Speech runs from 0.5 s to 1.3 s, followed by enough silence for the recogniser to close the
    /// utterance.
    /// </summary>
    static readonly (double, double)[] OneUtterance = [(0.5, 0), (0.8, 0.4), (2.0, 0)];
    // Audio before the stream is up is not listened to, and opening the first stream of a test run can take most of
    // a second: the speech whose end time is checked comes late enough to fall inside the stream.
    static readonly (double, double)[] LateUtterance = [(3.0, 0), (0.8, 0.4), (2.0, 0)];

    RecogniserRig Rig((double, double)[] tone, Action<EngineSettings>? configureEngine = null, bool continuous = false)
    {
        var rig = new RecogniserRig(backend, tone, configureEngine, continuous);
        // Phrases a previous test left behind would otherwise be handed out as this test's
        // transcripts.
        rig.Queue.Clear();
        return rig;
    }

    /// <summary>
    /// The credential has to be set before StartListening. Transcripts must be queued before the
    /// speech reaches the backend, so callers enqueue first.
    /// </summary>
    void Start(RecogniserRig rig)
    {
        rig.Recognizer.languageLocale = "en-US";
        rig.Recognizer.SetCredential(RecogniserRig.TokenFrom(backend));
        rig.Recognizer.StartListening();
    }

    [Fact]
    public void Speech_comes_back_as_interim_and_final_transcripts_on_the_frame_thread()
    {
        using var rig = Rig(LateUtterance);
        rig.Queue.Enqueue(["hello there friend"]);
        // A set of booleans is enough here: if a single callback ran off the main thread, false
        // would join it and the comparison with [true] would fail.
        var threads = new HashSet<bool>();
        rig.Recognizer.onFinalResult.AddListener(_ => threads.Add(MainThread.IsCurrent));
        rig.Recognizer.onInterimResult.AddListener(_ => threads.Add(MainThread.IsCurrent));
        Start(rig);
        // Paced frames keep the test clock from running ahead of the gRPC round trips; with
        // unpaced frames the speech could pass before the stream is ready for it.
        rig.RunPacedUntil(() => rig.Finals.Count == 1);

        Assert.Equal(["hello there friend"], rig.Finals);
        Assert.NotEmpty(rig.Interims);
        Assert.All(rig.Interims, i => Assert.StartsWith("hello", i));
        Assert.Equal([true], threads);
        Assert.Equal(1, rig.Starts);
        Assert.True(rig.Recognizer.IsListening());
        Assert.True(rig.Recognizer.AudioInputCount > 0);
        Assert.True(rig.Recognizer.IsFinalEndTime > 900, $"final end {rig.Recognizer.IsFinalEndTime}");

        rig.Recognizer.StopListening();
        // StopListening just begins the shutdown. The stop event and the release of the microphone
        // are checked once the routine has ended.
        rig.App.Await(rig.Recognizer.StreamRoutine);
        Assert.Equal(1, rig.Stops);
        Assert.False(rig.Recognizer.IsListening());
        Assert.False(rig.Mic.IsRecording(null));

        // Stopping again, with no stream, changes nothing.
        rig.Recognizer.StopListening();
        rig.RunFrames(5);
        Assert.Equal(1, rig.Stops);
    }

    [Fact]
    public void Without_interim_results_only_finals_arrive()
    {
        using var rig = Rig(OneUtterance);
        rig.Recognizer.returnInterimResults = false;
        rig.Queue.Enqueue(["just the end"]);
        Start(rig);
        rig.RunPacedUntil(() => rig.Finals.Count == 1);
        Assert.Equal(["just the end"], rig.Finals);
        // An interim would have come before the final, so by now its absence is conclusive.
        Assert.Empty(rig.Interims);
        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
    }

    [Fact]
    public void A_limit_restart_bridges_without_repeating_finalised_speech_and_raises_no_events()
    {
        using var rig = Rig(TwoUtterances, continuous: true);
        // The short limit forces restarts inside an 8.6 s file. The continuous microphone matters
        // as well: the plain file device begins again at each open and would repeat the first
        // utterance after a restart.
        rig.Recognizer.StreamingLimitSeconds = 3.0;
        rig.Queue.Enqueue(["one", "two", "three"]);
        Start(rig);
        rig.RunPacedUntil(() => rig.Finals.Count == 2);
        // Let the rest of the file and another restart go by: nothing already finalised comes back.
        rig.RunPacedFrames(120);

        Assert.Equal(["one", "two"], rig.Finals);
        // The third phrase is a tripwire. If a restart re-sent audio that was already finalised,
        // the backend would hear another utterance and take "three" from the queue.
        Assert.Equal(["three"], rig.Queue.Snapshot());
        // Restarts are internal, so listeners see one start and no stop however many streams were
        // opened.
        Assert.Equal(1, rig.Starts);
        Assert.Equal(0, rig.Stops);
        // A count for the previous stream shows that a restart really took place; without it the
        // other checks would pass on a single long stream.
        Assert.True(rig.Recognizer.LastAudioInputCount > 0);
        Assert.True(rig.Recognizer.IsListening());

        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
        Assert.Equal(1, rig.Stops);
    }

    [Fact]
    public void A_stop_during_a_restart_keeps_the_microphone_and_stream_closed()
    {
        using var rig = Rig(OneUtterance);
        Start(rig);
        rig.App.RunUntil(() => rig.Recognizer.IsListening());
        // Both calls come before another frame runs, so the stop arrives while the restart is
        // still pending. The stop has to win, or the restart would reopen the microphone
        // afterwards.
        rig.Recognizer.Restart();
        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
        // The extra frames give a late reopening the chance to show itself before the checks.
        rig.RunFrames(20);

        Assert.Equal(1, rig.Stops);
        Assert.False(rig.Recognizer.IsStreamRunning);
        Assert.False(rig.Recognizer.IsListening());
        Assert.False(rig.Mic.IsRecording(null));
    }

    [Fact]
    public void A_start_during_a_stop_opens_one_new_stream_after_it()
    {
        using var rig = Rig(OneUtterance);
        Start(rig);
        rig.App.RunUntil(() => rig.Recognizer.IsListening());
        rig.Recognizer.StopListening();
        rig.Recognizer.StartListening();
        // The second start repeats a request that is already waiting and must not lead to another
        // stream. The ten frames after the wait would expose a third start event.
        rig.Recognizer.StartListening();
        rig.App.RunUntil(() => rig.Starts == 2 && rig.Recognizer.IsListening());
        rig.RunFrames(10);

        Assert.Equal(1, rig.Stops);
        Assert.Equal(2, rig.Starts);
        Assert.True(rig.Mic.IsRecording(null));
        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
        Assert.Equal(2, rig.Stops);
    }

    [Fact]
    public void Pause_silences_capture_and_keeps_nothing_until_resume()
    {
        using var rig = Rig(OneUtterance);
        Start(rig);
        rig.App.RunUntil(() => rig.Recognizer.AudioInputCount > 3);
        rig.Recognizer.Pause();
        rig.RunFrames(3); // a buffer already being converted may still land
        // Read after the three settling frames, this is the baseline; thirty more frames must not
        // add a chunk to it.
        var kept = rig.Recognizer.AudioInputCount;
        rig.RunFrames(30);
        Assert.Equal(kept, rig.Recognizer.AudioInputCount);
        // Pausing holds back audio but leaves the stream open, so IsListening stays true and no
        // stop event is raised.
        Assert.True(rig.Recognizer.IsListening());

        rig.Recognizer.Resume();
        rig.App.RunUntil(() => rig.Recognizer.AudioInputCount > kept + 3);
        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
        Assert.Equal(1, rig.Stops);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_opens_without_permission_or_before_a_stream(bool stopFirst)
    {
        using var rig = Rig(OneUtterance, s => s.DenyMicrophone = true);
        // A stop before any start must be harmless and must not raise a stop event.
        if (stopFirst) rig.Recognizer.StopListening();
        Start(rig);
        rig.RunFrames(20);
        Assert.False(rig.Recognizer.IsStreamRunning);
        Assert.False(rig.Mic.IsRecording(null));
        Assert.Equal((0, 0), (rig.Starts, rig.Stops));
    }

    [Fact]
    public void A_refused_token_leaves_the_stream_listening_until_the_stop_which_still_reports()
    {
        using var rig = Rig(OneUtterance);
        rig.Queue.Enqueue(["never heard"]);
        rig.Recognizer.SetCredential("not-a-token");
        rig.Recognizer.StartListening();
        // More than 20 chunks gives the refusal time to come back, showing that capture carries on
        // in spite of it.
        rig.App.RunUntil(() => rig.Recognizer.AudioInputCount > 20);
        Assert.True(rig.Recognizer.IsListening());
        Assert.Empty(rig.Finals);
        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
        Assert.Equal(1, rig.Stops);
        // The phrase is still queued because the backend turned the call away before recognising
        // anything.
        Assert.Equal(["never heard"], rig.Queue.Snapshot());
    }
}

public class RecogniserLifecycleTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Silence is enough, since these tests look at devices, streams and events rather than at
    /// transcripts.
    /// </summary>
    static readonly (double, double)[] Quiet = [(3.0, 0)];

    /// <summary>
    /// Returns with the stream up and one start counted, so callers expect (1, 0) until they stop
    /// it. The caller owns the rig and must dispose of it.
    /// </summary>
    RecogniserRig Listening()
    {
        var rig = new RecogniserRig(backend, Quiet);
        rig.Recognizer.SetCredential(RecogniserRig.TokenFrom(backend));
        rig.Recognizer.StartListening();
        rig.App.RunUntil(() => rig.Recognizer.IsListening());
        return rig;
    }

    [Fact]
    public void Another_microphone_name_restarts_the_stream_on_an_existing_device_without_events()
    {
        using var rig = Listening();
        var device = rig.Recognizer.microphoneName;
        rig.Recognizer.microphoneName = "No such device";
        // The unknown name is replaced by that of an existing device during the restart. Waiting
        // for the name as well as for IsListening keeps the old stream, still listening at first,
        // from satisfying the condition.
        rig.App.RunUntil(() => rig.Recognizer.IsListening() && rig.Recognizer.microphoneName == device);
        rig.RunFrames(5);
        Assert.Equal((1, 0), (rig.Starts, rig.Stops));
        Assert.True(rig.Mic.IsRecording(device));
        rig.Recognizer.StopListening();
        rig.App.Await(rig.Recognizer.StreamRoutine);
        Assert.Equal(1, rig.Stops);
    }

    [Fact]
    public void Destroying_the_component_ends_capture_and_stream_quietly()
    {
        using var rig = Listening();
        // The routine is taken before Destroy so that its end can still be awaited afterwards.
        var routine = rig.Recognizer.StreamRoutine;
        rig.Recognizer.Destroy();
        rig.App.Await(routine);
        rig.RunFrames(5);
        Assert.False(rig.Mic.IsRecording(null));
        Assert.False(rig.Recognizer.IsListening());
        // Destruction closes everything without the stop event, unlike StopListening.
        Assert.Equal((1, 0), (rig.Starts, rig.Stops));
    }

    [Fact]
    public void Without_a_capture_device_the_start_fails_and_opens_nothing()
    {
        using var rig = new RecogniserRig(backend, Quiet);
        // The rig needs the file while it is built, so it is deleted afterwards; the file
        // microphone then has no device to offer.
        File.Delete(rig.WavPath);
        rig.Recognizer.SetCredential(RecogniserRig.TokenFrom(backend));
        // The failure comes out of StartListening itself, not out of the stream routine on a later
        // frame.
        var e = Assert.Throws<InvalidOperationException>(rig.Recognizer.StartListening);
        Assert.Contains("microphone", e.Message);
        rig.RunFrames(5);
        Assert.False(rig.Recognizer.IsStreamRunning);
        Assert.Equal((0, 0), (rig.Starts, rig.Stops));
    }

    [Theory]
    [InlineData(true, "Credential found")]
    [InlineData(false, "Credential not found")]
    public void The_file_probe_reports_whether_the_credential_exists(bool exists, string expected)
    {
        using var rig = new RecogniserRig(backend, Quiet);
        // The probe looks at existence alone, so the sound file can serve as the credential that
        // is present.
        var path = exists ? rig.WavPath : rig.WavPath + ".missing";
        rig.App.Await(rig.Recognizer.CheckFileExists(path));
        Assert.Equal(expected, rig.Recognizer.message);
    }

    [Fact]
    public void The_ping_probe_reports_one_outcome_line_for_the_loopback_host()
    {
        using var rig = new RecogniserRig(backend, Quiet);
        rig.Recognizer.googleHost = "127.0.0.1";
        rig.App.Await(rig.Recognizer.PingGoogle());
        // Whether a machine answers a ping depends on its setup, so success and the failure forms
        // are all accepted. What is fixed is that exactly one line in a known format results.
        Assert.Matches(@"^(Ping successful! Roundtrip time: \d+ms|Ping failed with status: \w+|Ping failed: .+|Ping error: .+)$",
            rig.Recognizer.message);
    }
}
