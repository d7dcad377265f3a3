using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Net;

namespace Bench.Network;

/// <summary>
/// The baseline of a TLS call: a bare <see cref="SslStream"/> on an open connection to a TLS
/// <see cref="RawEchoServer"/>, writing the call's bytes and reading the answer. Polling, it spins on
/// the socket's readable byte count until a record has begun to arrive, then reads (the stream
/// itself cannot read without blocking).
/// </summary>
internal sealed class TlsEchoClient : IDisposable
{
    private readonly Socket socket;
    private readonly SslStream tls;
    private readonly SocketWait wait;
    private readonly byte[] request = new byte[64];
    private readonly byte[] response = new byte[64];
    private int rpcId;

    public TlsEchoClient(IPEndPoint server, string fingerprint, SocketWait wait)
    {
        this.wait = wait;
        socket = SocketExchange.Connect(server, SocketWait.Blocking);
        tls = new SslStream(new NetworkStream(socket, ownsSocket: true), false,
            (_, certificate, _, _) => certificate is not null && TlsFingerprint.Of(certificate) == fingerprint);
        tls.AuthenticateAsClient(server.Address.ToString());
    }

    public int PingPong()
    {
        var length = RawEchoServer.WriteResponse(request, ++rpcId);
        tls.Write(request, 0, length);
        var expected = RawEchoServer.WriteResponse(response, rpcId);
        var got = 0;
        while (got < expected)
        {
            if (wait == SocketWait.Polling)
            {
                while (socket.Available == 0)
                {
                }
            }

            got += tls.Read(response, got, expected - got);
        }

        return got;
    }

    public void Dispose() => tls.Dispose();
}
