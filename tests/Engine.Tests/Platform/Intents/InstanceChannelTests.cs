/*
 * Tests the hand-off of command-line arguments from a second start to the app already running.
 * InstanceChannel.Listen opens a socket whose path comes from the data folder, and TryHandOff on
 * the same folder reports whether a listener took the arguments. What arrives goes into
 * LaunchIntents on the frame thread, as a link event and a notification intent. The last test
 * looks at the path rule alone.
 */
using Tavu.Tests.Shared;
using Tavu.Engine.Platform.Intents;
using Tavu.Engine.Tests.Platform;

namespace Tavu.Engine.Tests.Platform.Intents;

public class InstanceChannelTests
{
    /// <summary>
    /// Yields between polls instead of blocking, so a caller on the frame thread does not hold it
    /// up. Ten seconds without success end in a TimeoutException rather than a hung run.
    /// </summary>
    static async Task Until(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 10000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException();
            await Task.Delay(5);
        }
    }

    [Fact]
    public void A_second_start_hands_its_link_and_tap_to_the_running_app()
    {
        using var dir = new TempDir();
        var (links, data, onFrame) = FrameThread.Run(async frame =>
        {
            var intents = new LaunchIntents(LaunchArguments.Parse([]));
            var got = new List<string>();
            // The &= below keeps a single wrong-thread call visible, since a later correct call
            // cannot set the flag back to true.
            bool frameThread = true;
            intents.LinkActivated += url => { got.Add(url); frameThread &= frame.IsFrameThread; };
            using var channel = InstanceChannel.Listen(dir.Path, frame, intents);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(InstanceChannel.SocketPath(dir.Path)));

            // TryHandOff is synchronous, so it runs on the pool while the frame thread stays free
            // to receive.
            Assert.True(await Task.Run(() => InstanceChannel.TryHandOff(dir.Path, ["--notification-data", "{\"action\":\"open_moment\"}", "tavu://open_moment"])));
            await Until(() => got.Count == 1);
            var tap = intents.TakeUnhandled(LaunchIntent.NotificationClickAction)?.GetStringExtra("data");
            return (got, tap, frameThread);
        });
        Assert.Equal(["tavu://open_moment"], links);
        Assert.Equal("{\"action\":\"open_moment\"}", data);
        Assert.True(onFrame);
        // The channel was disposed when the lambda returned, and that must remove its socket file.
        Assert.False(File.Exists(InstanceChannel.SocketPath(dir.Path)));
    }

    [Fact]
    public void Nobody_takes_the_arguments_when_no_app_runs_even_with_a_stale_socket_file()
    {
        using var dir = new TempDir();
        Assert.False(InstanceChannel.TryHandOff(dir.Path, ["tavu://open_moment"]));
        // An existing file with no listener behind it must read as no running app, and Listen
        // below must still manage to take over the same path.
        File.WriteAllText(InstanceChannel.SocketPath(dir.Path), "");
        Assert.False(InstanceChannel.TryHandOff(dir.Path, ["tavu://open_moment"]));
        using var channel = InstanceChannel.Listen(dir.Path, new Core.FrameDispatcher(), new LaunchIntents());
        Assert.True(InstanceChannel.TryHandOff(dir.Path, ["tavu://open_moment"]));
    }

    [Fact]
    public void A_long_data_folder_gets_a_socket_outside_it()
    {
        // Unix socket addresses hold roughly 100 bytes, and this folder name alone has 120
        // characters.
        var deep = Path.Combine(Path.GetTempPath(), new string('d', 120));
        var p = InstanceChannel.SocketPath(deep);
        Assert.True(p.Length < 100);
        // Both starts must reach the same socket however the folder is spelled, while another
        // folder gets its own.
        Assert.Equal(p, InstanceChannel.SocketPath(deep + "/"));
        Assert.NotEqual(p, InstanceChannel.SocketPath(deep + "x"));
    }
}
