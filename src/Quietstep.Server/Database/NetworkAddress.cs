using System.Net;
using System.Net.Sockets;

namespace Quietstep.Server.Database;

/// <summary>The address the limits count a connection under: an IPv4 address, or the /64 network of an IPv6 one (one household or phone has a whole /64).</summary>
public static class NetworkAddress
{
    public static string Of(IPAddress? address)
    {
        if (address == null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
