using System.Net;
using System.Net.Sockets;

namespace KernoDevServices.Hosting;

/// <summary>The TCP side the socket servers share: listen on 127.0.0.1 and hand each accepted socket over.</summary>
internal static class LoopbackListener
{
    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port); an <see cref="IOException"/> naming the service if it cannot.</summary>
    public static TcpListener Start(string service, int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException exception)
        {
            throw new IOException($"{service}: cannot listen on 127.0.0.1:{port}: {exception.Message}", exception);
        }
        return listener;
    }

    /// <summary>Accepts until the listener stops or <paramref name="cancellationToken"/> fires; sockets come with no delay on.</summary>
    public static async Task AcceptAsync(TcpListener listener, Action<Socket> accepted, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            socket.NoDelay = true;
            accepted(socket);
        }
    }
}
