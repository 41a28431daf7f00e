/*
 * Tests the push client against a local PushServer that hands out tokens and streams events. The
 * main test goes through a whole session: register, receive a message, get a changed token, lose
 * the connection with that token refused, and register again. Events must arrive on the frame
 * thread, and the message must also reach a stub notification command. The other tests cover the
 * address check and a service that does not answer.
 */
using Tavu.Tests.Shared;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Push;

namespace Tavu.Engine.Tests.Platform.Push;

public class PushClientTests
{
    /// <summary>
    /// The text names the step that stalled, because the long test waits at several points.
    /// </summary>
    static async Task Until(Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 15000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// A missing or blank address is told apart from one that cannot be used, such as ftp. This
    /// test starts no server, so Available speaks for the form of the address and not for a reply.
    /// </summary>
    [Theory]
    [InlineData(null, PushDependencyStatus.UnavailableNoAddress)]
    [InlineData("  ", PushDependencyStatus.UnavailableNoAddress)]
    [InlineData("not an address", PushDependencyStatus.UnavailableBadAddress)]
    [InlineData("ftp://127.0.0.1/push", PushDependencyStatus.UnavailableBadAddress)]
    [InlineData("http://127.0.0.1:5000/push", PushDependencyStatus.Available)]
    public async Task The_dependency_check_needs_a_web_address(string? url, PushDependencyStatus status)
    {
        using var client = new PushClient(new PushOptions { PushUrl = url, DeviceId = "d" }, new FrameDispatcher());
        Assert.Equal(status, await client.CheckDependenciesAsync());
    }

    [Fact]
    public void Tokens_and_messages_arrive_on_the_frame_thread_across_reconnects()
    {
        using var dir = new TempDir();
        var notify = dir.File("notify-send");
        // The arguments go to a temporary name first and are then renamed, so once "shown" exists
        // it is complete and can be read.
        File.WriteAllText(notify, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > {dir.File("shown.tmp")}\nmv {dir.File("shown.tmp")} {dir.File("shown")}\n");
        File.SetUnixFileMode(notify, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // These are the tokens for the two registrations; tok-2 comes in between as an event on
        // the stream.
        using var server = new PushServer("tok-1", "tok-3");

        var (tokens, messages, onFrame) = FrameThread.Run(async frame =>
        {
            var seenTokens = new List<string>();
            var seen = new List<PushMessage>();
            bool frameThread = true;
            using var client = new PushClient(new PushOptions
            {
                PushUrl = server.Url, DeviceId = "dev-1", NotifyCommand = notify, FirstRetry = TimeSpan.FromMilliseconds(10),
            }, frame);
            client.TokenReceived += t => { seenTokens.Add(t); frameThread &= frame.IsFrameThread; };
            client.MessageReceived += m => { seen.Add(m); frameThread &= frame.IsFrameThread; };
            // Started after the handlers are attached, so the first token cannot be missed.
            client.Start();
            // Waits for both the stream and the token, as either may show up first.
            await Until(() => server.Streams.Count == 1 && seenTokens.Count == 1, "the first connection");
            Assert.Equal("tok-1", await client.GetTokenAsync());

            // The line starting with a colon is a comment in the event stream and must raise
            // nothing. The two data lines form one event, joined by a line break that JSON allows
            // between members. The inner data value is itself JSON in a string, hence the double
            // escaping.
            server.Send(": keep-alive\n\nid: m1\nevent: message\ndata: {\"messageId\":\"m1\",\"notification\":{\"title\":\"Hi\",\"body\":\"New moment\"},\n" +
                "data: \"clickAction\":\"TAVU_NOTIFICATION_CLICK\",\"data\":{\"data\":\"{\\\"action\\\":\\\"open_moment\\\"}\"}}\n\n");
            await Until(() => seen.Count == 1, "the push");
            server.Send("event: token\ndata: {\"token\":\"tok-2\"}\n\n");
            await Until(() => seenTokens.Count == 2, "the changed token");

            // The service forgets tok-2 while the connection is down: the client registers again.
            server.Refused["tok-2"] = true;
            server.Drop();
            await Until(() => server.Streams.Count == 2 && seenTokens.Count == 3, "the reconnection with a new token");
            await Until(() => File.Exists(dir.File("shown")), "the desktop notification");
            return (seenTokens, seen, frameThread);
        });

        Assert.True(onFrame);
        Assert.Equal(["tok-1", "tok-2", "tok-3"], tokens);
        // The second registration uses the same device id.
        Assert.Equal(["dev-1", "dev-1"], server.Registrations);
        var m = Assert.Single(messages);
        Assert.Equal(("m1", "Hi", "New moment", "TAVU_NOTIFICATION_CLICK"), (m.MessageId, m.Title, m.Body, m.ClickAction));
        Assert.Equal("{\"action\":\"open_moment\"}", m.Data["data"]);
        // The second stream carries m1, the id of the last message received, next to the new
        // token. The refused attempt with tok-2 does not appear in the list.
        Assert.Equal([("Bearer tok-1", null), ("Bearer tok-3", "m1")], server.Streams.ToArray());
        // The -- ends the options, so a title that begins with a dash is not read as one.
        Assert.Equal(["--app-name=Tavu", "--", "Hi", "New moment"], File.ReadAllLines(dir.File("shown")));
    }

    [Fact]
    public async Task An_unreachable_service_gives_no_token()
    {
        int port;
        // Binds a free port and releases it again, which leaves a port where no one should be
        // listening.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var log = DevLog.Capture();
        using var client = new PushClient(new PushOptions { PushUrl = $"http://127.0.0.1:{port}/push", DeviceId = "d" }, new FrameDispatcher());
        // The failure comes back as null with a log line, not as an exception.
        Assert.Null(await client.GetTokenAsync());
        Assert.True(log.Contains("no token from the push service"));
    }
}
