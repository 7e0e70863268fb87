using System.Net;
using System.Net.Sockets;

namespace KernoEngine.Voice;

/// <summary>The media path to the relay: datagrams out, and a background thread feeding what arrives to a mixer.</summary>
sealed class VoiceMediaSocket : IDisposable
{
    const int MaxDatagram = 64 * 1024;

    readonly UdpClient _udp;
    // The client's own socket, kept here: a disposing UdpClient forgets it before it counts as disposed, so a
    // receive through the client in that moment fails with a null reference instead of the disposal.
    readonly Socket _socket;
    readonly VoiceMixer _mixer;

    public VoiceMediaSocket(IPEndPoint relay, VoiceMixer mixer)
    {
        _mixer = mixer;
        _udp = new UdpClient(relay.AddressFamily);
        _udp.Connect(relay);
        _socket = _udp.Client;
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
        var buffer = new byte[MaxDatagram];
        while (true)
        {
            try
            {
                var length = _socket.Receive(buffer);
                _mixer.Receive(buffer.AsSpan(0, length).ToArray());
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
