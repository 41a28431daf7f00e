// The device's own IPv4 address and the address of a socket server on the device's network (the internal
// switch "UseLocalSocketServer"). The lookup never fails: it falls back to the loopback address.
using Tavu.Engine.Platform;

using Tavu.Engine.Core;
namespace Tavu.App.Foundation;

public static class SocketHelper
{
    public const int LocalSocketPort = 443;

    static NetworkAddresses Addresses
    {
        get
        {
            // Off the frame thread there is no engine; the system resolver answers the same.
            try { return AppServices.Of(EngineRuntime.Current)?.Platform?.Network ?? new NetworkAddresses(); }
            catch (InvalidOperationException) { return new NetworkAddresses(); }
        }
    }

    public static string GetLocalIPAddress() => GetLocalIPAddress(Addresses);

    public static string GetLocalIPAddress(NetworkAddresses addresses)
    {
        try { return addresses.GetLocalIPv4(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return NetworkAddresses.Loopback; }
    }

    public static string GetLocalSocketAddress() => GetLocalSocketAddress(Addresses);

    public static string GetLocalSocketAddress(NetworkAddresses addresses) =>
        "http://" + GetLocalIPAddress(addresses) + ":" + LocalSocketPort;
}
