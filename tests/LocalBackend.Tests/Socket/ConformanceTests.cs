/*
 * Runs named scenarios in an external socket.io client through NodeClient.RunAsync and asserts on
 * the JSON summary each run returns. The session and refusal scenarios go to CompanionBackend, the
 * echo and oversize ones to EchoHost. Each theory runs once per transport setting against the same
 * fixture instances, so the session test signs up a user of its own for each run.
 */
using System.Text.Json;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>The official socket.io-client against the backend, with its default transports (polling, then
/// the upgrade) and with WebSocket only.</summary>
public sealed class ConformanceTests(CompanionBackend backend, EchoHost echo) : IClassFixture<CompanionBackend>, IClassFixture<EchoHost>
{
    [SkippableTheory]
    [InlineData("default")]
    [InlineData("websocket")]
    public async Task Connects_with_auth_pings_receives_binary_and_reconnects(string transports)
    {
        var user = await backend.SignUpAsync();
        var r = await NodeClient.RunAsync("session", backend.Url, user.IdToken, transports);
        Assert.True(r.GetProperty("connected").GetBoolean());
        Assert.True(r.GetProperty("tokenLength").GetInt32() > 100);
        // The "default" run starts on polling, so this also proves that the upgrade completed.
        Assert.Equal("websocket", r.GetProperty("transport").GetString());
        // The expected value is not passed to RunAsync, so it must stay in step with the one the
        // session scenario gets back.
        Assert.Equal("8d7c3c59-59f4-4a53-9b36-4f1e0a0f5d11", r.GetProperty("pong").GetString());
        Assert.True(r.GetProperty("greetingIsBuffer").GetBoolean());
        Assert.True(r.GetProperty("greetingBytes").GetInt32() > 400);
        var meta = r.GetProperty("greetingMeta");
        Assert.False(string.IsNullOrWhiteSpace(meta.GetProperty("transcript").GetString()));
        Assert.True(meta.GetProperty("is_last_chunk").GetBoolean());
        Assert.True(r.GetProperty("reconnected").GetBoolean());
    }

    [SkippableTheory]
    [InlineData("default")]
    [InlineData("websocket")]
    public async Task A_refused_token_gets_connect_error_and_no_session(string transports)
    {
        var r = await NodeClient.RunAsync("refused", backend.Url, "", transports);
        Assert.StartsWith("unauthorized", r.GetProperty("error").GetString());
        Assert.False(r.GetProperty("connected").GetBoolean());
    }

    [SkippableTheory]
    [InlineData("default")]
    [InlineData("websocket")]
    public async Task Json_and_binary_arguments_travel_both_ways(string transports)
    {
        var r = await NodeClient.RunAsync("echo", echo.Url, "good", transports);
        Assert.Equal(5, r.GetProperty("count").GetInt32());
        Assert.True(r.GetProperty("jsonSame").GetBoolean());
        Assert.True(r.GetProperty("binarySame").GetBoolean());
        // Raw text is compared, so a change of order, spacing or character escaping fails as well
        // as a changed value.
        Assert.Equal("""["text é ✓",42,null]""", r.GetProperty("rest").GetRawText());
    }

    [SkippableTheory]
    [InlineData("default")]
    [InlineData("websocket")]
    public async Task An_oversized_packet_closes_only_its_connection(string transports)
    {
        var r = await NodeClient.RunAsync("oversize", echo.Url, "good", transports);
        // The client may see the cut as an ordinary close or as an error, so either reason passes.
        Assert.Contains(r.GetProperty("victimReason").GetString(), new[] { "transport close", "transport error" });
        Assert.Equal("still-here", r.GetProperty("bystanderPong").GetString());
        Assert.True(r.GetProperty("bystanderConnected").GetBoolean());
    }
}
