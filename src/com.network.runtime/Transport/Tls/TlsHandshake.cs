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
        var stream = new SslStream(new NetworkStream(socket, ownsSocket: true), leaveInnerStreamOpen: false);
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
            limit.CancelAfter(options.HandshakeTimeout);
            await stream.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = targetHost,
                RemoteCertificateValidationCallback = check.Validate,
            }, limit.Token).ConfigureAwait(false);
            return stream;
        }
        catch
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Authenticates this side as the server on an accepted socket; the stream owns the socket.</summary>
    public static async Task<SslStream> AcceptAsync(Socket socket, TlsServerOptions options, SslStreamCertificateContext certificate, CancellationToken closing)
    {
        var stream = new SslStream(new NetworkStream(socket, ownsSocket: true), leaveInnerStreamOpen: false);
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
            limit.CancelAfter(options.HandshakeTimeout);
            await stream.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificateContext = certificate,
                ClientCertificateRequired = false,
            }, limit.Token).ConfigureAwait(false);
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
