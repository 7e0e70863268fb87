using System.Net;
using System.Net.Sockets;

/// <summary>
/// Address look-up for networks that only route IPv6 (NAT64): answers "ADDRESS&amp;&amp;ipv6" or "HOST&amp;&amp;ipv4".
/// The port is part of the platform function's form; the answer does not depend on it.
/// </summary>
public static class IPv6Utils
{
    public static string GetIPv6(string host, string port)
    {
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Any(a => a.AddressFamily == AddressFamily.InterNetwork)) return host + "&&ipv4";
        var v6 = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
        return v6 is null ? host + "&&ipv4" : v6 + "&&ipv6";
    }
}
