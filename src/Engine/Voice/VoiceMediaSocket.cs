using System.Net;
using System.Net.Sockets;

namespace KernoEngine.Voice;

/// <summary>The media path to the relay: datagrams out, and a background thread feeding what arrives to a mixer.</summary>
sealed class VoiceMediaSocket : IDisposable
{
    readonly UdpClient _udp;
    readonly VoiceMixer _mixer;

    public VoiceMediaSocket(IPEndPoint relay, VoiceMixer mixer)
    {
        _mixer = mixer;
        _udp = new UdpClient(relay.AddressFamily);
        _udp.Connect(relay);
        new Thread(ReceiveLoop) { IsBackground = true, Name = "Voice media" }.Start();
    }

    public void Send(MediaPacket packet)
    {
        try
        {
            _udp.Send(packet.ToBytes());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Media is best effort: a datagram that cannot leave is a lost frame, which the receivers conceal.
        }
    }

    public void Dispose() => _udp.Dispose();

    void ReceiveLoop()
    {
        IPEndPoint? from = null;
        while (true)
        {
            try
            {
                _mixer.Receive(_udp.Receive(ref from));
            }
            catch (SocketException)
            {
                // An unreachable notice from an earlier send; the socket still works.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }
}
