/*
 * Pins down how StreamingRecognizer turns samples into PCM bytes, picks the audio to send again
 * after a restart, and turns server responses into events, plus the listener order of
 * TranscriptionEvent. No microphone, server or frame loop is involved: conversion and bridging are
 * static calls, and responses are built by hand and passed straight to HandleResponse. A listener
 * object collects the transcripts, so a test can compare what was raised with the end times the
 * recogniser keeps in milliseconds.
 */
using Google.Protobuf.WellKnownTypes;
using Tavu.App.Voice;
using Tavu.Protos.Speech.V1;

namespace Tavu.App.Tests.Voice.Recogniser;

public class RecogniserConversionTests
{
    /// <summary>
    /// Scaling is by 32767 with the fraction cut toward zero: 0.5 gives 16383.5, stored as 16383 or
    /// 0x3FFF, low byte FF first. Negative values mirror this, so -1 becomes -32767 (0x8001) and
    /// -32768 is not produced.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0xFF, 0x7F)]
    [InlineData(0.5f, 0xFF, 0x3F)]
    [InlineData(0f, 0x00, 0x00)]
    [InlineData(-0.5f, 0x01, 0xC0)]
    [InlineData(-1.0f, 0x01, 0x80)]
    // Beyond full scale is clamped rather than wrapped round.
    [InlineData(1.5f, 0xFF, 0x7F)]
    [InlineData(-3f, 0x01, 0x80)]
    public void Samples_become_little_endian_16_bit(float sample, byte low, byte high)
    {
        var pcm = new byte[2];
        StreamingRecognizer.ConvertToPcm16([sample], 1, pcm);
        Assert.Equal(new[] { low, high }, pcm);
    }

    [Fact]
    public void A_stereo_buffer_gives_one_chunk_from_the_left_channel()
    {
        var data = new float[2048];
        // The right channel stays at full scale, so averaging the channels or reading the wrong
        // one would move the result away from ±16383. The left sign flips per frame to catch
        // skipped or repeated frames.
        for (int f = 0; f < 1024; f++) { data[2 * f] = f % 2 == 0 ? 0.5f : -0.5f; data[2 * f + 1] = 1f; }
        var pcm = new byte[2048];
        StreamingRecognizer.ConvertToPcm16(data, 2, pcm);
        for (int f = 0; f < 1024; f++)
        {
            var v = (short)(pcm[2 * f] | pcm[2 * f + 1] << 8);
            Assert.Equal(f % 2 == 0 ? 16383 : -16383, v);
        }
    }

    // Chunk time 290 ms reproduces the figures of a stream that ran its full limit in 1000 chunks; 1024 frames
    // at 48 kHz is the real chunk length.
    [Theory]
    [InlineData(1000, 290.0, 100000, 0.0, 344, 190240.0)]
    [InlineData(1000, 290.0, 100000, 500.0, 343, 190530.0)]
    [InlineData(1000, 290.0, 0, 0.0, 0, 290000.0)]
    [InlineData(1000, 290.0, 0, 700.0, 0, 290000.0)] // offset above the final end is clamped to it
    [InlineData(1000, 290.0, 100000, -50.0, 344, 190240.0)] // negative offset clamped to 0
    [InlineData(1000, 1024000.0 / 48000, 10000, 0.0, 468, 11349.0)]
    [InlineData(1000, 1024000.0 / 48000, 10000, 100.0, 464, 11434.0)]
    [InlineData(10, 1024000.0 / 48000, 10000, 0.0, 10, 0.0)] // everything kept is already final
    public void Bridging_re_sends_the_audio_after_the_last_final(int kept, double chunkMs, int finalEnd, double offset,
        int first, double newOffset)
    {
        // The first chunk is floor((finalEnd - offset) / chunkMs), capped at the number kept; the
        // new offset is the length of the chunks from there on, cut to whole milliseconds. For
        // 100000 ms and 290 ms chunks that is chunk 344, and (1000 - 344) * 290 = 190240. Rounding
        // down re-sends the chunk that straddles the final's end rather than losing its tail.
        var (f, o) = StreamingRecognizer.BridgeRange(kept, chunkMs, finalEnd, offset);
        Assert.Equal(first, f);
        Assert.Equal(newOffset, o);
    }

