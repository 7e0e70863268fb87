namespace KernoDevServices.GameServer;

/// <summary>
/// The protocol ids the development game server understands (see the README). The control ids sit at the top of
/// the 16-bit range, so their answers also show that ids are read unsigned.
/// </summary>
public static class GameProtocol
{
    /// <summary>Client: body = session name (UTF-8). Server: body = last uplink serial it accepted for the session (8 bytes, big-endian).</summary>
    public const int Login = 1;

    /// <summary>Answered with the same id and body.</summary>
    public const int Echo = 2;

    /// <summary>Sent, body unchanged, to every logged-in connection, the sender included; bots send theirs as net.Chat.</summary>
    public const int Chat = 3;

    /// <summary>Server only: body = the session's last accepted uplink serial (8 bytes, big-endian), after each sequenced frame.</summary>
    public const int Ack = 4;

    /// <summary>Server only: where a bot stands now (net.Move: name, x, z), for every bot about twice a second.</summary>
    public const int Move = 5;

    /// <summary>The server closes the connection.</summary>
    public const int Close = 0xFF00;

    /// <summary>The server stops reading and answering on the connection: for the milliseconds in the body (4 bytes, big-endian), or until it closes when the body is empty.</summary>
    public const int Stall = 0xFF01;

    /// <summary>Echoed with this id, written one byte at a time.</summary>
    public const int Pieces = 0xFF02;

    /// <summary>Answered with a frame whose length field is 5, below the 10 bytes of serial and protocol id.</summary>
    public const int Short = 0xFF03;

    /// <summary>Answered with a length field of <see cref="HugeLength"/> and a few bytes.</summary>
    public const int Huge = 0xFF04;

    /// <summary>The length field of a <see cref="Huge"/> answer.</summary>
    public const uint HugeLength = 0x7FFF_FFF0;

    public static byte[] Serial(long serial)
    {
        var bytes = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(bytes, serial);
        return bytes;
    }
}
