using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// A plain-socket peer: a connection whose incoming bytes are cut into outer frames on a
/// background thread, so the test thread can keep running engine frames while it waits.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly Socket socket;
    private readonly Thread reader;
    private readonly List<byte> pending = [];

    private RawPeer(Socket socket)
    {
        this.socket = socket;
        socket.NoDelay = true;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "RawPeer" };
        reader.Start();
    }

    /// <summary>Frames received: (opcode, body).</summary>
    public ConcurrentQueue<(ushort Opcode, byte[] Body)> Frames { get; } = new();

    /// <summary>True once the other side closed the connection (or it failed).</summary>
    public volatile bool Closed;

    public long BytesReceived;

    /// <summary>Connects to a listening service.</summary>
    public static RawPeer Connect(IPEndPoint endpoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(endpoint);
        return new RawPeer(socket);
    }

    /// <summary>Connects from another loopback address (127.0.0.2, 127.0.0.3, ...: all loopback on Linux), as another machine would.</summary>
    public static RawPeer Connect(IPEndPoint endpoint, string from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(endpoint);
        return new RawPeer(socket);
    }

    internal static RawPeer FromSocket(Socket socket) => new(socket);

    public void Send(byte[] bytes) => socket.Send(bytes);

    public void Send(ushort opcode, Wire.Body body) => Send(Wire.Frame(opcode, body.ToArray()));

    /// <summary>Closes the sending direction, as a peer that has nothing more to say.</summary>
    public void Shutdown() => socket.Shutdown(SocketShutdown.Send);

    public bool TryTake(out (ushort Opcode, byte[] Body) frame) => Frames.TryDequeue(out frame);

    public void Dispose()
    {
        socket.Close();
        reader.Join(TimeSpan.FromSeconds(5));
    }

    private void ReadLoop()
    {
        var chunk = new byte[65536];
        try
        {
            while (true)
            {
                var n = socket.Receive(chunk);
                if (n == 0)
                {
                    break;
                }

                Interlocked.Add(ref BytesReceived, n);
                pending.AddRange(chunk.AsSpan(0, n).ToArray());
                Cut();
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        Closed = true;
    }

    private void Cut()
    {
        while (pending.Count >= 2)
        {
            var size = pending[0] | pending[1] << 8;
            if (pending.Count < 2 + size)
            {
                return;
            }

            var packet = pending.GetRange(2, size).ToArray();
            pending.RemoveRange(0, 2 + size);
            Frames.Enqueue((BinaryPrimitives.ReadUInt16LittleEndian(packet), packet[2..]));
        }
    }
}

/// <summary>A plain listening socket on 127.0.0.1 that hands out <see cref="RawPeer"/> connections.</summary>
public sealed class RawServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<RawPeer> accepted = [];
    private readonly Thread acceptor;

    public RawServer()
    {
        listener.Start();
        acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = "RawServer" };
        acceptor.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>The next accepted connection, or null when none arrived.</summary>
    public RawPeer? TryAccept() => accepted.TryTake(out var peer) ? peer : null;

    public void Dispose()
    {
        listener.Stop();
        acceptor.Join(TimeSpan.FromSeconds(5));
        while (accepted.TryTake(out var peer))
        {
            peer.Dispose();
        }
    }

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                accepted.Add(RawPeer.FromSocket(listener.AcceptSocket()));
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (InvalidOperationException)
        {
            // Disposed before this thread first reached AcceptSocket: the listener is no longer listening.
        }
    }
}
