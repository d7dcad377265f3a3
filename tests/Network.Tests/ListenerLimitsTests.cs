/*
 * Runs a listener against raw sockets on the local machine to check what it refuses, retries and
 * closes. The tests set Limits on the running service before the first peer connects, then pump
 * the host with RunUntil until the sockets and sessions reach the expected state. Outcomes are
 * read from three sides: the peer's Closed flag, the server's session list and the host's log. The
 * last test covers binding alone and needs no peers.
 */
using Engine;

namespace Net.Tests;

/// <summary>The listener's bounds: a connection cap and an idle timeout for accepted connections.</summary>
public class ListenerLimitsTests
{
    [Fact]
    public void ConnectionsAboveTheCapAreClosedAtOnceAndAcceptingGoesOnWhenOneLeaves()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        service.Limits = TransportLimits.Default with { MaxConnections = 2 };
        var peers = new List<RawPeer>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                peers.Add(RawPeer.Connect(endpoint));
            }

            // The refused peers also get through Connect, because the system completes the TCP
            // handshake before the listener decides. Refusal therefore shows as a close
            // afterwards, not as a failed connect.
            host.RunUntil(() => server.Sessions.Count == 2 && peers.Count(p => p.Closed) == 2, "two accepted and two refused");
            Assert.Equal(2, service.AcceptedCount);
            // Two refusals give one warning; their number comes out later, in the line logged when
            // accepting resumes.
            Assert.Single(host.Log, l => l.Level == LogLevel.Warning && l.Text.Contains("connections, its limit; refusing new connections", StringComparison.Ordinal));

            peers.First(p => !p.Closed).Dispose();
            // The slot is free only once the server has noticed the departure, so connecting
            // before this wait could get the late peer refused as a third connection.
            host.RunUntil(() => server.Sessions.Count == 1, "the server to see the peer leave");
            using var late = RawPeer.Connect(endpoint);
            host.RunUntil(() => server.Sessions.Count == 2, "a connection accepted below the cap again");
            // Reaching the session count does not prove that the connection stays, so a few more
            // frames give a wrong close time to show.
            host.RunFrames(10);
            Assert.False(late.Closed);
            Assert.True(host.Logged(LogLevel.Info, "accepting again after refusing 2 connections"));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void FailedAcceptIsRetriedAfterAPauseAndLoggedOncePerBurst()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        // Four failures have three pauses between them, so the wait below takes about 150 ms at
        // this setting.
        service.Limits = TransportLimits.Default with { AcceptRetryDelay = TimeSpan.FromMilliseconds(50) };
        using var first = RawPeer.Connect(endpoint);
        host.RunUntil(() => server.Sessions.Count == 1, "the first accept");

        // A listening socket shut for reading fails every accept from then on.
        service.Acceptor!.Shutdown(System.Net.Sockets.SocketShutdown.Receive);
        host.RunUntil(() => service.AcceptErrorsInBurst >= 4, "accepts tried again after failing");

        // Four or more failures leave one error line, and the connection accepted before the
        // trouble began stays open.
        Assert.Single(host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("accept error", StringComparison.Ordinal));
        Assert.False(first.Closed);
        Assert.Single(server.Sessions);
    }

    [Fact]
    public void AcceptedConnectionsThatSendNoWholePacketAreClosedAfterTheIdleTimeout()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        var idle = TransportLimits.Default with { IdleTimeout = TimeSpan.FromMilliseconds(300) };
        service.Limits = idle;
        var errors = new List<int>();
        service.ErrorCallback += (_, error) => errors.Add(error);
        // The client's service gets the same short timeout, so the quiet connection below survives
        // because the client opened it, not because its limit is longer.
        var client = host.AddClient();
        ((TService)client.Service!).Limits = idle;
        void Answer(Session session, C2T_Echo request) => session.Reply(new T2C_Echo { RpcId = request.RpcId });
        var handler = MessageDispatcher.GetHandler<C2T_Echo>()!;
        handler.Register(Answer);
        using var rawServer = new RawServer();
        try
        {
            using var silent = RawPeer.Connect(endpoint);
            using var trickling = RawPeer.Connect(endpoint);
            var talker = client.Create(endpoint);

            // A server that says nothing: the connection the client made is not the listener's to time out.
            var (quietServerSession, _) = Peers.Connect(host, client, rawServer);
            // At one byte per 50 ms this frame of over 200 bytes would need more than ten seconds,
            // so it stays incomplete for the whole test. Arriving bytes alone must not count as
            // activity.
            var frame = Wire.Frame(TestOpcode.C2T_Note, new byte[200]);
            var trickled = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var nextCall = 0L;
            CallResult? call = null;
            // The condition also does the work: it is evaluated repeatedly, and at intervals of at
            // least 50 ms, once the last call is answered, it starts a new call and feeds one more
            // byte to the trickling peer. The regular calls keep the talker well inside its 300
            // ms.
            host.RunUntil(() =>
            {
                if (watch.ElapsedMilliseconds >= nextCall && (call is null || call.Done))
                {
                    Assert.Null(call?.Error);
                    call = CallResult.Observe(talker.Call(new C2T_Echo()));
                    nextCall = watch.ElapsedMilliseconds + 50;
                    if (trickled < frame.Length && !trickling.Closed)
                    {
                        try
                        {
                            trickling.Send(frame[trickled..(trickled + 1)]);
                            trickled++;
                        }
                        catch (System.Net.Sockets.SocketException)
                        {
                            // Closed by the server between the check and the send.
                        }
                    }
                }

                // Running past 1000 ms covers the timeout more than three times, so a wrong close
                // of the talker or of the quiet connection would have happened by then.
                return silent.Closed && trickling.Closed && watch.ElapsedMilliseconds > 1000;
            }, "the silent and the trickling connection to be closed");

            Assert.Equal([ErrorCore.ERR_SessionSendOrRecvTimeout, ErrorCore.ERR_SessionSendOrRecvTimeout], errors);
            Assert.False(talker.IsDisposed);
            Assert.False(quietServerSession.IsDisposed);
            // Only the talker is left here; the quiet session belongs to the raw server, not to
            // this listener.
            Assert.Single(server.Sessions);
            Assert.True(host.Logged(LogLevel.Info, "sent no whole packet for 300 ms; closing"));
        }
        finally
        {
            handler.UnRegister(Answer);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondListenerOnATakenPortFailsToBind(bool tls)
    {
        using var host = new NetTestHost();
        var (_, endpoint) = tls ? host.AddTlsServer(TestCertificates.ServerOptions) : host.AddServer();
        var error = Assert.Throws<System.Net.Sockets.SocketException>(() =>
        {
            // The constructor itself has to throw, so a taken port is reported when the service is
            // created and not at the first accept.
            using var second = tls
                ? (AService)new TlsService(endpoint, ServiceType.Outer, TestCertificates.ServerOptions)
                : new TService(endpoint, ServiceType.Outer);
        });
        Assert.Equal(System.Net.Sockets.SocketError.AddressAlreadyInUse, error.SocketErrorCode);
    }
}
