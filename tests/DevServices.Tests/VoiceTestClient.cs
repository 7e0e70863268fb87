/*
 * Speaks the voice protocol to a server on the loopback address, for use by the tests. Login must
 * come first: it stores the member id and sends the token as a hello datagram, and later datagrams
 * carry that id. Request and NextEvent share one TCP stream, so messages that Request reads while
 * looking for its answer are kept in _events for NextEvent. Calls block and are meant for one
 * thread at a time.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using KernoDevServices.Voice;

namespace KernoDevServices.Tests;

/// <summary>A voice client written out from the protocol: control requests over TCP, media datagrams over UDP.</summary>
internal sealed class VoiceTestClient : IDisposable
{
    /// <summary>
    /// Limits both the TCP reads and the UDP receives, so a missing message ends in an exception
    /// instead of a test that hangs.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TcpClient _tcp = new();
    private readonly NetworkStream _stream;
    /// <summary>
    /// Port 0 lets the system choose a free port, so several clients can run side by side.
    /// </summary>
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _relay;
    private readonly Queue<JsonObject> _events = new();
    private int _nextId;
    private uint _sequence;

    public VoiceTestClient(VoiceService server)
    {
        _tcp.Connect(IPAddress.Loopback, server.Port);
        _stream = _tcp.GetStream();
        _stream.ReadTimeout = (int)Patience.TotalMilliseconds;
        _udp.Client.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        _relay = new IPEndPoint(IPAddress.Loopback, server.MediaPort);
    }

    /// <summary>
    /// Zero until a login succeeds; Send writes it into each datagram.
    /// </summary>
    public uint Member { get; private set; }

    /// <summary>Logs in and says hello on the media path; the login answer.</summary>
    public JsonObject Login(string user, string appKey = VoiceService.DevelopmentAppKey)
    {
        var answer = Request("login", new() { ["appId"] = VoiceService.DevelopmentAppId, ["appKey"] = appKey, ["user"] = user });
        if ((int)answer["code"]! == VoiceCode.Success)
        {
            // Set before the hello goes out, because Send puts the id in the header.
            Member = (uint)answer["member"]!;
            Send(2, Encoding.ASCII.GetBytes((string)answer["token"]!));
        }
        return answer;
    }

    /// <summary>
    /// Adds type and id to the object passed in, overwriting members of those names. Ids count up
    /// from 1, and anything without the current id is queued as an event.
    /// </summary>
    public JsonObject Request(string type, JsonObject? fields = null)
    {
        var message = fields ?? [];
        message["type"] = type;
        message["id"] = ++_nextId;
        SendRaw(Encoding.UTF8.GetBytes(message.ToJsonString()));
        while (true)
        {
            var next = Read() ?? throw new IOException($"the connection closed before the answer to {type}");
            if (next["id"] is { } id && (int)id == _nextId) return next;
            _events.Enqueue(next);
        }
    }

    public JsonObject NextEvent()
    {
        if (_events.TryDequeue(out var queued)) return queued;
        return Read() ?? throw new IOException("the connection closed before an event");
    }

    /// <summary>The next control message, or null when the server closed the connection.</summary>
    public JsonObject? Read()
    {
        var header = new byte[4];
        // The stream ending here, between messages, is a normal close and gives null; ending
        // inside a body is an error and throws.
        if (!Fill(header)) return null;
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        if (!Fill(body)) throw new IOException("the connection closed inside a message");
        return (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>
    /// Puts the length, four bytes in big-endian order, before the body and does not check the
    /// content, so tests can send broken JSON. For example, {"id":3} has 8 bytes and makes a frame
    /// of 12.
    /// </summary>
    public void SendRaw(byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        _stream.Write(frame);
    }

    /// <summary>A voice datagram (kind 1) with the next sequence number, or a hello (kind 2).</summary>
    public void Send(byte kind, byte[] payload)
    {
        // Layout: 'K' and 'V' at 0 and 1, the kind at 2, the member id at 3 to 6, the sequence
        // number at 7 to 10, and the payload from 11. Numbers are big-endian.
        var datagram = new byte[11 + payload.Length];
        datagram[0] = (byte)'K';
        datagram[1] = (byte)'V';
        datagram[2] = kind;
        BinaryPrimitives.WriteUInt32BigEndian(datagram.AsSpan(3), Member);
        // Only voice uses up a sequence number, starting at 0; a hello sends 0 and leaves the
        // counter alone.
        BinaryPrimitives.WriteUInt32BigEndian(datagram.AsSpan(7), kind == 1 ? _sequence++ : 0);
        payload.CopyTo(datagram, 11);
        _udp.Send(datagram, _relay);
    }

    public void SendDatagram(byte[] datagram) => _udp.Send(datagram, _relay);

    /// <summary>
    /// Returns the whole datagram, so callers skip the 11 header bytes to reach the payload.
    /// </summary>
    public byte[] ReceiveMedia()
    {
        IPEndPoint? from = null;
        return _udp.Receive(ref from);
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _udp.Dispose();
    }

    /// <summary>
    /// TCP may deliver a message in pieces, so this reads until the buffer is full. False means the
    /// stream ended first.
    /// </summary>
    private bool Fill(byte[] buffer) => _stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
}
