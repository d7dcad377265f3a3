using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A port on 127.0.0.1 where every connection is refused: it is bound but never listens, so no other
/// program can take it while the test runs (a port probed and released could be taken in between).
/// </summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public void Dispose() => socket.Dispose();
}
