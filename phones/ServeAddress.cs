using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quibbix.Phones;

/// <summary>Where the phones' server listens: one address of this computer and a port, 0 for any free one.</summary>
public readonly record struct ServeAddress(IPAddress Ip, int Port)
{
    /// <summary>
    /// Reads "IP" or "IP:PORT" (an IPv6 address in brackets when it has a port); none when it is not one,
    /// or names every interface at once, which would open the game to every network the computer is on.
    /// </summary>
    public static ServeAddress? Parse(string text)
    {
        ServeAddress? read = null;
        if (text.StartsWith('[') || text.Count(c => c == ':') == 1)
        {
            if (IPEndPoint.TryParse(text, out var endpoint) && (text.Contains("]:", StringComparison.Ordinal) || !text.StartsWith('[') ? endpoint.Port > 0 : true))
            {
                read = new ServeAddress(endpoint.Address, endpoint.Port);
            }
        }
        else if (IPAddress.TryParse(text, out var ip) && (ip.AddressFamily == AddressFamily.InterNetworkV6 || text.Count(c => c == '.') == 3))
        {
            read = new ServeAddress(ip, 0);
        }
        return read is { } address && !address.Ip.Equals(IPAddress.Any) && !address.Ip.Equals(IPAddress.IPv6Any) ? address : null;
    }

    /// <summary>
    /// This computer's private LAN addresses, best first: those of interfaces that are up, 192.168 before
    /// 10 before 172.16, so a home router's network wins over a VPN's or a container bridge's.
    /// </summary>
    internal static IReadOnlyList<IPAddress> LanAddresses()
    {
        var found = new List<IPAddress>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                var ip = unicast.Address;
                if (ip.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip) && PeerRanges.IsLocal(ip))
                {
                    found.Add(ip);
                }
            }
        }
        return [.. found.OrderBy(Rank)];
    }

    /// <summary>How the browser writes this address in a URL and in its Host header.</summary>
    internal string Authority => Ip.AddressFamily == AddressFamily.InterNetworkV6
        ? $"[{Ip}]:{Port.ToString(CultureInfo.InvariantCulture)}"
        : $"{Ip}:{Port.ToString(CultureInfo.InvariantCulture)}";

    private static int Rank(IPAddress ip)
    {
        var b = ip.GetAddressBytes();
        return b[0] == 192 ? 0 : b[0] == 10 ? 1 : b[0] == 172 ? 2 : 3;
    }
}
