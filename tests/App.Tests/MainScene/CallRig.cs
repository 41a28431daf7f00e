/*
 * Sets up a main scene whose microphone is a WAV file and whose speech host and port point at the
 * test backend, so a call can run without a device. A silent recording is put in place first, the
 * scene is built on its path, and the transcript queue is emptied. Tests then begin a call with
 * StartCall, swap the recording with SayNext before the next stream opens, and drive frames with
 * RunPacedUntil.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.Voice.Recogniser;
using Tavu.App.Voice;
using Tavu.LocalBackend.Speech;

namespace Tavu.App.Tests.MainScene;

/// <summary>The main scene with a file for a microphone and the speech service of the backend, for calls.</summary>
sealed class CallRig : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-call-").FullName;
    readonly Tavu.Engine.Core.LogCapture _log = Tavu.Engine.Core.DevLog.Capture();
    public readonly string MicPath;
    public readonly MainSceneRig Scene;

    public CallRig(BackendFixture backend, float energy = 1000)
    {
        MicPath = Path.Combine(_dir, "microphone.wav");
        File.Copy(ToneFile.Write(_dir, (0.3, 0)), MicPath, overwrite: true);
        Scene = new MainSceneRig(backend, energy,
            configure: s => { s.SpeechHost = "127.0.0.1"; s.SpeechPort = backend.Backend.SpeechPort; },
            configureEngine: s => s.MicFile = MicPath);
        // The queue lives in the backend, which tests share through the fixture, so a line left by
        // an earlier test could turn up in this one.
        Queue.Clear();
    }

    public GamePlay Game => Scene.Game;
    public AndroidVADManager Voice => (AndroidVADManager)Game.VoiceManager!;
    public TranscriptQueue Queue => Scene.Backend.Backend.Services.GetRequiredService<TranscriptQueue>();

    /// <summary>The next stream opened hears this: silence, then a tone the backend cuts as one utterance.</summary>
    public void SayNext() => File.Copy(ToneFile.Write(_dir, (0.5, 0), (1.2, 0.4), (1.5, 0)), MicPath, overwrite: true);

    /// <summary>Frames no faster than the test clock in real time, so loopback replies and audio keep pace.</summary>
    public void RunPacedUntil(Func<bool> condition, Action? eachFrame = null, double realSeconds = 45)
    {
        var deadline = DateTimeOffset.UtcNow.AddSeconds(realSeconds);
        // The condition is checked before each frame: if it already holds, no frame runs and
        // eachFrame is not called.
        while (!condition())
        {
            if (DateTimeOffset.UtcNow > deadline)
                throw new TimeoutException("the condition never held; log:\n" + string.Join("\n", _log.Lines.TakeLast(40).Select(l => l.ToString())));
            Scene.App.Host.RunFrame();
            eachFrame?.Invoke();
            Thread.Sleep(12);
        }
    }

    public void StartCall(List<string>? pageTexts = null)
    {
        Scene.Tap("call");
        // The row can be in the tree before layout gives it a height, and the tap needs an area to
        // land on.
        Scene.App.RunUntil(() => Scene.Root.Q("call-option-hangout") is { } row && row.WorldBound.Height > 0);
        Scene.App.Host.RunFrames(30);
        Scene.Tap("call-option-hangout");
        RunPacedUntil(() => Game.isSessionActive, () =>
        {
            var t = Game.connectingTextLabel?.Text;
            // A text is added only when it differs from the last one, so A, A, B over three frames
            // gives A, B.
            if (pageTexts is not null && !string.IsNullOrEmpty(t) && (pageTexts.Count == 0 || pageTexts[^1] != t)) pageTexts.Add(t);
        });
    }

    public void Dispose()
    {
        // The scene goes first, while the log capture and the microphone file it was given still
        // exist.
        Scene.Dispose();
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
