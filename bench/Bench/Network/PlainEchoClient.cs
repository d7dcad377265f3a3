using System.Net;
using System.Net.Sockets;

namespace Bench.Network;

/// <summary>
/// The baseline side of the call benchmarks: a plain socket to a <see cref="RawEchoServer"/> that
/// sends the request bytes the library writes for a call (size, opcode, field 1, field 90) and
/// reads the same response bytes back.
/// </summary>
internal sealed class PlainEchoClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] request = new byte[64];
    private readonly byte[] response = new byte[64];
    private int rpcId;

    public PlainEchoClient(IPEndPoint server) => socket.Connect(server);

    /// <summary>One blocking exchange; the number of response bytes read.</summary>
    public int PingPong()
    {
        var length = RawEchoServer.WriteResponse(request, ++rpcId);
        socket.Send(request, 0, length, SocketFlags.None);
        var expected = RawEchoServer.WriteResponse(response, rpcId);
        var got = 0;
        while (got < expected)
        {
            got += socket.Receive(response, got, expected - got, SocketFlags.None);
        }

        return got;
    }

    public void Dispose() => socket.Close();
}
