/*
 * Exercises the TLS transport over loopback: messages both ways, what an onlooker can read,
 * certificate checks, time-outs, closing, the release of closed channels, and fingerprints. The
 * connection tests build a NetTestHost with a server, most often register a handler through
 * MessageDispatcher, open a session with Create and capture a call's outcome with
 * CallResult.Observe. The server accepts only while frames run, so a test waits with RunUntil
 * instead of blocking. Where the bytes have to be seen, altered or withheld, RecordingRelay,
 * RawServer, RawPeer or TlsPeer takes a place on the connection.
 */
using System.Net.Sockets;
using System.Text;
using Engine;
using TestSupport;

namespace Net.Tests;

public class TlsTests
{
    [Fact]
    public void CallAndPushTravelOverTlsToThePinnedServer()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((session, request) =>
        {
            // Both values are changed so that the assertions can tell a handled request from one
            // merely sent back: "hello" and 21 return as "hello!" and 42.
            session.Reply(new T2C_Echo { RpcId = request.RpcId, Text = request.Text + "!", Number = request.Number * 2 });
            session.Send(new T2C_Push { Value = request.Number, Note = "pushed" });
        });
        var pushes = new List<T2C_Push>();
        // A named function instead of a lambda, so that the same listener can be passed to
        // RemoveSignal at the end.
        void Listener(Session s, T2C_Push p) => pushes.Add(p);
        MessageHandler.ListenSignal<T2C_Push>(Listener);

