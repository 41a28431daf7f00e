/*
 * Follows an MP3 greeting from its bytes to the source: AudioManager writes the bytes to a
 * temporary file in the cache folder, plays them while that write may still be going on, and
 * deletes the file 30 seconds later. Two clocks matter here. The engine's clock moves only when
 * the rig runs frames, and drives the writing pauses and the deletion, while decoding happens on a
 * worker in real time. The tests therefore use Await and RunUntilRealtime for the first and
 * WaitDecoded or a short sleep loop for the second. Failed loads and writes, file naming and the
 * whole-file variant are covered as well.
 */
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.LocalBackend.Companion;

namespace Tavu.App.Tests.Voice.Audio;

[Collection("audio manager log")]
public sealed class GreetingPlaybackTests
{
    /// <summary>
    /// The cache folder may not exist before the first write, so a missing folder counts as having
    /// no files.
    /// </summary>
    static string[] TempFiles(AudioRig rig) =>
        Directory.Exists(rig.CacheDir) ? Directory.GetFiles(rig.CacheDir, "audio_*.mp3") : [];

    [Fact]
    public void A_greeting_plays_from_its_temporary_file_which_goes_30_seconds_after_playback_started()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var mp3 = SilentMp3.For(TimeSpan.FromSeconds(2));
        AudioClip? ready = null;

        // The callback hands over the clip, which must be the very one on the source.
        var source = rig.Await(m.PlayAudioFromBytesStreaming(mp3, 1, false, c => ready = c));
        var started = rig.Clock.RealtimeSinceStartup;

        Assert.Same(m.audioSource, source);
        Assert.NotNull(ready);
        Assert.Same(ready, source!.Clip);
        Assert.True(source.IsPlaying);
        Assert.False(source.Loop);
        var file = Assert.Single(TempFiles(rig));
        Assert.Matches(@"^audio_\d+\.mp3$", Path.GetFileName(file));
        Assert.Equal(mp3, File.ReadAllBytes(file));
        // Playback can begin before decoding ends, so the length is checked only after the worker
        // is done. No frames run meanwhile, which keeps the 30-second count unaffected.
        AudioRig.WaitDecoded(source.Clip!);
        Assert.InRange(source.Clip!.Length, 1.9, 2.1);

        // The two checks bracket the deadline: the file is still there at 29.9 s and gone by 30.05
        // s, long after the 2-second sound has ended.
        rig.RunUntilRealtime(started + 29.9);
        Assert.True(File.Exists(file));
        rig.RunUntilRealtime(started + 30.05);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_long_greeting_is_heard_before_any_frame_while_its_file_is_still_being_written()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var mp3 = SilentMp3.For(TimeSpan.FromSeconds(20)); // several 64 KiB pieces
        var frame = rig.Clock.FrameCount;

        // The task is deliberately not awaited, because awaiting runs frames. Everything up to the
        // frame count check must hold in the frame of the call.
        var task = m.PlayAudioFromBytesStreaming(mp3, 1, false);
        var source = m.audioSource!;
        Assert.True(source.IsPlaying);
        Assert.False(task.IsCompleted);
        var clip = source.Clip!;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (clip.Samples == 0 && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
        // Mixes one block by hand, since no frame is run that would do it. A position above zero
        // then proves that decoded sound was really consumed.
        rig.Mixer.Mix(new float[256]);
        Assert.True(source.TimeSamples > 0);
        Assert.Equal(frame, rig.Clock.FrameCount);

        Assert.Same(source, rig.Await(task));
        // The file is written in pieces with a frame between them, so a long greeting does not
        // hold up a single frame.
        Assert.True(rig.Clock.FrameCount - frame >= 4); // the file went on being written across frames
        Assert.Equal(AudioClipLoadState.Loaded, clip.LoadState);
        Assert.InRange(clip.Length, 19.9, 20.1);
        Assert.Equal(mp3, File.ReadAllBytes(Assert.Single(TempFiles(rig))));
    }

    [Fact]
    public void A_large_greeting_is_written_whole_across_frames()
    {
        using var rig = new AudioRig();
        var path = Path.Combine(rig.CacheDir, "big.mp3");
        // Three full pieces of 65536 bytes plus 17 more make a short fourth piece, so losing the
        // remainder would show. The fixed seed keeps the content the same on each run.
        var bytes = new byte[65536 * 3 + 17];
        new Random(5).NextBytes(bytes);
        var frame = rig.Clock.FrameCount;
        var write = rig.Manager.WriteAudioBytesAsync(bytes, path);
        Assert.False(write.IsCompleted);
        // Await needs a task with a result, so the write is wrapped in one that returns 0. The
        // wrapper hides a failure, which is why the write's own state is checked next.
        rig.Await(write.ContinueWith(_ => 0, TaskScheduler.Current));
        Assert.True(write.IsCompletedSuccessfully);
        Assert.True(rig.Clock.FrameCount - frame >= 3); // a frame between each of the four pieces
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("not a sound")]
    [InlineData("")]
    public void A_greeting_that_does_not_load_gives_none_without_a_log_and_its_file_still_goes(string content)
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        using var log = DevLog.Capture(rig.Engine);
        // Neither text nor an empty array can be decoded. Both end in a null source and no
        // exception, so callers have to test the result.
        var source = rig.Await(m.PlayAudioFromBytesStreaming(System.Text.Encoding.ASCII.GetBytes(content), 1, false));
        var failedAt = rig.Clock.RealtimeSinceStartup;

