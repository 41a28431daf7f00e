// A bare Socket.IO client over one WebSocket, for tests that need control of the wire: floods, slow readers,
// unrequested pongs. Events are read by name; the server's pings are answered unless told otherwise.
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>
/// Reads share one buffer, so only one may run at a time; a send may overlap a read.
/// </summary>
public sealed class RawSocket : IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    readonly byte[] _buffer = new byte[256 * 1024];

    /// <summary>
    /// Pings are answered inside NextTextAsync, so a test that stops reading also stops answering.
    /// When false, pings are still skipped, not returned.
    /// </summary>
    public bool AnswerPings { get; set; } = true;
    public ClientWebSocket WebSocket => _ws;

    /// <summary>
    /// The token travels in the connect packet, as in 40{"token":"...","character_id":1}. A refusal
    /// arrives as "44" and fails the last assertion.
    /// </summary>
    public static async Task<RawSocket> ConnectAsync(Uri backend, string idToken, long companion = 1)
    {
        var s = new RawSocket();
        await s._ws.ConnectAsync(new Uri($"ws://{backend.Authority}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        Assert.StartsWith("0{", await s.NextTextAsync());
        await s.SendTextAsync("40" + JsonSerializer.Serialize(new { token = idToken, character_id = companion }));
        Assert.StartsWith("40{", await s.NextTextAsync());
        return s;
    }

    public Task SendTextAsync(string text, CancellationToken ct = default) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);

    public Task EmitAsync(string name, object arg) => SendTextAsync("42" + JsonSerializer.Serialize(new object[] { name, arg }));

    /// <summary>The next text frame that is not a ping; null once the server closed.</summary>
    public async Task<string?> NextTextAsync(TimeSpan? timeout = null)
    {
        // One deadline covers the whole call, skipped frames included. Expiry throws; it does not
        // return null.
        using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        while (true)
        {
            ValueWebSocketReceiveResult r;
            var length = 0;
            try
            {
                // Joins the fragments of a message. Text must stay under 256 KB, since the loop
                // stops at a full buffer; longer binary messages are skipped piece by piece.
                do
                {
                    r = await _ws.ReceiveAsync(_buffer.AsMemory(length), limit.Token);
                    length += r.Count;
                } while (!r.EndOfMessage && length < _buffer.Length);
            }
            catch (WebSocketException) { return null; }
            if (r.MessageType == WebSocketMessageType.Close) return null;
            if (r.MessageType == WebSocketMessageType.Binary) continue;
            var text = Encoding.UTF8.GetString(_buffer, 0, length);
            if (text == "2")
            {
                if (AnswerPings) await SendTextAsync("3");
                continue;
            }
            return text;
        }
    }

    /// <summary>The name and first argument of the next event.</summary>
    public async Task<(string Name, JsonElement Arg)?> NextEventAsync(TimeSpan? timeout = null)
    {
        // The timeout starts afresh for each text frame, so skipped frames extend the total wait.
        while (await NextTextAsync(timeout) is { } text)
        {
            if (!text.StartsWith("42") && !text.StartsWith("45")) continue;
            // A binary event such as 451-["photo",{...}] has its attachment count before the dash.
            // Its argument stays a placeholder object, as NextTextAsync drops the binary frame.
            var json = text.StartsWith("42") ? text[2..] : text[(text.IndexOf('-') + 1)..];
            var arr = JsonDocument.Parse(json).RootElement;
            // An event without an argument gives a default element, whose ValueKind is Undefined.
            return (arr[0].GetString()!, arr.GetArrayLength() > 1 ? arr[1].Clone() : default);
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        // Abort skips the closing handshake, so disposal never waits for the server.
        _ws.Abort();
        _ws.Dispose();
        await Task.CompletedTask;
    }
}
