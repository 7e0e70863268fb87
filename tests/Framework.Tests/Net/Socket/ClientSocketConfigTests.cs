/*
 * Checks which address a parameterless Connect uses and that a single ClientSocket instance exists
 * at a time, both of which rest on static state, so the class joins the StaticState collection and
 * does not run beside that collection's other tests.
 */
namespace Prismel.Tests.Net.Socket;

[Collection(StaticState.Name)]
public sealed class ClientSocketConfigTests
{
    [Fact]
    public void ConnectUsesTheServerAddressAndPortOfServerConfig()
    {
        // ServerConfig is static, so the reset here drops values left by earlier tests, and the
        // one at the end drops the rig's address.
        StaticState.Reset();
        using var rig = SocketRig.Start();
        ServerConfig.ChangeServerInfo(rig.Server.Host, rig.Server.Port);

        rig.Socket.Connect();
        rig.RunUntil(() => rig.Events.Contains(0));
        // The client's connect completes with the handshake, which can come before the server's accept loop counts it.
        SocketRig.WaitFor(() => rig.Server.ConnectionsAccepted > 0);

        Assert.Equal(1, rig.Server.ConnectionsAccepted);
        StaticState.Reset();
    }

    [Fact]
    public void ASecondInstanceIsRefusedAndOnDestroyLetsTheNextUseStartAfresh()
    {
        var first = ClientSocket.GetInstance();
        Assert.Same(first, ClientSocket.GetInstance());
        Assert.Equal(SingleInstance.SecondInstanceMessage, Assert.Throws<InvalidOperationException>(() => new ClientSocket()).Message);

        // OnDestroy gives up the instance, so the next GetInstance builds a new one.
        first.OnDestroy();
        var second = ClientSocket.GetInstance();
        second.OnDestroy();

        Assert.NotSame(first, second);
    }
}
