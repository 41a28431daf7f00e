namespace Tavu.LocalBackend.Speech;

public enum CutKind { Started, Speaking, Ended }

/// <param name="Start">First sample of the utterance's first voiced frame, from the start of the stream.</param>
/// <param name="End">Started/Speaking: the position reached; Ended: the end of the last voiced frame.</param>
/// <param name="Audio">Ended only: the utterance with its pre-roll and trailing silence.</param>
public readonly record struct Cut(CutKind Kind, long Start, long End, short[]? Audio);

/// <summary>Cuts utterances out of a mono stream with a simple energy detector on 10 ms frames.</summary>
public sealed class UtteranceCutter
{
    readonly int _frameLen;
    readonly double _thresholdSquare;
    readonly int _startFrames, _endFrames, _preRollFrames, _maxFrames;
    readonly short[] _frame;
    int _fill;
    long _position;

    // Silence: the recent frames (pre-roll and the voiced run so far). Speech: the utterance so far.
    readonly Queue<short[]> _recent = new();
    int _voicedRun;
    List<short>? _utterance;
    long _start, _lastVoicedEnd;
    int _silentRun, _utteranceFrames;

    public UtteranceCutter(int sampleRate, SpeechOptions o)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 100);
        _frameLen = sampleRate / 100;
        var amplitude = Math.Pow(10, o.VoiceThresholdDb / 20) * 32768;
        _thresholdSquare = amplitude * amplitude;
        _startFrames = Math.Max(1, Frames(o.SpeechStart));
        _endFrames = Math.Max(1, Frames(o.SpeechEnd));
        _preRollFrames = Frames(o.PreRoll);
        _maxFrames = Math.Max(1, Frames(o.MaxUtterance));
        _frame = new short[_frameLen];
    }

    static int Frames(TimeSpan t) => (int)Math.Ceiling(t.TotalMilliseconds / 10);

    public bool InUtterance => _utterance is not null;

    public void Push(ReadOnlySpan<short> samples, List<Cut> cuts)
    {
        while (!samples.IsEmpty)
        {
            var n = Math.Min(samples.Length, _frameLen - _fill);
            samples[..n].CopyTo(_frame.AsSpan(_fill));
            _fill += n;
            samples = samples[n..];
            if (_fill == _frameLen) { Frame(cuts); _fill = 0; }
        }
    }

    /// <summary>The stream ended: an open utterance ends where its voice ended.</summary>
    public void Flush(List<Cut> cuts)
    {
        if (_utterance is null) return;
        if (_fill > 0) _utterance.AddRange(_frame.AsSpan(0, _fill));
        End(cuts);
    }

    void Frame(List<Cut> cuts)
    {
        double sum = 0;
        foreach (var s in _frame) sum += (double)s * s;
        var voiced = sum / _frameLen >= _thresholdSquare;
        var frameStart = _position;
        _position += _frameLen;

        if (_utterance is null)
        {
            _recent.Enqueue((short[])_frame.Clone());
            _voicedRun = voiced ? _voicedRun + 1 : 0;
            if (_voicedRun >= _startFrames)
            {
                _start = frameStart - (long)(_voicedRun - 1) * _frameLen;
                _lastVoicedEnd = _position;
                _utterance = new List<short>((_recent.Count + 100) * _frameLen);
                foreach (var f in _recent) _utterance.AddRange(f);
                _utteranceFrames = _voicedRun;
                _recent.Clear();
                _voicedRun = 0;
                _silentRun = 0;
                cuts.Add(new Cut(CutKind.Started, _start, _position, null));
            }
            else
            {
                while (_recent.Count > _preRollFrames + _voicedRun) _recent.Dequeue();
            }
            return;
        }

        _utterance.AddRange(_frame);
        _utteranceFrames++;
        if (voiced) { _silentRun = 0; _lastVoicedEnd = _position; }
        else _silentRun++;
        if (_silentRun >= _endFrames || _utteranceFrames >= _maxFrames) End(cuts);
        else cuts.Add(new Cut(CutKind.Speaking, _start, _position, null));
    }

    void End(List<Cut> cuts)
    {
        cuts.Add(new Cut(CutKind.Ended, _start, _lastVoicedEnd, _utterance!.ToArray()));
        _utterance = null;
        _silentRun = 0;
        _utteranceFrames = 0;
    }
}
