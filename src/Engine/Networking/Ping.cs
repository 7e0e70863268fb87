using System.Net;
using KernoEngine.Core;

namespace KernoEngine.Networking;

/// <summary>
/// Sends one echo request to an address when made. The reply arrives on another thread and is handed to the main
/// thread, so <see cref="IsDone"/> and <see cref="Time"/> change only between frames; <see cref="Time"/> is the
/// round trip in milliseconds, or -1 when the address is not a valid IP address, the host did not answer or the
/// request failed.
/// </summary>
public sealed class Ping
{
    const int TimeoutMilliseconds = 2000;

    public Ping(string address)
    {
        Ip = address;
        var queue = EngineLoop.Current.MainThread;
        if (!IPAddress.TryParse(address, out var ip))
        {
            Log.Warning($"Ping: '{address}' is not an IP address");
            queue.Post(() => Finish(-1));
            return;
        }
        _ = SendAsync(ip, queue);
    }

    public string Ip { get; }
    public bool IsDone { get; private set; }
    public int Time { get; private set; } = -1;

    async Task SendAsync(IPAddress ip, MainThreadQueue queue)
    {
        int time;
        try
        {
            using var ping = new System.Net.NetworkInformation.Ping();
            var reply = await ping.SendPingAsync(ip, TimeoutMilliseconds).ConfigureAwait(false);
            time = reply.Status == System.Net.NetworkInformation.IPStatus.Success ? (int)reply.RoundtripTime : -1;
        }
        catch (Exception e) when (e is System.Net.NetworkInformation.PingException or InvalidOperationException)
        {
            Log.Warning($"Ping: echo to {ip} failed: {e.GetBaseException().Message}");
            time = -1;
        }
        queue.Post(() => Finish(time));
    }

    void Finish(int time)
    {
        Time = time;
        IsDone = true;
    }
}
