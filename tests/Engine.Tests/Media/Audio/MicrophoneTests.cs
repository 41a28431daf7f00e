/*
 * Tests microphone capture without hardware, by letting a wave file play the part of the device.
 * WavFileCaptureBackend takes a clock function: with a SystemClock buffers arrive in real time,
 * while a TestClock releases them when BeginFrame is called, which allows exact buffer counts.
 * Buffers are delivered on a capture thread, so tests poll with WaitFor, collect into concurrent
 * queues, and call End and then WaitForExit before relying on final counts. The last test tries
 * the OpenAL backend and accepts machines with or without a device.
 */
using System.Collections.Concurrent;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Tests.Shared;
using static Tavu.Engine.Tests.Media.Audio.AudioFixtures;

namespace Tavu.Engine.Tests.Media.Audio;

public class MicrophoneTests
{
    /// <summary>
    /// Writes a 16-bit wave file of a sawtooth-like pattern and returns it with the values a reader
    /// should see. The pattern repeats after 2000 values and neighbours differ, so a shifted or
    /// dropped buffer shows up. Dividing by 1001 keeps values inside -1 to 1, so nothing clips.
    /// </summary>
    static (string path, float[] quantised) WriteRamp(int frames, int channels, int rate)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++) s[i] = ((i * 37) % 2000 - 1000) / 1001f;
        var path = Path.Combine(TempDir(), "mic.wav");
        File.WriteAllBytes(path, Wav16(s, channels, rate));
        // The expected values use 32767 for writing and 32768 for reading: the first value,
        // -1000/1001, is stored as -32734 and comes back as about -0.99896.
        var q = s.Select(v => (float)(Math.Round(v * 32767) / 32768.0)).ToArray();
        return (path, q);
    }

    /// <summary>
    /// Polls every 2 ms for up to 10 s and fails the test with the given text on timeout, so a
    /// capture thread that stalls cannot hang the run.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void File_device_delivers_the_files_samples_in_buffers_on_its_own_thread(int channels)
    {
        // With 2500 frames and buffers of 1024, the file ends 452 frames into the third buffer.
        // Waiting for four buffers therefore covers both the partly filled one and one of pure
        // silence.
        var (path, expected) = WriteRamp(2500, channels, 48000);
        var real = new SystemClock();
        using var mic = new Microphone(new WavFileCaptureBackend(path, () => real.RealtimeSinceStartup), bufferFrames: 1024);
        Assert.Equal(["File: mic.wav"], mic.Devices);

        var got = new ConcurrentQueue<(float[] data, int channels, int thread)>();
        // The callback copies each buffer, because its contents are compared long after the
        // callback has returned.
        var cap = mic.Start(null, loop: true, lengthSeconds: 1, frequency: 48000, out var error,
            (d, ch) => got.Enqueue((d.ToArray(), ch, Environment.CurrentManagedThreadId)));
        Assert.NotNull(cap);
        Assert.Null(error);
        WaitFor(() => got.Count >= 4, "four buffers");
        mic.End(null);
        // The thread must be finished before the queue is read, or a late buffer could make
        // BuffersDelivered and the collected count differ.
        Assert.True(cap.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.False(mic.IsRecording(null));

        var buffers = got.ToArray();
        Assert.All(buffers, b => Assert.NotEqual(Environment.CurrentManagedThreadId, b.thread));
        Assert.All(buffers, b => { Assert.Equal(channels, b.channels); Assert.Equal(1024 * channels, b.data.Length); });
        Assert.Equal(cap.BuffersDelivered, buffers.Length);
        var stream = buffers.SelectMany(b => b.data).ToArray();
        for (int i = 0; i < stream.Length; i++)
            Assert.Equal(i < expected.Length ? expected[i] : 0f, stream[i], 4); // silence after the file's end
        // The looping clip holds what was captured at the same positions.
        var clipData = new float[cap.Clip.Samples * channels];
        cap.Clip.GetData(clipData, 0);
        // Valid as long as fewer than 48000 frames were captured; past that the looping clip
        // starts again at position 0 and overwrites these samples.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clipData[i], 4);
        Assert.Equal(48000, cap.Clip.Samples);
    }

    [Fact]
    public void File_device_follows_a_test_clock_buffer_by_buffer()
    {
        var (path, _) = WriteRamp(48000, 1, 48000);
        // One clock step lasts exactly one buffer, so two BeginFrame calls make two buffers due.
        var clock = new TestClock { Step = 1024 / 48000.0 };
        using var mic = new Microphone(new WavFileCaptureBackend(path, () => clock.RealtimeSinceStartup), 1024);
        var cap = mic.Start(null, true, 1, 48000, out _)!;
        clock.BeginFrame();
        clock.BeginFrame();
        WaitFor(() => cap.BuffersDelivered >= 2, "two buffers");
        // Gives the capture thread time to deliver a third buffer wrongly before the count is
        // checked.
        Thread.Sleep(30);
        Assert.Equal(2, cap.BuffersDelivered); // the third is not due yet
        Assert.Equal(2048, mic.GetPosition(cap.Device));
        mic.End(cap.Device);
        Assert.True(cap.WaitForExit(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void File_device_resamples_to_the_requested_rate()
    {
        var path = Path.Combine(TempDir(), "low.wav");
        File.WriteAllBytes(path, Wav16(Sine(500, 1, 16000), 1, 16000));
        var real = new SystemClock();
        using var mic = new Microphone(new WavFileCaptureBackend(path, () => real.RealtimeSinceStartup), 4800);
        var chunks = new ConcurrentQueue<float[]>();
        var cap = mic.Start(null, true, 1, 48000, out _, (d, _) => chunks.Enqueue(d.ToArray()))!;
        WaitFor(() => chunks.Count >= 2, "two buffers");
        mic.End(null);
        var s = chunks.SelectMany(c => c).ToArray();
        // Samples passed on at 16 kHz but labelled 48 kHz would measure as 1500 Hz instead of 500.
        Assert.InRange(ZeroCrossingHz(s, 48000), 495, 505);
    }

    [Fact]
    public void A_non_looping_capture_stops_when_its_clip_is_full()
    {
        var (path, _) = WriteRamp(48000, 1, 48000);
        // A half-second step equals one buffer of 8000 frames at 16 kHz, and the one-second clip
        // holds two. The four steps below cover 2 s, so stopping at two buffers is due to the full
        // clip and not to the clock.
        var clock = new TestClock { Step = 0.5 };
        using var mic = new Microphone(new WavFileCaptureBackend(path, () => clock.RealtimeSinceStartup), 8000);
        var cap = mic.Start(null, loop: false, lengthSeconds: 1, frequency: 16000, out _)!;
        for (int i = 0; i < 4; i++) clock.BeginFrame();
        Assert.True(cap.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.False(cap.IsRecording);
        Assert.Equal(2, cap.BuffersDelivered);
    }

    [Fact]
    public void A_throwing_callback_stops_the_capture_with_an_error_and_a_log_line()
    {
        var (path, _) = WriteRamp(4800, 1, 48000);
        var real = new SystemClock();
        using var log = DevLog.Capture();
        using var mic = new Microphone(new WavFileCaptureBackend(path, () => real.RealtimeSinceStartup), 256);
        // The exception is thrown on the capture thread, where no caller could catch it, so it has
        // to surface through cap.Error and the log.
        var cap = mic.Start(null, true, 1, 48000, out _, (_, _) => throw new InvalidOperationException("boom"))!;
        Assert.True(cap.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.Equal("boom", cap.Error);
        Assert.True(log.Contains("boom"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void An_unusable_file_device_refuses_to_start_without_throwing(string kind)
    {
        var path = Path.Combine(TempDir(), "mic.wav");
        if (kind == "garbage") File.WriteAllText(path, "this is not a sound");
        using var log = DevLog.Capture();
        using var mic = new Microphone(new WavFileCaptureBackend(path, () => 0), 1024);
        var cap = mic.Start(null, true, 1, 48000, out var error);
        Assert.Null(cap);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.True(log.Contains("Microphone unavailable"));
        Assert.False(mic.IsRecording(null));
    }

    [Fact]
    public void OpenAl_backend_loads_and_reports_a_missing_device_as_unavailable()
    {
        var backend = new OpenAlCaptureBackend();
        if (Requires.UnderCi) Assert.True(backend.LibraryLoaded, backend.UnavailableReason);
        using var mic = new Microphone(backend, 1024);
        var devices = mic.Devices;
        var cap = mic.Start(null, true, 1, 48000, out var error);
        // Both outcomes pass, since a test machine may have no capture device: a refusal needs a
        // reason, and a running capture must name a listed device and stop when told.
        if (cap is null)
        {
            Assert.False(string.IsNullOrEmpty(error));
        }
        else
        {
            Assert.Contains(cap.Device, devices);
            mic.End(cap.Device);
            Assert.True(cap.WaitForExit(TimeSpan.FromSeconds(5)));
        }
    }
}
