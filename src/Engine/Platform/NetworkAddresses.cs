// Platform: the device's own host name and IPv4 address (for the local socket server's address).
using System.Net;
using System.Net.Sockets;

namespace Tavu.Engine.Platform;

public sealed class NetworkAddresses
{
    public const string Loopback = "127.0.0.1";

    readonly Func<string> _hostName;
    readonly Func<string, IPAddress[]> _resolve;

    /// <summary>The resolver and host-name source are seams for tests; the defaults ask the system.</summary>
    public NetworkAddresses(Func<string>? hostName = null, Func<string, IPAddress[]>? resolve = null)
    {
        _hostName = hostName ?? Dns.GetHostName;
        _resolve = resolve ?? Dns.GetHostAddresses;
    }

    public string HostName
    {
        get
        {
            try { return _hostName(); }
            catch (Exception e) when (e is SocketException or InvalidOperationException) { return "localhost"; }
        }
    }

    /// <summary>The host name's addresses in the resolver's order; empty when the lookup fails.</summary>
    public IReadOnlyList<IPAddress> Addresses
    {
        get
        {
            try { return _resolve(_hostName()); }
            catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException) { return []; }
        }
    }

    /// <summary>The first IPv4 address of the host name, dotted; "127.0.0.1" when there is none or the lookup fails.
    /// Synchronous: resolving the own host name is answered locally.</summary>
    public string GetLocalIPv4() =>
        Addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString() ?? Loopback;
}
