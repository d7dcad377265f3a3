using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Net;

/// <summary>
/// The two halves of a TLS handshake over a socket, run off the main thread, and the error code a
/// failed handshake travels as.
/// </summary>
internal static class TlsHandshake
{
    /// <summary>Connects <paramref name="socket"/> and authenticates the server; the stream owns the socket.</summary>
    public static async Task<SslStream> ConnectAsync(
        Socket socket, IPEndPoint remote, TlsClientOptions options, ServerCertificateCheck check, string targetHost, CancellationToken closing)
    {
        await socket.ConnectAsync(remote, closing).ConfigureAwait(false);
        var client = new SslClientAuthenticationOptions
        {
            TargetHost = targetHost,
            RemoteCertificateValidationCallback = check.Validate,
            EnabledSslProtocols = TlsPolicy.Protocols,
            CipherSuitesPolicy = TlsPolicy.CipherSuites,
        };
        return await AuthenticateAsync(socket, options.HandshakeTimeout, closing, (stream, limit) => stream.AuthenticateAsClientAsync(client, limit)).ConfigureAwait(false);
    }

    /// <summary>Authenticates this side as the server on an accepted socket; the stream owns the socket.</summary>
    public static Task<SslStream> AcceptAsync(Socket socket, TlsServerOptions options, SslStreamCertificateContext certificate, CancellationToken closing)
    {
        var server = new SslServerAuthenticationOptions
        {
            ServerCertificateContext = certificate,
            ClientCertificateRequired = false,
            EnabledSslProtocols = TlsPolicy.Protocols,
            CipherSuitesPolicy = TlsPolicy.CipherSuites,
        };
        return AuthenticateAsync(socket, options.HandshakeTimeout, closing, (stream, limit) => stream.AuthenticateAsServerAsync(server, limit));
    }

    /// <summary>One side's handshake within its time; a stream that failed it is disposed with its socket.</summary>
    private static async Task<SslStream> AuthenticateAsync(
        Socket socket, TimeSpan timeout, CancellationToken closing, Func<SslStream, CancellationToken, Task> authenticate)
    {
        var stream = new SslStream(new NetworkStream(socket, ownsSocket: true), leaveInnerStreamOpen: false);
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
            limit.CancelAfter(timeout);
            await authenticate(stream, limit.Token).ConfigureAwait(false);
            return stream;
        }
        catch
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The error code of a failed handshake of a channel that is still open.</summary>
    public static int ErrorCode(Exception failure, ServerCertificateCheck? check) => failure switch
    {
        _ when check?.Rejection is not null => ErrorCore.ERR_TlsCertificateRejected,
        SocketException socket => (int)socket.SocketErrorCode,
        OperationCanceledException => ErrorCore.ERR_TlsHandshakeTimeout,
        IOException { InnerException: SocketException socket } => (int)socket.SocketErrorCode,
        _ => ErrorCore.ERR_TlsHandshakeFailed,
    };

    /// <summary>Whether a handshake failure is one the peer or the network can cause (anything else is a fault here).</summary>
    public static bool IsPeerFailure(Exception failure) =>
        failure is SocketException or OperationCanceledException or IOException or AuthenticationException;
}
