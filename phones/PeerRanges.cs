using System.Net;
using System.Net.Sockets;

namespace Quibbix.Phones;

/// <summary>The peers a game in the room can have: loopback, private and link-local addresses, nothing routed from outside.</summary>
internal static class PeerRanges
{
    public static bool IsLocal(IPAddress? address)
    {
        if (address is null)
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (IPAddress.IsLoopback(address))
        {
            return true;
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var first = address.GetAddressBytes()[0];
            // fc00::/7 unique local; fe80::/10 link-local.
            return (first & 0xFE) == 0xFC || address.IsIPv6LinkLocal;
        }
        var b = address.GetAddressBytes();
        return b[0] == 10
            || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
            || (b[0] == 192 && b[1] == 168)
            || (b[0] == 169 && b[1] == 254);
    }
}
