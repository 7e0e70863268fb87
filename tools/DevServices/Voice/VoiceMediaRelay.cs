using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace KernoDevServices.Voice;

/// <summary>
/// The UDP side: a hello datagram (kind 2, the member id, the login token as payload) tells which address a
/// member's media comes from; voice datagrams (kind 1) from that address are sent unchanged to the other members
/// of its room, except a listener's, which are dropped.
/// </summary>
internal sealed class VoiceMediaRelay(VoiceService server) : IAsyncDisposable
{
    private const int HeaderBytes = 11;
    private const byte KindVoice = 1, KindHello = 2;

    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    private long _relayed, _fromListeners, _malformed;

    public int Port => ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;
    public long Relayed => Interlocked.Read(ref _relayed);
    public long DroppedFromListeners => Interlocked.Read(ref _fromListeners);
    public long Malformed => Interlocked.Read(ref _malformed);

    public void Start() => _loop = ReceiveAsync(_stop.Token);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _socket.Dispose();
        if (_loop is not null) await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task ReceiveAsync(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            UdpReceiveResult datagram;
            try
            {
                datagram = await _socket.ReceiveAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // A peer's port closed (ICMP unreachable surfaces here); keep serving the others.
                continue;
            }
            catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            Handle(datagram.Buffer, datagram.RemoteEndPoint);
        }
    }

    private void Handle(byte[] bytes, IPEndPoint from)
    {
        if (bytes.Length < HeaderBytes || bytes[0] != 'K' || bytes[1] != 'V' || bytes[2] is not (KindVoice or KindHello))
        {
            Interlocked.Increment(ref _malformed);
            server.Log($"dropped a malformed media datagram of {bytes.Length} bytes from {from}");
            return;
        }
        var member = server.MemberById(BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(3)));
        if (bytes[2] == KindHello)
        {
            if (member is not null && System.Text.Encoding.ASCII.GetString(bytes, HeaderBytes, bytes.Length - HeaderBytes) == member.Token)
                member.MediaEndPoint = from;
            else
                server.Log($"dropped a media hello with a wrong member or token from {from}");
            return;
        }
        if (member is null || !from.Equals(member.MediaEndPoint) || member.Room is null) return;
        if (member.Role == VoiceRole.Listener)
        {
            Interlocked.Increment(ref _fromListeners);
            return;
        }
        foreach (var other in server.RoomMembers(member.Room))
        {
            if (other == member || other.MediaEndPoint is not { } to || server.Faults.DropThisMedia()) continue;
            _ = SendAsync(bytes, to, server.Faults.MediaDelay);
        }
    }

    private async Task SendAsync(byte[] bytes, IPEndPoint to, TimeSpan delay)
    {
        try
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
            await _socket.SendAsync(bytes, to, _stop.Token).ConfigureAwait(false);
            Interlocked.Increment(ref _relayed);
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The relay stops or the receiver is gone: the datagram is lost, as on any network.
        }
    }
}
