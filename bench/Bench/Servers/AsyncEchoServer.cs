/*
 * Answers length-prefixed requests over loopback TCP, as a floor to hold the game servers against.
 * Serve opens the listener, starts RunAsync and blocks until standard input closes, then cancels
 * the token they share. RunAsync accepts sockets and starts one ServeAsync for each, which owns
 * its socket and buffer, so connections share no state.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Bench.Calls;

namespace Bench.Servers;

/// <summary>
/// The baseline of the game servers under load: an independent async echo server on the thread pool,
/// answering every framed request at once with the same bytes under the response opcode.
/// </summary>
internal static class AsyncEchoServer
{
    public static async Task RunAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // The task is dropped on purpose: awaiting it would hold back the next accept until
            // this client left.
            _ = ServeAsync(await listener.AcceptSocketAsync(stop), stop);
        }
    }

    internal static async Task ServeAsync(Socket socket, CancellationToken stop)
    {
        using var _ = socket;
        socket.NoDelay = true;
        // Holds partial and complete frames alike, so a request and its prefix have to fit in it.
        var buffer = new byte[4096];
        var filled = 0;
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, stop);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                var offset = 0;
                // The prefix is read only once both its bytes are in. With 30 bytes held and
                // 20-byte frames, the first is answered and the other 10 wait.
                while (filled - offset >= 2 && filled - offset >= 2 + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset)))
                {
                    var size = 2 + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                    BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset + 2), PayloadEchoServer.ResponseOpcode);
                    await socket.SendAsync(buffer.AsMemory(offset, size), SocketFlags.None, stop);
                    offset += size;
                }

                // Moves the unfinished frame to the front, where the next receive appends to it.
                buffer.AsSpan(offset, filled - offset).CopyTo(buffer);
                filled -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
    }

    /// <summary><c>echoserver [--port 0]</c>: serves until the end of standard input; prints the address.</summary>
    public static int Serve(string[] args)
    {
        var port = args.Length >= 2 && args[0] == "--port" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start(4096);
        using var stop = new CancellationTokenSource();
        var running = RunAsync(listener, stop.Token);
        Console.WriteLine($"echo server at {listener.LocalEndpoint}");
        Console.In.ReadToEnd();
        stop.Cancel();
        listener.Stop();
        return 0;
    }
}
