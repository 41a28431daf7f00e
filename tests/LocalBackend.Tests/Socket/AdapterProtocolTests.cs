/*
 * Runs the engine's SocketClient against an echo server to check that arguments survive the trip
 * both ways and that a dropped transport reconnects by itself. The test works on a frame thread,
 * emits an event, then lets frames pass until the answer is in the list its listener fills.
 */
using Tavu.Engine.Net;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>The engine's socket adapter against the server's protocol: arguments both ways and reconnects.</summary>
public sealed class AdapterProtocolTests(EchoHost echo) : IClassFixture<EchoHost>
{
    [SkippableFact]
    public void Json_and_binary_arguments_round_trip_and_a_dropped_transport_reconnects_with_fresh_auth()
    {
        AdapterLoop.Run(async _ =>
        {
            // Counts calls to AuthProvider, which is how the test sees that a reconnect asks for
            // new auth data and doesn't reuse the old.
            int asked = 0;
            using var io = new SocketClient(echo.Url, AdapterLoop.Quick) { AuthProvider = () => new AuthData { token = "good", character_id = ++asked } };
            var echoes = new List<SocketEvent>();
            io.OnEvent("echo", echoes.Add);
            var connects = 0;
            io.On("connect", () => connects++);
            await io.ConnectAsync();

            // 300 values run through the whole byte range and wrap, 256 becoming 0 and 299
            // becoming 43, so a byte changed by text encoding would show.
            var bytes = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
            io.Emit("echo", bytes);
            io.Emit("echo", new { text = "é ✓", n = 3, list = new[] { 1, 2 } });
            await AdapterLoop.Until(() => echoes.Count == 2, "two echoes");
            Assert.Equal(bytes, echoes[0].Bytes(0));
            var o = echoes[1].Json(0);
            Assert.Equal("é ✓", o.GetProperty("text").GetString());
            Assert.Equal(3, o.GetProperty("n").GetInt32());
            Assert.Equal("[1,2]", o.GetProperty("list").GetRawText());

            io.Emit("drop");
            // Waits for the second connect event as well as the state, since Connected may still
            // be true just after the drop was requested.
            await AdapterLoop.Until(() => connects == 2 && io.Connected, "the reconnect");
            Assert.Equal(2, asked);
            io.Emit("echo", "after");
            await AdapterLoop.Until(() => echoes.Count == 3, "an echo after the reconnect");
            Assert.Equal("after", echoes[2].Text(0));
        });
    }
}
