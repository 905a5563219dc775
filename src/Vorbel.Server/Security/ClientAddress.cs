using System.Net;
using System.Net.Sockets;

namespace Vorbel.Server.Security;

/// <summary>The key that per-address limits count by.</summary>
internal static class ClientAddress
{
    /// <summary>
    /// An IPv4 address as it is (also when it arrives mapped into IPv6); an IPv6 address by its first 64 bits, since one
    /// network is handed a whole /64 and could otherwise change address for every request.
    /// </summary>
    public static string KeyOf(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
