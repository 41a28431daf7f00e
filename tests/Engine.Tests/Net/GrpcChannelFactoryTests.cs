/*
 * Tests how gRPC channels choose between cleartext and TLS and how they attach the bearer token.
 * The address tests need no connection, while the call tests talk to the shared local web server,
 * whose reply describes the request it received as JSON. CallWho sends that request, so the tests
 * can check the header, protocol and scheme as the server saw them.
 */
using System.Text;
using System.Text.Json;
using Grpc.Core;
using Tavu.Engine.Net;

namespace Tavu.Engine.Tests.Net;

public sealed class GrpcChannelFactoryTests(WebTestServer server) : IClassFixture<WebTestServer>
{
    /// <summary>
    /// Messages travel as plain UTF-8 text, so the test needs no generated protobuf types. The
    /// method below is called at the path /test.Echo/Who, which the server has to answer.
    /// </summary>
    static readonly Marshaller<string> Utf8 = Marshallers.Create(s => Encoding.UTF8.GetBytes(s), b => Encoding.UTF8.GetString(b));
    static readonly Method<string, string> Who = new(MethodType.Unary, "test.Echo", "Who", Utf8, Utf8);

    [Theory]
    [InlineData("127.0.0.1", 50051, "http://127.0.0.1:50051/")]
    [InlineData("127.3.2.1", 8080, "http://127.3.2.1:8080/")]
    [InlineData("::1", 7000, "http://[::1]:7000/")]
    [InlineData("[::1]", 7000, "http://[::1]:7000/")]
    [InlineData("localhost", 7000, "https://localhost:7000/")]
    [InlineData("192.168.1.20", 443, "https://192.168.1.20/")]
    [InlineData("speech.example.com", 443, "https://speech.example.com/")]
    [InlineData("speech.example.com", 8443, "https://speech.example.com:8443/")]
    public void Only_loopback_addresses_go_without_tls(string host, int port, string expected)
    {
        // The name "localhost" gets https, since the exception covers literal loopback addresses.
        // Port 443 is the https default and so is missing from the text, and a bare IPv6 address
        // gains its brackets.
        Assert.Equal(expected, GrpcChannelFactory.AddressFor(host, port).ToString());
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void Bad_endpoints_are_refused(string host, int port)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException. Ports 0 and
        // 70000 lie on either side of the range 1 to 65535.
        Assert.ThrowsAny<ArgumentException>(() => GrpcChannelFactory.AddressFor(host, port));
    }

    static async Task<JsonElement> CallWho(Grpc.Net.Client.GrpcChannel channel)
    {
        var reply = await channel.CreateCallInvoker().AsyncUnaryCall(Who, null, new CallOptions(), "");
        // The element reads from its document's memory, so disposing the document here would break
        // the callers.
        return JsonDocument.Parse(reply).RootElement;
    }

    [Fact]
    public async Task Loopback_calls_go_over_cleartext_http2_with_the_bearer_token_of_the_moment()
    {
        var token = "speech-token-1";
        using var channel = GrpcChannelFactory.Create("127.0.0.1", server.Http2Port, () => token);
        var first = await CallWho(channel);
        Assert.Equal("Bearer speech-token-1", first.GetProperty("authorization").GetString());
        Assert.Equal("HTTP/2", first.GetProperty("protocol").GetString());
        Assert.Equal("http", first.GetProperty("scheme").GetString());

        // The lambda captures the variable, not its value, so the same channel must send the new
        // token on its next call.
        token = "speech-token-2";
        var second = await CallWho(channel);
        Assert.Equal("Bearer speech-token-2", second.GetProperty("authorization").GetString());
    }

    [Fact]
    public async Task A_channel_without_a_token_sends_no_authorization()
    {
        using var channel = GrpcChannelFactory.Create("127.0.0.1", server.Http2Port);
        var reply = await CallWho(channel);
        // The server reports a missing header as an empty string, so the property is still there
        // to read.
        Assert.Equal("", reply.GetProperty("authorization").GetString());
    }
}
