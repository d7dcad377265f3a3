/*
 * Runs the client and server components over real loopback sockets and checks how a session
 * starts, carries messages and ends. A test builds a NetTestHost, adds a component, and lets
 * RunUntil turn the host's loop until an awaited condition holds, because connects, accepts and
 * closes complete some time after the call that caused them. RawServer and RawPeer play the far
 * end at byte level. The endings covered are a refused connect, a closing peer and a destroyed
 * component, and in these a pending call has to fail with an RpcException rather than stay open.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net.Tests;

public class NetKcpComponentTests
{
    /// <summary>A spinning loop connects with a non-blocking connect it polls; a paced one waits for the connect's completion.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void RefusedConnectionDisposesSessionAndFailsCallsWithSocketError(int frameRate)
    {
        using var host = new NetTestHost(frameRate);
        var client = host.AddClient();
        var session = client.Create(UnusedEndPoint());

        // The call is made before the connect has been refused, so it is still pending when the
        // refusal arrives and must be failed by the session's end.
        var call = CallResult.Observe(session.Call(new C2T_Echo()));
        host.RunUntil(() => call.Done, "the refused connection");

        Assert.Equal((int)SocketError.ConnectionRefused, session.Error);
        Assert.True(session.IsDisposed);
        // 10061 is the numeric value of SocketError.ConnectionRefused, so the caller sees the same
        // code as session.Error.
        Assert.Equal(10061, Assert.IsType<RpcException>(call.Error).Error);
        Assert.Null(client.GetSession(session.Id));
        Assert.Empty(client.Sessions);
    }

    [Fact]
    public void CreateTwiceMakesTwoSessionsAndConnections()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();

        var (first, firstPeer) = Peers.Connect(host, client, server);
        var (second, secondPeer) = Peers.Connect(host, client, server);

        Assert.NotEqual(first.Id, second.Id);
        Assert.Same(first, client.GetSession(first.Id));
        Assert.Same(second, client.GetSession(second.Id));
        Assert.NotSame(firstPeer, secondPeer);
    }

    [Fact]
    public void MessagesSentBeforeTheConnectionIsUpArriveInOrder()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var session = client.Create(server.EndPoint);

        // Nothing has driven the loop since Create, so both notes are handed over before the
        // server has accepted and must be kept until the connection is up.
        session.Send(new C2T_Note { Text = "one" });
        session.Send(new C2T_Note { Text = "two" });
        RawPeer? peer = null;
        // The condition runs repeatedly; ??= stops asking once a peer is accepted and keeps that
        // one.
        host.RunUntil(() => (peer ??= server.TryAccept()) is not null, "accept");

        Assert.Equal("one", Wire.StringField(Peers.NextFrame(host, peer!).Fields, 1));
        Assert.Equal("two", Wire.StringField(Peers.NextFrame(host, peer!).Fields, 1));
    }

    [Fact]
    public void DestroyingComponentDisposesSessionsAndFailsPendingCallsWithoutErrorCallback()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (session, peer) = Peers.Connect(host, client, server);
        var errors = 0;
        // Subscribed before the component is destroyed, so an error reported during the teardown
        // would be counted.
        client.Service!.ErrorCallback += (_, _) => errors++;
        var call = CallResult.Observe(session.Call(new C2T_Echo()));

        client.GameObject.DestroyComponent(client);
        host.RunUntil(() => peer.Closed, "the connection to close");

        Assert.True(session.IsDisposed);
        Assert.IsType<RpcException>(call.Error);
        Assert.Equal(0, errors);
        Assert.Empty(client.Sessions);
        Assert.Null(client.Service);
    }

    [Fact]
    public void PeerClosingDisposesSessionWithPeerDisconnect()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        var (session, peer) = Peers.Connect(host, client, server);
        // Read while the session is open, because the log lines looked up after its end are
        // matched against this address.
        var remote = session.RemoteAddress;
        var call = CallResult.Observe(session.Call(new C2T_Echo()));

        peer.Shutdown();
        host.RunUntil(() => session.IsDisposed, "the session to end");

        Assert.Equal(ErrorCore.ERR_PeerDisconnect, session.Error);
        Assert.Equal(ErrorCore.ERR_PeerDisconnect, Assert.IsType<RpcException>(call.Error).Error);
        var lines = host.Log.Select(l => l.Text).ToList();
        var onError = lines.FindIndex(l => l == $"TChannel OnError: 100208 {remote}");
        var dispose = lines.FindIndex(l => l.StartsWith("channel dispose: ", StringComparison.Ordinal) && l.EndsWith($" {remote}", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. The first test rules that out for the error line,
        // and dispose > onError rules it out for the dispose line as well as checking the order.
        Assert.True(onError >= 0 && dispose > onError, "the error line comes before the dispose line");
        Assert.Empty(client.Sessions);
    }

    [Fact]
    public void AcceptedSessionsAreListedWithTheirRemoteAddress()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();

        using var peer = RawPeer.Connect(endpoint);
        host.RunUntil(() => server.Sessions.Count == 1, "the accept");

        var session = server.Sessions.Values.Single();
        Assert.Equal(IPAddress.Loopback, session.RemoteAddress!.Address);
        // The upper 32 bits of a session id from this server hold 2. The cast to ulong makes the
        // shift fill with zeros, so the sign bit of the long cannot leak into the result.
        Assert.Equal(2, (int)((ulong)session.Id >> 32));
    }

    private static IPEndPoint UnusedEndPoint()
    {
        // Port 0 lets the system pick a free port. The endpoint is read while the listener runs,
        // since the chosen port is known only then, and stopping it leaves a port where a connect
        // is refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var endpoint = (IPEndPoint)probe.LocalEndpoint;
        probe.Stop();
        return endpoint;
    }
}
