/*
 * Speaks Engine.IO and Socket.IO by hand over HttpClient and ClientWebSocket. The two Open helpers
 * carry out the handshake and the Socket.IO connect, asserting on each step, so a test starts from
 * a connected session. Broken input goes to one connection, after which another must still get its
 * pong. The class also checks the length of generated silent audio, and HeartbeatTests covers
 * unanswered pings on a host of its own.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavu.LocalBackend.Companion;
using Tavu.Engine.Media;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>Frames no official client sends: each malformed one closes its own connection and no other.</summary>
public sealed class RawProtocolTests(EchoHost echo) : IClassFixture<EchoHost>
{
    readonly HttpClient _http = new();

    string Poll(string? sid = null) => $"{echo.Url}socket.io/?EIO=4&transport=polling" + (sid is null ? "" : "&sid=" + sid);

    /// <summary>
    /// The order matters: the first GET yields the sid, the POST sends the Socket.IO connect packet
    /// (4 for message, 0 for connect), and the second GET collects its acknowledgement. Without
    /// that last GET, a test's next poll would receive the acknowledgement instead of its own
    /// reply.
    /// </summary>
    async Task<string> OpenPollingAsync()
    {
        var open = await _http.GetStringAsync(Poll());
        Assert.StartsWith("0", open);
        var o = JsonDocument.Parse(open[1..]).RootElement;
        // The sequence comparison fixes both the set of fields and their order.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout", "maxPayload"], o.EnumerateObject().Select(p => p.Name));
        Assert.Equal("websocket", o.GetProperty("upgrades")[0].GetString());
        var sid = o.GetProperty("sid").GetString()!;
        Assert.Equal("ok", await (await _http.PostAsync(Poll(sid), new StringContent("40{}"))).Content.ReadAsStringAsync());
        Assert.StartsWith("40{\"sid\":", await _http.GetStringAsync(Poll(sid)));
        return sid;
    }

    async Task<ClientWebSocket> OpenWebSocketAsync()
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://{echo.Url.Authority}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        Assert.StartsWith("0{", await ReceiveAsync(ws));
        await SendAsync(ws, "40");
        Assert.StartsWith("40{", await ReceiveAsync(ws));
        return ws;
    }

    static Task SendAsync(ClientWebSocket ws, string text) => ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text frame, skipping the server's pings (answered); null once the server closes.</summary>
    static async Task<string?> ReceiveAsync(ClientWebSocket ws)
    {
        // One receive is taken as a whole message, so replies read here must be short and
        // unfragmented.
        var buffer = new byte[64 * 1024];
        while (true)
        {
            WebSocketReceiveResult r;
            // The ten seconds apply to each receive. Expiry throws OperationCanceledException,
            // which is not caught below, so a silent server fails the test instead of passing for
            // a closed one.
            try { r = await ws.ReceiveAsync(buffer, new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token); }
            catch (WebSocketException) { return null; }
            if (r.MessageType == WebSocketMessageType.Close) return null;
            var text = Encoding.UTF8.GetString(buffer, 0, r.Count);
            // "2" is an Engine.IO ping and "3" its pong.
            if (text == "2") { await SendAsync(ws, "3"); continue; }
            return text;
        }
    }

    [Theory]
    [InlineData("4zzz")]                  // not a Socket.IO packet type
    [InlineData("42not json")]            // an event that is not JSON
    [InlineData("42{\"a\":1}")]           // an event without a name
    [InlineData("9")]                     // not an Engine.IO packet type
    [InlineData("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]|42[\"echo\"]")] // a packet where an attachment belongs
    public async Task A_broken_websocket_frame_closes_only_its_connection(string frames)
    {
        using var victim = await OpenWebSocketAsync();
        using var bystander = await OpenWebSocketAsync();
        // Only the last case holds a '|'. Its first frame, "451-...", announces one binary
        // attachment, and the second is a text packet sent in its place.
        foreach (var f in frames.Split('|')) await SendAsync(victim, f);
        // Null means the server closed; an error reply in text would fail here.
        Assert.Null(await ReceiveAsync(victim));
        await SendAsync(bystander, "42[\"ping\",\"alive\"]");
        Assert.Equal("42[\"pong\",\"alive\"]", await ReceiveAsync(bystander));
    }

    [Fact]
    public async Task A_broken_or_oversized_polling_body_closes_only_its_session()
    {
        var victim = await OpenPollingAsync();
        var other = await OpenPollingAsync();
        var bad = await _http.PostAsync(Poll(victim), new StringContent("4zzz"));
        Assert.Equal("ok", await bad.Content.ReadAsStringAsync()); // the Engine.IO framing was sound
        // The poll may collect the Engine.IO close packet "1" or arrive after the session was
        // forgotten, so both answers pass.
        var gone = await _http.GetAsync(Poll(victim));
        Assert.Contains(await gone.Content.ReadAsStringAsync(), new[] { "1", "{\"code\":1,\"message\":\"Session ID unknown\"}" });

        // The leading "4" makes the body MaxPayload + 1 bytes, one over the limit.
        var big = await _http.PostAsync(Poll(other), new StringContent("4" + new string('x', echo.Socket.Options.MaxPayload)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);

        // Opened after both failures, to show that the host still serves new sessions.
        var third = await OpenPollingAsync();
        await _http.PostAsync(Poll(third), new StringContent("42[\"ping\",\"p\"]"));
        Assert.Equal("42[\"pong\",\"p\"]", await _http.GetStringAsync(Poll(third)));
    }

    [Theory]
    [InlineData("EIO=3&transport=polling", 5)]
    [InlineData("EIO=4&transport=carrier-pigeon", 0)]
    [InlineData("EIO=4&transport=polling&sid=unknown", 1)]
    public async Task Bad_handshakes_are_refused_with_the_protocol_error(string query, int code)
    {
        // Each query is wrong in one respect; "sid=unknown", for example, must give status 400
        // with code 1 in the JSON body.
        var r = await _http.GetAsync($"{echo.Url}socket.io/?{query}");
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(code, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(2.5)]
    public void Silent_speech_decodes_to_about_its_length(double seconds)
    {
        var clip = AudioClips.FromBytes(SilentMp3.For(TimeSpan.FromSeconds(seconds)), "silence");
        Assert.True(clip.Succeeded, clip.Error);
        // MP3 audio comes in whole frames, so the length is only approximate: 2.5 seconds may
        // decode to anything from 2.44 to 2.6.
        Assert.InRange(clip.Clip!.Length, seconds - 0.06, seconds + 0.1);
    }
}

/// <summary>
/// Needs a host with fast pings, because each receive below waits ten seconds at most.
/// </summary>
public sealed class HeartbeatTests(FastPingEchoHost echo) : IClassFixture<FastPingEchoHost>
{
    [Fact]
    public async Task A_client_that_never_answers_pings_is_closed()
    {
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://{echo.Url.Authority}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        var buffer = new byte[4096];
        var seenPing = false;
        while (true)
        {
            // Nothing is ever sent after the upgrade, so the ping stays unanswered. Only a close
            // frame ends the loop; a dropped connection throws and fails the test.
            var r = await ws.ReceiveAsync(buffer, new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
            if (r.MessageType == WebSocketMessageType.Close) break;
            seenPing |= Encoding.UTF8.GetString(buffer, 0, r.Count) == "2";
        }
        // Rules out a server that closed without having pinged first.
        Assert.True(seenPing);
    }

}
