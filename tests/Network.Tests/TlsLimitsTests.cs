/*
 * Sets tight TransportLimits on a TLS server and checks what happens to its connections when a
 * limit is met, then checks which TLS 1.2 offers the server takes. Each test has its own
 * NetTestHost, and the tests of limits change them before a client connects. The server accepts
 * only while frames run, so waits go through RunUntil. The peer is either a library client or a
 * bare TlsPeer stream that reads and writes only what the test tells it to.
 */
using System.Net.Security;
using System.Security.Authentication;
using Engine;

namespace Net.Tests;

/// <summary>The transport's bounds hold for TLS connections as they do for plain ones.</summary>
public class TlsLimitsTests
{
    /// <summary>
    /// Comes to 262144 bytes, the figure the expected log text spells out, so the two have to
    /// change together.
    /// </summary>
    private const int SmallSendLimit = 256 * 1024;
    /// <summary>
    /// Ends the send loop if the channel never closes. At 64 MiB it is 256 times the send limit,
    /// which leaves room for what the operating system's socket buffers take in before a backlog
    /// forms.
    /// </summary>
    private const long GiveUpAfter = 64L * 1024 * 1024;

    [Fact]
    public void APeerThatNeverReadsClosesTheAcceptedTlsChannelAtTheSendLimit()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var service = (TlsService)server.Service!;
        service.Limits = TransportLimits.Default with { SendBufferLimit = SmallSendLimit };
        var errors = new List<(long Id, int Error)>();
        // Added with += so that a callback already set on the service stays in place.
        service.ErrorCallback += (id, error) => errors.Add((id, error));
        var handshake = TlsPeer.Connect(endpoint);
        host.RunUntil(() => handshake.IsCompleted && server.Sessions.Count == 1, "the handshake and the accept");
        // Result does not block here, because RunUntil has seen the task complete; it rethrows if
        // the handshake failed.
        using var silent = handshake.Result;
        var session = server.Sessions.Values.Single();
        // Read while the session is open, so the checks after the close do not depend on a
        // disposed object.
        var id = session.Id;

        var (_, stream) = MessageSerializeHelper.MessageToStream(new T2C_Push { Value = 7, Note = new string('p', 4000) });
        long offered = 0;
        while (!session.IsDisposed && offered < GiveUpAfter)
        {
            // A batch is about 256,000 bytes. The inner check on IsDisposed stops it as soon as a
            // send closes the channel.
            for (var i = 0; i < 64 && !session.IsDisposed; i++)
            {
                // The one serialised stream is sent again and again, so it is rewound before each
                // send.
                stream.Position = 0;
                session.Send(0, stream);
                offered += stream.Length;
            }

            host.RunFrames(1);
        }

