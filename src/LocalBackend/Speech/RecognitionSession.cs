using System.Buffers.Binary;
using Google.Protobuf.WellKnownTypes;
using Tavu.Protos.Speech.V1;

namespace Tavu.LocalBackend.Speech;

/// <summary>One stream's recognition: LINEAR16 audio in, results out in order. Results are tasks because a
/// pocketsphinx run finishes later than the audio that follows it; the caller writes them in the order given.</summary>
public sealed class RecognitionSession
{
    readonly int _rate;
    readonly bool _interim;
    readonly string _language;
    readonly SpeechOptions _o;
    readonly TranscriptQueue _queue;
    readonly PocketsphinxRecognizer? _recognizer;
    readonly CancellationToken _ct;
    readonly UtteranceCutter _cutter;
    readonly List<Cut> _cuts = [];
    short[] _samples = new short[4096];
    int _oddByte = -1;

    // The scripted line of the utterance in progress, and how many of its words interim results showed.
    string[]? _words;
    int _shown;

    public RecognitionSession(RecognitionConfig config, bool interimResults, SpeechOptions o, TranscriptQueue queue,
        PocketsphinxRecognizer? recognizer, CancellationToken ct)
    {
        _rate = config.SampleRateHertz;
        _language = config.LanguageCode;
        _interim = interimResults;
        _o = o;
        _queue = queue;
        _recognizer = recognizer;
        _ct = ct;
        _cutter = new UtteranceCutter(_rate, o);
    }

    /// <summary>Feeds little-endian 16-bit samples; a byte left over from an odd-sized chunk joins the next.</summary>
    public void Feed(ReadOnlySpan<byte> pcm, List<Task<StreamingRecognizeResponse?>> results)
    {
        if (pcm.IsEmpty) return;
        int n = 0;
        var need = (pcm.Length + 1) / 2 + 1;
        if (_samples.Length < need) _samples = new short[need];
        if (_oddByte >= 0)
        {
            _samples[n++] = (short)(_oddByte | (pcm[0] << 8));
            pcm = pcm[1..];
            _oddByte = -1;
        }
        for (int i = 0; i + 1 < pcm.Length; i += 2) _samples[n++] = BinaryPrimitives.ReadInt16LittleEndian(pcm[i..]);
        if ((pcm.Length & 1) == 1) _oddByte = pcm[^1];
        _cuts.Clear();
        _cutter.Push(_samples.AsSpan(0, n), _cuts);
        Handle(results);
    }

    /// <summary>The client half-closed: an utterance in progress gets its final result.</summary>
    public void Finish(List<Task<StreamingRecognizeResponse?>> results)
    {
        _cuts.Clear();
        _cutter.Flush(_cuts);
        Handle(results);
    }

    void Handle(List<Task<StreamingRecognizeResponse?>> results)
    {
        foreach (var cut in _cuts)
        {
            switch (cut.Kind)
            {
                case CutKind.Started:
                    _words = _queue.TryDequeue(out var line) ? line.Split(' ', StringSplitOptions.RemoveEmptyEntries) : null;
                    _shown = 0;
                    Interim(cut, results);
                    break;
                case CutKind.Speaking:
                    Interim(cut, results);
                    break;
                case CutKind.Ended:
                    Final(cut, results);
                    _words = null;
                    break;
            }
        }
    }

    void Interim(Cut cut, List<Task<StreamingRecognizeResponse?>> results)
    {
        if (!_interim || _words is null || _words.Length == 0 || _shown == _words.Length) return;
        var speechMs = (cut.End - cut.Start) * 1000 / _rate;
        var show = (int)Math.Min(_words.Length, speechMs / (long)_o.InterimStep.TotalMilliseconds);
        if (show <= _shown) return;
        _shown = show;
        var stability = show == _words.Length ? 0.9f : 0.01f + 0.8f * show / _words.Length;
        results.Add(Task.FromResult<StreamingRecognizeResponse?>(
            Response(string.Join(' ', _words, 0, show), false, stability, 0f, cut.End)));
    }

    void Final(Cut cut, List<Task<StreamingRecognizeResponse?>> results)
    {
        if (_words is not null)
        {
            results.Add(Task.FromResult<StreamingRecognizeResponse?>(Response(string.Join(' ', _words), true, 0f, 0.95f, cut.End)));
            return;
        }
        if (_recognizer is null || !_recognizer.Supports(_language)) return;
        var end = cut.End;
        results.Add(RecognizeAsync(cut.Audio!, end));
    }

    async Task<StreamingRecognizeResponse?> RecognizeAsync(short[] audio, long end)
    {
        string? text;
        try { text = await _recognizer!.RecognizeAsync(audio, _rate, _ct); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A recogniser that cannot run costs this utterance its result, not the stream.
            Console.Error.WriteLine($"speech: recognition failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
        return text is null ? null : Response(text, true, 0f, 0f, end);
    }

    StreamingRecognizeResponse Response(string transcript, bool isFinal, float stability, float confidence, long endSample)
    {
        var result = new StreamingRecognitionResult
        {
            IsFinal = isFinal,
            Stability = stability,
            ResultEndTime = EndTime(endSample, _rate),
        };
        result.Alternatives.Add(new SpeechRecognitionAlternative { Transcript = transcript, Confidence = confidence });
        var r = new StreamingRecognizeResponse();
        r.Results.Add(result);
        return r;
    }

    /// <summary>A sample position as seconds and nanoseconds from the stream's start, exact to the sample.</summary>
    public static Duration EndTime(long sample, int rate) => new()
    {
        Seconds = sample / rate,
        Nanos = (int)(sample % rate * 1_000_000_000L / rate),
    };
}
