// The device's own IPv4 address and the address of a socket server on the device's network (the internal
// switch "UseLocalSocketServer"). The own address and the port are settings (tests keep the switch on
// loopback); an empty address asks the system. The lookup never fails: it falls back to the loopback address.
using Tavu.Engine.Platform;

using Tavu.Engine.Core;
namespace Tavu.App.Foundation;

public static class SocketHelper
{
    public const int DefaultLocalSocketPort = 443;

    static AppServices? Services
    {
        get
        {
            // Off the frame thread there is no engine; the system resolver answers the same.
            try { return AppServices.Of(EngineRuntime.Current); }
            catch (InvalidOperationException) { return null; }
        }
    }

    static NetworkAddresses Addresses => Services?.Platform?.Network ?? new NetworkAddresses();

    public static string GetLocalIPAddress() =>
        Services?.Settings.LocalAddress is { Length: > 0 } configured ? configured : GetLocalIPAddress(Addresses);

    public static string GetLocalIPAddress(NetworkAddresses addresses)
    {
        try { return addresses.GetLocalIPv4(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return NetworkAddresses.Loopback; }
    }

    public static int LocalSocketPort => Services?.Settings.LocalSocketPort ?? DefaultLocalSocketPort;

    public static string GetLocalSocketAddress() => Address(GetLocalIPAddress(), LocalSocketPort);

    public static string GetLocalSocketAddress(NetworkAddresses addresses) =>
        Address(GetLocalIPAddress(addresses), DefaultLocalSocketPort);

    static string Address(string ip, int port) => "http://" + ip + ":" + port;
}
