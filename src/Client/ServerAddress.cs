/*
 * Parse splits an address at its last colon and checks both halves; ToString restores the brackets
 * of an IPv6 host, so a parsed address prints in a form Parse accepts.
 */
using System.Globalization;

namespace KernoClient;

/// <summary>A game-server address given as HOST:PORT (an IPv6 host in brackets: [::1]:5200).</summary>
public sealed record ServerAddress(string Host, int Port)
{
    public static ServerAddress Parse(string text)
    {
        // An IPv6 host has colons of its own: "[::1]:5200" splits into "[::1]" and "5200".
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon] : "";
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // A missing colon or unreadable number gives port 0, which the range check refuses.
        var port = colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown || port is < 1 or > 65535)
            throw new FormatException($"--game-server needs HOST:PORT with a port from 1 to 65535, not '{text}'");
        return new ServerAddress(host, port);
    }

    public override string ToString() => (Host.Contains(':') ? $"[{Host}]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
