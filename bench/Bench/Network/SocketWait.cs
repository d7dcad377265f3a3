using System.Net.Sockets;

namespace Bench.Network;

/// <summary>
/// How a baseline socket waits for its answer: blocked in the kernel (<see cref="Blocking"/>), or
/// spinning on non-blocking reads as the engine's loop spins on its frames (<see cref="Polling"/>),
/// so each library figure has a baseline that waits the way it does.
/// </summary>
internal enum SocketWait
{
    Blocking,
    Polling,
}

/// <summary>Sends and receives whole buffers on a socket that waits one way or the other.</summary>
internal static class SocketExchange
{
    /// <summary>A connected socket with Nagle off, non-blocking when <paramref name="wait"/> polls.</summary>
    public static Socket Connect(System.Net.IPEndPoint server, SocketWait wait)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(server);
        socket.Blocking = wait == SocketWait.Blocking;
        return socket;
    }

    public static void SendAll(Socket socket, ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            var n = socket.Send(data, SocketFlags.None, out var error);
            if (error is not (SocketError.Success or SocketError.WouldBlock))
            {
                throw new SocketException((int)error);
            }

            data = data[n..];
        }
    }

    /// <summary>Reads exactly <paramref name="buffer"/>'s length; a non-blocking socket spins until it has it.</summary>
    public static int ReceiveAll(Socket socket, Span<byte> buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = socket.Receive(buffer[got..], SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
            {
                continue;
            }

            if (error != SocketError.Success || n == 0)
            {
                throw new SocketException(error == SocketError.Success ? (int)SocketError.ConnectionReset : (int)error);
            }

            got += n;
        }

        return got;
    }
}
