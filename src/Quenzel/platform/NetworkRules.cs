using System.Net;
using System.Net.Sockets;

namespace Quenzel.Platform;

/// <summary>Which network addresses a settings address may not lead to on its own.</summary>
public static class NetworkRules
{
    /// <summary>
    /// Loopback, link-local (the cloud metadata services live there), private, carrier-grade
    /// shared, unspecified and multicast addresses, in IPv4 and IPv6 (an IPv4 address mapped
    /// into IPv6 counts as its IPv4 form).
    /// </summary>
    public static bool IsRestricted(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return b[0] == 0 || b[0] == 10 || b[0] == 127 || b[0] >= 224
                || (b[0] == 169 && b[1] == 254)
                || (b[0] == 172 && b[1] is >= 16 and <= 31)
                || (b[0] == 192 && b[1] == 168)
                || (b[0] == 100 && b[1] is >= 64 and <= 127);
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            if (address.Equals(IPAddress.IPv6Any) || address.IsIPv6LinkLocal || address.IsIPv6SiteLocal
                || address.IsIPv6UniqueLocal || address.IsIPv6Multicast) return true;
            return false;
        }
        return true;
    }
}
