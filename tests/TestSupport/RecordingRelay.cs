using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A relay on 127.0.0.1 that passes every connection on to a target and keeps a copy of every byte
/// that crossed it, both ways: what an onlooker on the wire would see. Always dispose.
/// </summary>
public sealed class RecordingRelay : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint target;
    private readonly MemoryStream recorded = new();
    private readonly List<Socket> sockets = [];
    private readonly CancellationTokenSource stop = new();
    private int corruptNextFromClient;

    public RecordingRelay(IPEndPoint target)
    {
        this.target = target;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Where clients connect instead of the target.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Every byte relayed so far, both directions, in arrival order per direction.</summary>
    public byte[] Recorded()
    {
        lock (recorded)
        {
            return recorded.ToArray();
        }
    }

    /// <summary>Flips the last byte of the next bytes a client sends, as a forger on the wire would.</summary>
    public void CorruptNextFromClient() => Interlocked.Exchange(ref corruptNextFromClient, 1);

    /// <summary>Whether the recorded bytes hold <paramref name="needle"/> anywhere.</summary>
    public bool Saw(ReadOnlySpan<byte> needle) => Recorded().AsSpan().IndexOf(needle) >= 0;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (sockets)
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptSocketAsync(stop.Token);
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                lock (sockets)
                {
                    sockets.Add(client);
                    sockets.Add(server);
                }

                await server.ConnectAsync(target, stop.Token);
                _ = Pump(client, server, fromClient: true);
                _ = Pump(server, client, fromClient: false);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task Pump(Socket from, Socket to, bool fromClient)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var count = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (count == 0)
                {
                    to.Shutdown(SocketShutdown.Send);
                    return;
                }

                lock (recorded)
                {
                    recorded.Write(buffer, 0, count);
                }

                if (fromClient && Interlocked.Exchange(ref corruptNextFromClient, 0) == 1)
                {
                    buffer[count - 1] ^= 0xFF;
                }

                await to.SendAsync(buffer.AsMemory(0, count), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // One side went away or the relay stopped; the other side learns it when its socket closes.
            from.Dispose();
            to.Dispose();
        }
    }
}