        var session = client.Create(endpoint, TestCertificates.PinnedToServer);
        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "hello", Number = 21 }));
        // Waits for both, because the push is a separate message sent after the reply and may
        // arrive in a later frame.
        host.RunUntil(() => call.Done && pushes.Count == 1, "the response and the push");

        Assert.Null(call.Error);
        var response = Assert.IsType<T2C_Echo>(call.Response);
        Assert.Equal("hello!", response.Text);
        Assert.Equal(42, response.Number);
        Assert.Equal(21, pushes[0].Value);
        Assert.Single(server.Sessions);
        // The TLS options given to Create select the service, so this guards against a session
        // that quietly runs in plain text.
        Assert.IsType<TlsService>(session.AService);
        // ListenSignal is static, so a listener left in place could be called by messages of later
        // tests.
        MessageHandler.RemoveSignal<T2C_Push>(Listener);
    }

    [Fact]
    public void ManyMessagesSentInOneFrameBeforeTheHandshakeArriveInOrder()
    {
        using var host = new NetTestHost();
        var (_, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        var notes = new List<string?>();
        MessageDispatcher.GetHandler<C2T_Note>()!.Register((_, note) => notes.Add(note.Text));

        var session = client.Create(endpoint, TestCertificates.PinnedToServer);
        // No frame runs between Create and the end of this loop, so the notes are queued ahead of
        // the handshake and have to be sent, in order, once it is done.
        for (var i = 0; i < 3000; i++)
        {
            // About 20 bytes each: the batch spans several 8 KiB chunks of the send buffer.
            session.Send(new C2T_Note { Text = "note number " + i });
        }

        host.RunUntil(() => notes.Count == 3000, "every note");

        Assert.Equal(Enumerable.Range(0, 3000).Select(i => "note number " + i), notes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhatTheCallCarriesIsReadableOnTheWireOnlyWithoutTls(bool tls)
    {
        const string secret = "hunter2-very-secret";
        using var host = new NetTestHost();
        var (_, endpoint) = tls ? host.AddTlsServer(TestCertificates.ServerOptions) : host.AddServer();
        using var relay = new RecordingRelay(endpoint);
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((session, request) =>
            session.Reply(new T2C_Echo { RpcId = request.RpcId, Text = request.Text }));

        // The client connects to the relay's address, yet the pin still holds: it is tied to the
        // server's certificate, which the relay passes through unchanged. Null options give a
        // plain connection.
        var session = client.Create(relay.EndPoint, tls ? TestCertificates.PinnedToServer : null);
        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = secret }));
        host.RunUntil(() => call.Done, "the echo through the relay");

        Assert.Equal(secret, Assert.IsType<T2C_Echo>(call.Response).Text);
        // Guards the TLS case, where a relay that recorded nothing would also report that it had
        // not seen the text.
        Assert.NotEmpty(relay.Recorded());
        // Without TLS the relay must see the text, or the check below would prove nothing.
        Assert.Equal(!tls, relay.Saw(Encoding.UTF8.GetBytes(secret)));
    }

    [Fact]
    public void AForgedRecordAfterTheHandshakeClosesTheConnectionWithAStreamError()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        using var relay = new RecordingRelay(endpoint);
        var client = host.AddClient();
        var echoes = 0;
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((s, request) =>
        {
            echoes++;
            s.Reply(new T2C_Echo { RpcId = request.RpcId });
        });
        var session = client.Create(relay.EndPoint, TestCertificates.PinnedToServer);
        var first = CallResult.Observe(session.Call(new C2T_Echo()));
        // The handshake and one full exchange have to be over first, so that the corruption hits a
        // record of application data and not a handshake message.
        host.RunUntil(() => first.Done, "the first answer");
        // Taken while the connection is open, since the test needs the server's session after it
        // has closed.
        var serverSession = server.Sessions.Values.Single();

        // Has to come before the second call, whose bytes are the next to leave the client.
        relay.CorruptNextFromClient();
        var forged = CallResult.Observe(session.Call(new C2T_Echo()));
        host.RunUntil(() => serverSession.IsDisposed && forged.Done, "both ends to close");

        Assert.Equal(ErrorCore.ERR_TlsStreamError, serverSession.Error);
        // Still 1 from the first call: the altered record fails TLS's integrity check, so the
        // second request never reaches the handler.
        Assert.Equal(1, echoes);
        Assert.IsType<RpcException>(forged.Error);
    }

    /// <summary>
    /// Takes its cases from BadInputTests, so the same bytes and expected codes apply here inside
    /// TLS.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputTests.Garbage), MemberType = typeof(BadInputTests))]
    public void GarbageInsideTlsClosesOnlyItsChannelWithTheCodeAPlainChannelGives(string kind, byte[] bytes, int expected, string logged)
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((s, request) => s.Reply(new T2C_Echo { RpcId = request.RpcId, Text = "still here" }));
        var bystander = host.AddClient().Create(endpoint, TestCertificates.PinnedToServer);
        var first = CallResult.Observe(bystander.Call(new C2T_Echo()));
        host.RunUntil(() => first.Done, "the bystander's first answer");
        // Read while the bystander is the only session, so that the victim can be picked out later
        // as the one with another id.
        var bystanderAtServer = server.Sessions.Keys.Single();
        var handshake = TlsPeer.Connect(endpoint);
        host.RunUntil(() => handshake.IsCompleted && server.Sessions.Count == 2, "the peer's handshake and accept");
        using var peer = handshake.Result;
        var victim = server.Sessions.Values.Single(s => s.Id != bystanderAtServer);

        // The garbage goes through a proper TLS stream, so it decrypts without error and the fault
        // only shows when the server parses the packets.
        peer.Write(bytes);
        peer.Flush();
        host.RunUntil(() => victim.IsDisposed, kind);

        Assert.Equal(expected, victim.Error);
        Assert.True(host.Logged(LogLevel.Error, logged), $"the log names the fault ({logged})");
        // A fresh call on the other connection shows that the server and its remaining channels
        // still work after the victim has closed.
        var call = CallResult.Observe(bystander.Call(new C2T_Echo()));
        host.RunUntil(() => call.Done, "the bystander's call");
        Assert.Equal("still here", ((T2C_Echo)call.Response!).Text);
    }

    [Fact]
    public void ManyConnectionsShakeHandsAtOnceAndEachGetsItsOwnAnswer()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((s, request) => s.Reply(new T2C_Echo { RpcId = request.RpcId, Number = request.Number }));

        // ToList runs the query once, here, so all 50 connections start before a frame runs and
        // their handshakes overlap. Without it each check in RunUntil would enumerate the query
        // again and open new connections.
        var calls = Enumerable.Range(0, 50)
            .Select(i => CallResult.Observe(client.Create(endpoint, TestCertificates.PinnedToServer).Call(new C2T_Echo { Number = i })))
            .ToList();
        host.RunUntil(() => calls.All(c => c.Done), "every answer");

        // Each call carries its own index, so an answer delivered to the wrong connection shows up
        // as a number out of place.
        Assert.Equal(Enumerable.Range(0, 50), calls.Select(c => Assert.IsType<T2C_Echo>(c.Response).Number));
        Assert.Equal(50, server.Sessions.Count);
    }

    /// <summary>
    /// Three ways for the check to fail: a pin for another key, the system's trust with no pin, and
    /// the system's trust with a host name the certificate does not carry.
    /// </summary>
    public static TheoryData<string, TlsClientOptions> UnvouchedCertificates => new()
    {
        { "another certificate's fingerprint", TlsClientOptions.Pinned(TlsFingerprint.Of(TestCertificates.Other)) },
        { "the system's trust, which does not know a self-made certificate", TlsClientOptions.SystemTrust },
        { "the system's trust for another name", new TlsClientOptions { TargetHost = "game.example" } },
    };

    [Theory]
    [MemberData(nameof(UnvouchedCertificates))]
    public void AServerCertificateNotVouchedForFailsTheConnectionWithItsErrorCode(string why, TlsClientOptions options)
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        var echoes = 0;
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((_, _) => echoes++);

        var session = client.Create(endpoint, options);
        // The call is made before the handshake has run, so its request is waiting when the
        // certificate is refused and must be dropped, not sent.
        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "must not leave" }));
        host.RunUntil(() => call.Done, "the refused handshake: " + why);
        // Over TLS 1.3 the client checks the certificate once its side of the handshake is done, so
        // the server may have taken the connection for a moment; it closes without a packet.
        host.RunUntil(() => server.Sessions.Count == 0, "the server to see the refusing client go");

        Assert.Equal(ErrorCore.ERR_TlsCertificateRejected, session.Error);
        // The waiting call fails with the session's own code, so a caller learns why without
        // looking at the session.
        Assert.Equal(ErrorCore.ERR_TlsCertificateRejected, Assert.IsType<RpcException>(call.Error).Error);
        Assert.Empty(client.Sessions);
        // Checked once the server has no sessions left, so a request still on its way would have
        // been counted.
        Assert.Equal(0, echoes);
        Assert.True(host.Logged(LogLevel.Warning, "TLS handshake with"), why);
    }

    [Fact]
    public void AServerThatNeverAnswersTheHandshakeFailsItWhenItsTimeIsUp()
    {
        using var host = new NetTestHost();
        using var silent = new RawServer();
        var client = host.AddClient();

        // The with expression copies the options and shortens the time-out to 300 ms. The silent
        // server never answers the client's hello, so only this limit can end the attempt.
        var session = client.Create(silent.EndPoint, TestCertificates.PinnedToServer with { HandshakeTimeout = TimeSpan.FromMilliseconds(300) });
        var call = CallResult.Observe(session.Call(new C2T_Echo()));
        host.RunUntil(() => call.Done, "the handshake time-out");

        Assert.Equal(ErrorCore.ERR_TlsHandshakeTimeout, session.Error);
        Assert.Equal(ErrorCore.ERR_TlsHandshakeTimeout, Assert.IsType<RpcException>(call.Error).Error);
    }

    [Fact]
    public void AClientThatNeverCompletesTheHandshakeIsClosedAndNeverBecomesASession()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions with { HandshakeTimeout = TimeSpan.FromMilliseconds(300) });
        var accepts = 0;
        // Counts announced connections: a socket that has connected but not finished the handshake
        // must not be reported as accepted.
        server.Service!.AcceptCallback += (_, _) => accepts++;

        // Opens the TCP connection and sends nothing, so the server waits for a hello until its
        // 300 ms are up.
        using var idle = RawPeer.Connect(endpoint);
        host.RunUntil(() => idle.Closed, "the server to close the silent connection");

        Assert.Equal(0, accepts);
        Assert.Empty(server.Sessions);
    }

    [Fact]
    public void APlainClientAtATlsServerIsClosedWithoutReachingAHandler()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        var echoes = 0;
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((_, _) => echoes++);

        // Without options the client speaks the plain protocol, so its first packet reaches the
        // server where a TLS hello is expected.
        var session = client.Create(endpoint);
        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "plain" }));
        host.RunUntil(() => call.Done, "the plain connection to close");

        Assert.True(session.IsDisposed);
        // The call has to fail with an exception and not stay pending, although the server never
        // read it as a request.
        Assert.IsType<RpcException>(call.Error);
        Assert.Equal(0, echoes);
        Assert.Empty(server.Sessions);
    }

    [Fact]
    public void AServerThatGoesAwayEndsTheSessionAsAPeerClose()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((s, request) =>
        {
            // Only request 1 is answered. Request 2 is left open on purpose, so that a call is
            // pending when the server goes away.
            if (request.Number == 1)
            {
                s.Reply(new T2C_Echo { RpcId = request.RpcId });
            }
        });
        var session = client.Create(endpoint, TestCertificates.PinnedToServer);
        var first = CallResult.Observe(session.Call(new C2T_Echo { Number = 1 }));
        host.RunUntil(() => first.Done, "the first answer");

        var pending = CallResult.Observe(session.Call(new C2T_Echo { Number = 2 }));
        // Gives the second request a few frames to travel before the server is destroyed.
        host.RunFrames(5);
        server.GameObject.Destroy();
        host.RunUntil(() => session.IsDisposed, "the client to notice");

        // Either code is right: the operating system may end the TCP connection with an orderly
        // close or with a reset.
        Assert.Contains(session.Error, new[] { ErrorCore.ERR_PeerDisconnect, (int)SocketError.ConnectionReset });
        // Whichever code the session got, the pending call has to report the same one.
        Assert.Equal(session.Error, Assert.IsType<RpcException>(pending.Error).Error);
    }

    [Fact]
    public void DestroyingTheClientClosesItsTlsConnectionsWithoutErrorCallback()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        var session = client.Create(endpoint, TestCertificates.PinnedToServer);
        // The server's session has to exist before the client is destroyed, because its disposal
        // is what shows that the close crossed the wire.
        host.RunUntil(() => server.Sessions.Count == 1, "the server to accept");
        var serverSession = server.Sessions.Values.Single();
        // Counts errors on the client's service; closing by the client's own choice is not an
        // error, so this has to stay 0.
        var errors = 0;
        ((TlsService)session.AService).ErrorCallback += (_, _) => errors++;

        // Removes only the network component, and the service with its sessions has to go with it.
        client.GameObject.DestroyComponent(client);
        host.RunUntil(() => serverSession.IsDisposed, "the server to see the close");

        Assert.True(session.IsDisposed);
        Assert.Equal(0, errors);
        Assert.True(session.AService.IsDispose());
    }

    [Fact]
    public void ClosedTlsConnectionsAreLetGoOnBothSides()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddTlsServer(TestCertificates.ServerOptions);
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((s, request) => s.Reply(new T2C_Echo { RpcId = request.RpcId }));

        // The connections are made in a separate method so that no local variable here keeps a
        // session or channel alive during the collections below.
        var channels = OpenCallAndClose(host, server, endpoint, client, 20);
        host.RunFrames(10);
        // Several rounds are needed: an object with a finalizer is freed only by a collection
        // after the finalizer has run, and the frames in between let pending engine work drop its
        // references.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.RunFrames(2);
        }

        Assert.Empty(server.Sessions);
        // The service's own count is checked as well as Sessions, since a channel could be left
        // behind in one and not the other.
        Assert.Equal(0, ((TlsService)server.Service!).AcceptedCount);
        Assert.All(channels, channel => Assert.False(channel.IsAlive, "a closed TLS channel is still referenced"));
    }

    /// <summary>Weak references to the client and server channels of connections that each made one call and closed.</summary>
    private static List<WeakReference> OpenCallAndClose(NetTestHost host, NetKcpComponent server, System.Net.IPEndPoint endpoint, NetKcpComponent client, int count)
    {
        var channels = new List<WeakReference>();
        for (var i = 0; i < count; i++)
        {
            var session = client.Create(endpoint, TestCertificates.PinnedToServer);
            var call = CallResult.Observe(session.Call(new C2T_Echo()));
            host.RunUntil(() => call.Done, "an answer");
            // Single holds because each pass waits for the server's session to close before the
            // next connection is opened.
            var serverSession = server.Sessions.Values.Single();
            // Both references are taken before Dispose, while Get still finds the channels. After
            // the close Get returns null, and a weak reference to null would look collected
            // without proving anything.
            channels.Add(new WeakReference(((TlsService)session.AService).Get(session.Id)));
            channels.Add(new WeakReference(((TlsService)server.Service!).Get(serverSession.Id)));
            session.Dispose();
            host.RunUntil(() => serverSession.IsDisposed, "the server to see the close");
        }

        return channels;
    }

    /// <summary>
    /// The same 64 digits in upper case, in lower case, and as colon-separated pairs with spaces
    /// around them; each has to come out as plain upper-case hex.
    /// </summary>
    [Theory]
    [InlineData("9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08")]
    [InlineData("9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08")]
    [InlineData(" 9F:86:D0:81:88:4C:7D:65:9A:2F:EA:A0:C5:5A:D0:15:A3:BF:4F:1B:2B:0B:82:2C:D1:5D:6C:15:B0:F0:0A:08 ")]
    public void FingerprintsAreReadInTheFormsToolsPrint(string text)
    {
        var options = TlsClientOptions.Pinned(text);

        Assert.Equal("9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08", options.CertificateFingerprint);
    }

    /// <summary>
    /// The cases are an empty text, 63 digits, 66 digits, and 64 characters of which the first is
    /// not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A0")]
    [InlineData("9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A0800")]
    [InlineData("XF86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08")]
    public void AnythingButASha256FingerprintIsRefusedNamingTheText(string text)
    {
        var error = Assert.Throws<FormatException>(() => TlsClientOptions.Pinned(text));

        // The message has to quote the text as it was given, so that a mistyped setting can be
        // found; an empty text shows as a pair of quotes.
        Assert.Contains($"\"{text}\"", error.Message);
    }

    [Fact]
    public void TheFingerprintIsTheSha256OfThePublicKeySoACertificateRenewedOverTheSameKeyKeepsIt()
    {
        // The expected value is computed here from the encoded public key, not from the whole
        // certificate, whose hash would change with each renewal.
        var expected = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(TestCertificates.Server.PublicKey.ExportSubjectPublicKeyInfo()));
        Assert.Equal(expected, TlsFingerprint.Of(TestCertificates.Server));

        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=renewed", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Both certificates come from one request and so share its key, while their validity
        // periods differ.
        using var before = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var renewed = request.CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(700));
        // Makes sure that the two certificates really differ; otherwise equal fingerprints would
        // show nothing.
        Assert.NotEqual(before.RawData, renewed.RawData);
        Assert.Equal(TlsFingerprint.Of(before), TlsFingerprint.Of(renewed));
        // A different key has to give a different fingerprint, which rules out a value that is the
        // same for every certificate.
        Assert.NotEqual(TlsFingerprint.Of(before), TlsFingerprint.Of(TestCertificates.Server));
    }
}
