using System.Net;
using System.Net.Sockets;

namespace Bench.Network;

/// <summary>
/// The baseline side of the call benchmarks: a plain socket to a <see cref="RawEchoServer"/> that
/// sends the request bytes the library writes for a call (size, opcode, field 1, field 90) and
/// reads the same response bytes back, waiting blocked or polling.
/// </summary>
internal sealed class PlainEchoClient : IDisposable
{
    private readonly Socket socket;
    private readonly byte[] request = new byte[64];
    private readonly byte[] response = new byte[64];
    private int rpcId;

    public PlainEchoClient(IPEndPoint server, SocketWait wait = SocketWait.Blocking) => socket = SocketExchange.Connect(server, wait);

    /// <summary>One exchange; the number of response bytes read.</summary>
    public int PingPong()
    {
        var length = RawEchoServer.WriteResponse(request, ++rpcId);
        SocketExchange.SendAll(socket, request.AsSpan(0, length));
        var expected = RawEchoServer.WriteResponse(response, rpcId);
        return SocketExchange.ReceiveAll(socket, response.AsSpan(0, expected));
    }

    public void Dispose() => socket.Close();
}