        Assert.Null(source);
        Assert.False(m.audioSource!.IsPlaying);
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("AudioManager", StringComparison.Ordinal));
        var file = Assert.Single(TempFiles(rig));
        // A failed load still leaves its file behind, and the same 30-second deletion has to
        // remove it.
        rig.RunUntilRealtime(failedAt + 30.05);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_failed_write_is_logged_as_an_error_and_gives_none()
    {
        using var rig = new AudioRig();
        // An ordinary file takes the place of the cache folder, so nothing can be created beneath
        // it and the write fails.
        var blocked = Path.Combine(rig.Assets, "blocked");
        File.WriteAllText(blocked, "a file where the cache folder should be");
        // The folders are replaced before the greeting is played, as its path is built from them.
        rig.Engine.Folders = new AppFolders(rig.Assets, blocked);
        using var log = DevLog.Capture(rig.Engine);

        var source = rig.Await(rig.Manager.PlayAudioFromBytesStreaming(SilentMp3.For(TimeSpan.FromSeconds(1)), 1, false));

        Assert.Null(source);
        Assert.False(rig.Manager.audioSource!.IsPlaying); // no file for a replay: not played either
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Text.StartsWith("AudioManager: Failed to play streaming audio: ", StringComparison.Ordinal));
        rig.RunUntilRealtime(rig.Clock.RealtimeSinceStartup + 31); // the clean-up finds nothing to delete
    }

    [Fact]
    public void Two_greetings_use_two_files_each_deleted_30_seconds_after_its_own_start_and_the_later_plays()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        rig.Await(m.PlayAudioFromBytesStreaming(SilentMp3.For(TimeSpan.FromSeconds(3)), 1, false));
        var firstAt = rig.Clock.RealtimeSinceStartup;
        var first = Assert.Single(TempFiles(rig));

        // The 10-second gap separates the two deadlines, so each file can be seen to follow its
        // own.
        rig.RunUntilRealtime(firstAt + 10);
        var second = rig.Await(m.PlayAudioFromBytesStreaming(SilentMp3.For(TimeSpan.FromSeconds(1)), 0.6f, false));
        var secondAt = rig.Clock.RealtimeSinceStartup;
        var secondFile = Assert.Single(TempFiles(rig), f => f != first);
        Assert.Equal(0.6f, second!.Volume);
        AudioRig.WaitDecoded(second.Clip!);
        Assert.InRange(second.Clip!.Length, 0.9, 1.1);

        rig.RunUntilRealtime(firstAt + 30.05);
        // The second file is only about 20 s old at this point, so it must survive the first one's
        // deletion.
        Assert.False(File.Exists(first));
        Assert.True(File.Exists(secondFile));
        rig.RunUntilRealtime(secondAt + 30.05);
        Assert.False(File.Exists(secondFile));
    }

    [Fact]
    public void File_names_strictly_increase_within_one_millisecond()
    {
        using var rig = new AudioRig();
        var a = AudioFileNames.NextMillis(rig.Engine);
        var b = AudioFileNames.NextMillis(rig.Engine);
        Assert.Equal(rig.Clock.UnixMilliseconds(), a);
        // The clock stands still between the calls, so the second name takes the last value plus
        // one and two greetings cannot share a file.
        Assert.Equal(a + 1, b);
        // One frame moves the clock by 1/64 s, about 15 ms, so the plain clock time is again
        // larger than the last value handed out.
        rig.Frames(1);
        Assert.Equal(rig.Clock.UnixMilliseconds(), AudioFileNames.NextMillis(rig.Engine)); // the clock moved past b
    }

    [Theory]
    [InlineData("http://127.0.0.1/a.mp3")]
    [InlineData("file:///nonexistent/dir/a.mp3")]
    [InlineData("not an address")]
    public async Task Local_clip_requests_other_than_readable_files_do_not_succeed(string url)
    {
        // A web address, a missing file and text that is no address all come back as an
        // unsuccessful request; an exception would fail the test at this await.
        var request = await LocalClipRequest.SendAsync(url);
        Assert.False(request.Succeeded);
        Assert.Null(request.Clip);
    }

    [Fact]
    public void Whole_file_variant_plays_a_decoded_clip_or_gives_none()
    {
        using var rig = new AudioRig();
        var m = rig.Manager;
        var source = rig.Await(m.PlayAudioFromBytes(SilentMp3.For(TimeSpan.FromSeconds(1)), 0.7f, true));
        Assert.NotNull(source);
        // Unlike the streaming call, this one finishes only when the clip is fully decoded, so no
        // WaitDecoded is needed before the check.
        Assert.Equal(AudioClipLoadState.Loaded, source!.Clip!.LoadState);
        Assert.True(source.Loop);
        // Three bytes are no valid sound, so the result is null, as with streaming.
        Assert.Null(rig.Await(m.PlayAudioFromBytes([1, 2, 3], 1, false)));
    }
}
