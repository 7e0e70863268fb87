namespace KernoSocket.Bench;

/// <summary>
/// One way of talking to the game server, driven as the game drives its connection: messages queued on the main
/// thread between frames, one pump per frame that delivers incoming messages to a callback and sends what is queued.
/// </summary>
public interface IEchoSide : IDisposable
{
    /// <summary>Messages handed to the callback so far.</summary>
    int Delivered { get; }

    /// <summary>Queues a message for the server (protocol ids as the development game server knows them).</summary>
    void Send(int protoId, byte[] body);

    /// <summary>The per-frame pump.</summary>
    void Frame();
}
