using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Net;

namespace Bench.Network;

/// <summary>
/// The floor of a new TLS connection: a blocking socket and <see cref="SslStream"/> that connect,
/// shake hands (checking the pinned fingerprint), make one exchange of the call's bytes with a
/// <see cref="RawEchoServer"/> and close; no channel, no frame loop.
/// </summary>
internal static class BareTlsClient
{
    public static int ConnectAndExchange(IPEndPoint server, string fingerprint)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(server);
        using var tls = new SslStream(new NetworkStream(socket, ownsSocket: false), false,
            (_, certificate, _, _) => certificate is not null && TlsFingerprint.Of(certificate) == fingerprint);
        tls.AuthenticateAsClient(server.Address.ToString());
        Span<byte> request = stackalloc byte[64];
        Span<byte> response = stackalloc byte[64];
        var length = RawEchoServer.WriteResponse(request, 1);
        tls.Write(request[..length]);
        var got = 0;
        while (got < length)
        {
            got += tls.Read(response[got..length]);
        }

        return got;
    }
}
