using System.Net;
using Grpc.Core;
using Grpc.Net.Client;

namespace Tavu.Engine.Net;

/// <summary>gRPC channels: TLS with the platform's certificate checks to every address that is not a loopback
/// IP literal, cleartext HTTP/2 only to loopback (the local stand-in services). There is no switch that skips
/// certificate validation. The bearer token is added to every call as "authorization: Bearer …".</summary>
public static class GrpcChannelFactory
{
    /// <summary>True for 127.0.0.0/8 and ::1 written as IP literals. Names ("localhost" included) get TLS,
    /// since what a name resolves to is not ours to promise.</summary>
    public static bool IsLoopback(string host)
    {
        var h = host.Trim().TrimStart('[').TrimEnd(']');
        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>The channel address for a host and port: "https://…" unless the host is loopback.</summary>
    public static Uri AddressFor(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        return new UriBuilder(IsLoopback(host) ? Uri.UriSchemeHttp : Uri.UriSchemeHttps, host.Trim().Trim('[', ']'), port).Uri;
    }

    /// <summary>Call credentials that send the token the provider gives at each call (the value is read per
    /// call, so a new token applies to the next call without a new channel).</summary>
    public static CallCredentials BearerCredentials(Func<string?> token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return CallCredentials.FromInterceptor((_, metadata) =>
        {
            metadata.Add("authorization", "Bearer " + (token() ?? ""));
            return Task.CompletedTask;
        });
    }

    /// <param name="bearerToken">Asked at every call; null for a channel without call credentials.</param>
    /// <param name="handler">The HTTP handler under the channel (tests); the default is the platform's.</param>
    public static GrpcChannel Create(string host, int port, Func<string?>? bearerToken = null, HttpMessageHandler? handler = null)
    {
        var address = AddressFor(host, port);
        var loopback = address.Scheme == Uri.UriSchemeHttp;
        var channelCredentials = loopback ? ChannelCredentials.Insecure : ChannelCredentials.SecureSsl;
        var options = new GrpcChannelOptions
        {
            Credentials = bearerToken is null
                ? channelCredentials
                : ChannelCredentials.Create(channelCredentials, BearerCredentials(bearerToken)),
            // Grpc.Net.Client sends call credentials over cleartext only when told to; it is told so for loopback alone.
            UnsafeUseInsecureChannelCallCredentials = loopback,
            HttpHandler = handler,
            DisposeHttpClient = true,
        };
        return GrpcChannel.ForAddress(address, options);
    }
}
