using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Net.Tests;

/// <summary>A bare TLS client that writes and reads what the test says, beside the library's channels.</summary>
public static class TlsPeer
{
    /// <summary>
    /// Connects and completes the handshake, checking the test certificate by its fingerprint. Off the
    /// engine thread: the server accepts only while frames run.
    /// </summary>
    public static Task<SslStream> Connect(IPEndPoint endpoint) => Connect(endpoint, new SslClientAuthenticationOptions());

    /// <summary>As <see cref="Connect(IPEndPoint)"/>, offering only the protocols and suites <paramref name="offer"/> names.</summary>
    public static Task<SslStream> Connect(IPEndPoint endpoint, SslClientAuthenticationOptions offer) => Task.Run(async () =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(endpoint);
        var expected = TlsFingerprint.Of(TestCertificates.Server);
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: true), false,
            (_, certificate, _, _) => certificate is not null && TlsFingerprint.Of(certificate) == expected);
        offer.TargetHost = "127.0.0.1";
        await tls.AuthenticateAsClientAsync(offer);
        return tls;
    });
}