        Assert.True(session.IsDisposed, $"the channel is still open after {GiveUpAfter} bytes were offered to a peer that reads nothing");
        // Comparing the whole list also shows that the error was reported once and for this
        // channel only.
        Assert.Equal([(id, ErrorCore.ERR_KcpWaitSendSizeTooLarge)], errors);
        Assert.Null(service.Get(id));
        Assert.True(host.Logged(LogLevel.Warning, "would pass the send limit of 262144; closing"));
    }

    [Fact]
    public void ATlsConnectionThatSendsNothingIsClosedAfterTheIdleTimeout()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        ((TlsService)server.Service!).Limits = TransportLimits.Default with { IdleTimeout = TimeSpan.FromMilliseconds(300) };
        var client = host.AddClient();

        var session = client.Create(endpoint, TestCertificates.PinnedToServer);
        // Only the handshake crosses the connection; neither side sends a message, so the idle
        // time runs out.
        host.RunUntil(() => server.Sessions.Count == 1, "the accept");
        var serverSession = server.Sessions.Values.Single();
        host.RunUntil(() => serverSession.IsDisposed && session.IsDisposed, "the idle connection to close");

        // The 300 ms limit is set on the server's service alone, so the time-out code is expected
        // there, while the client only has to see the connection end.
        Assert.Equal(ErrorCore.ERR_SessionSendOrRecvTimeout, serverSession.Error);
    }

    [Fact]
    public void ConnectionsAboveTheCapAreRefusedAndThoseWithinItAreServed()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var service = (TlsService)server.Service!;
        service.Limits = TransportLimits.Default with { MaxConnections = 2 };
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((s, request) => s.Reply(new T2C_Echo { RpcId = request.RpcId }));

        var first = CallResult.Observe(client.Create(endpoint, TestCertificates.PinnedToServer).Call(new C2T_Echo()));
        var second = CallResult.Observe(client.Create(endpoint, TestCertificates.PinnedToServer).Call(new C2T_Echo()));
        // Both connections have to be answered before the third is opened; otherwise the order in
        // which handshakes finish would decide which of the three is refused.
        host.RunUntil(() => first.Done && second.Done, "the two answers");
        var third = client.Create(endpoint, TestCertificates.PinnedToServer);
        var refused = CallResult.Observe(third.Call(new C2T_Echo()));
        host.RunUntil(() => refused.Done, "the refused connection");

        Assert.Null(first.Error);
        Assert.Null(second.Error);
        Assert.IsType<RpcException>(refused.Error);
        Assert.True(third.IsDisposed);
        // The refused connection is not counted, and the two within the cap are still held.
        Assert.Equal(2, service.AcceptedCount);
        Assert.True(host.Logged(LogLevel.Warning, "holds 2 connections, its limit"));
    }

    [Fact]
    public void PacketsHandedOnOneAtATimeStillAllArriveInOrder()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        ((TlsService)server.Service!).Limits = TransportLimits.Default with { PacketsPerTurn = 1, ReceiveBytesPerTurn = 1 };
        var client = host.AddClient();
        var notes = new List<string?>();
        MessageDispatcher.GetHandler<C2T_Note>()!.Register((_, note) => notes.Add(note.Text));

        var session = client.Create(endpoint, TestCertificates.PinnedToServer);
        // The notes are queued before a frame runs, so the server receives far more than one turn
        // may hand on and has to carry the rest over to later turns.
        for (var i = 0; i < 500; i++)
        {
            session.Send(new C2T_Note { Text = "note " + i });
        }

        host.RunUntil(() => notes.Count == 500, "every note");

        // Comparing the full sequence catches a lost, repeated or reordered note, which the count
        // alone would not.
        Assert.Equal(Enumerable.Range(0, 500).Select(i => "note " + i), notes);
    }

    /// <summary>
    /// The first two suites use RSA key exchange, which has no forward secrecy; the third has an
    /// ephemeral exchange but CBC with SHA-1. The test is marked unsupported on Windows because
    /// CipherSuitesPolicy does not work there.
    /// </summary>
    [Theory]
    [InlineData(SslProtocols.Tls12, TlsCipherSuite.TLS_RSA_WITH_AES_128_GCM_SHA256)]
    [InlineData(SslProtocols.Tls12, TlsCipherSuite.TLS_RSA_WITH_AES_256_CBC_SHA)]
    [InlineData(SslProtocols.Tls12, TlsCipherSuite.TLS_ECDHE_RSA_WITH_AES_128_CBC_SHA)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AClientOfferingOnlyOldSuitesIsRefused(SslProtocols protocol, TlsCipherSuite suite)
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var offer = new SslClientAuthenticationOptions { EnabledSslProtocols = protocol, CipherSuitesPolicy = new CipherSuitesPolicy([suite]) };
        var handshake = TlsPeer.Connect(endpoint, offer);
        host.RunUntil(() => handshake.IsCompleted, "the handshake to end");
        // Looks at the task's state instead of its Result, which would throw for a failed
        // handshake.
        Assert.False(handshake.IsCompletedSuccessfully, $"{protocol} with {suite} was accepted");
        Assert.Empty(server.Sessions);
    }

    [Fact]
    public void ATls12ClientWithAForwardSecretSuiteIsServed()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        // Fixes only the protocol version and leaves the choice of suites to the platform's
        // defaults.
        var offer = new SslClientAuthenticationOptions { EnabledSslProtocols = SslProtocols.Tls12 };
        var handshake = TlsPeer.Connect(endpoint, offer);
        host.RunUntil(() => handshake.IsCompleted && server.Sessions.Count == 1, "the handshake and the accept");
        using var stream = handshake.Result;
        Assert.Equal(SslProtocols.Tls12, stream.SslProtocol);
    }
}