    [Fact]
    public void A_zero_chunk_time_re_sends_nothing_and_keeps_the_offset()
    {
        // Without a chunk length there is nothing to divide by, so -1 stands for no chunk and the
        // old offset of 123 comes back untouched.
        Assert.Equal((-1, 123.0), StreamingRecognizer.BridgeRange(5, 0, 1000, 123));
    }

    /// <summary>
    /// Null text builds a result with no alternatives at all, which is a different case from an
    /// empty transcript.
    /// </summary>
    static StreamingRecognizeResponse Response(params (string? text, bool final, long s, int ns)[] results)
    {
        var r = new StreamingRecognizeResponse();
        foreach (var (text, final, s, ns) in results)
        {
            var x = new StreamingRecognitionResult { IsFinal = final, ResultEndTime = new Duration { Seconds = s, Nanos = ns } };
            if (text is not null) x.Alternatives.Add(new SpeechRecognitionAlternative { Transcript = text });
            r.Results.Add(x);
        }
        return r;
    }

    sealed class Heard
    {
        public readonly List<string> Finals = new(), Interims = new();
        public Heard(StreamingRecognizer r)
        {
            r.onFinalResult.AddListener(Finals.Add);
            r.onInterimResult.AddListener(Interims.Add);
        }
    }

    [Fact]
    public void Responses_raise_trimmed_finals_and_interims_and_track_end_times()
    {
        var r = new StreamingRecognizer();
        var heard = new Heard(r);
        r.HandleResponse(Response(("  hel", false, 1, 0)));
        Assert.Equal(1000, r.ResultEndTime);
        Assert.Equal(0, r.IsFinalEndTime);
        // The end time joins both parts of the duration: 3 s and 5,000,000 ns make 3005 ms. A
        // final moves both end times, while the interim before it moved just ResultEndTime.
        r.HandleResponse(Response(("  hello there \n", true, 3, 5000000)));
        Assert.Equal(3005, r.ResultEndTime);
        Assert.Equal(3005, r.IsFinalEndTime);
        Assert.Equal(["hel"], heard.Interims);
        Assert.Equal(["hello there"], heard.Finals);
    }

    [Fact]
    public void Only_the_first_result_counts_and_one_without_alternative_changes_nothing()
    {
        var r = new StreamingRecognizer();
        var heard = new Heard(r);
        r.HandleResponse(new StreamingRecognizeResponse());
        // The usable second result must not stand in for the empty first one, so the end time
        // stays 0 instead of becoming 12000.
        r.HandleResponse(Response((null, true, 9, 0), ("later", true, 12, 0)));
        Assert.Equal(0, r.ResultEndTime);
        r.HandleResponse(Response(("first", true, 2, 0), ("second", true, 4, 0)));
        Assert.Equal(["first"], heard.Finals);
        Assert.Equal(2000, r.ResultEndTime);
    }

    [Fact]
    public void Interims_raise_nothing_when_not_asked_for()
    {
        var r = new StreamingRecognizer { returnInterimResults = false };
        var heard = new Heard(r);
        r.HandleResponse(Response(("par", false, 1, 0)));
        Assert.Empty(heard.Interims);
        // Switching interims off mutes the event alone; the end time still advances.
        Assert.Equal(1000, r.ResultEndTime);
    }

    [Fact]
    public void Transcription_event_calls_listeners_in_order_and_removes_by_reference()
    {
        var e = new TranscriptionEvent();
        var calls = new List<string>();
        Action<string> a = t => calls.Add("a:" + t), b = t => calls.Add("b:" + t);
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        e.Invoke("x");
        // The listener was added twice and one removal takes out its earliest entry, leaving b
        // before a. That is why the second round reads b:y, a:y.
        e.RemoveListener(a);
        e.Invoke("y");
        Assert.Equal(["a:x", "b:x", "a:x", "b:y", "a:y"], calls);
    }
}
