using System.Net;
using Engine;

namespace Net.Tests;

/// <summary>Failures inside a channel's own work reach its session as error codes.</summary>
public class ChannelFailureTests
{
    [Fact]
    public void SendThatFailsAsItStartsClosesTheChannelAndFailsItsCalls()
    {
        // A paced loop's sends start as socket operations (a spinning loop's are written directly).
        using var host = new NetTestHost(60);
        using var server = new RawServer();
        var client = host.AddClient();
        var (session, peer) = Peers.Connect(host, client, server);
        session.Send(new C2T_Note { Text = "up" });
        Peers.NextFrame(host, peer);
        var channel = ((TService)client.Service!).Get(session.Id)!;

        channel.Sender.Context.Dispose();
        var call = CallResult.Observe(session.Call(new C2T_Echo()));
        host.RunUntil(() => call.Done, "the call to learn of the failed send");

        Assert.Equal(ErrorCore.ERR_SocketCantSend, Assert.IsType<RpcException>(call.Error).Error);
        Assert.Equal(ErrorCore.ERR_SocketCantSend, session.Error);
        Assert.True(host.Logged(LogLevel.Error, "socket set buffer error"));
        host.RunUntil(() => peer.Closed, "the connection to close");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void ConnectThatRaisesAsItStartsEndsTheSessionWithAnErrorCode(int frameRate)
    {
        using var host = new NetTestHost(frameRate);
        var client = host.AddClient();

        // The service's sockets are IPv4: an IPv6 address cannot even be tried.
        var session = client.Create(new IPEndPoint(IPAddress.IPv6Loopback, 9));
        var call = CallResult.Observe(session.Call(new C2T_Echo()));
        host.RunUntil(() => call.Done, "the call to learn of the failed connect");

        Assert.Equal(ErrorCore.ERR_KcpCreateError, Assert.IsType<RpcException>(call.Error).Error);
        Assert.True(session.IsDisposed);
        Assert.True(host.Logged(LogLevel.Error, "connect to [::1]:9 failed to start"));
    }

    [Fact]
    public void ServiceSendThatRaisesIsLoggedAndReportedThroughTheErrorCallback()
    {
        using var host = new NetTestHost();
        using var service = new RecordingService(ServiceType.Inner);
        var (peer, id) = service.Connect(host);
        using var _ = peer;

        service.Service.Send(id, 0, new MemoryStream(new byte[PacketParser.InnerPacketMaxSize + 1]));

        Assert.Equal([(id, ErrorCore.ERR_SocketCantSend)], service.Errors);
        Assert.Null(service.Service.Get(id));
        Assert.True(host.Logged(LogLevel.Error, "send packet too large"));
    }
}
