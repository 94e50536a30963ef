using System.Net.Sockets;

namespace Framework;

/// <summary>
/// The host strings given to the transports: an address, optionally followed by "&&" and an address
/// family word ("ipv6" or "ipv4"), the form the native bridge produces.
/// </summary>
public static class HostString
{
    public const string Separator = "&&";

    /// <summary>The text before the first "&&" (the whole text when there is none).</summary>
    public static string Address(string host)
    {
        int cut = host.IndexOf(Separator, StringComparison.Ordinal);
        return cut < 0 ? host : host[..cut];
    }

    /// <summary>IPv6 only when the word after the first "&&" is exactly "ipv6"; IPv4 otherwise.</summary>
    public static AddressFamily Family(string host)
    {
        var pieces = host.Split(Separator);
        return pieces.Length > 1 && string.Equals(pieces[1], "ipv6", StringComparison.Ordinal)
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
    }
}
