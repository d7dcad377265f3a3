using Engine;

namespace Net;

/// <summary>
/// A channel's receive side: the receive <see cref="CircularBuffer"/>, the <see cref="PacketParser"/>
/// that cuts it into packets, and the bounded turn that reads through an <see cref="IChannelReceiver"/>
/// and hands packets to the service. Main thread only.
/// </summary>
internal sealed class PacketInbox
{
    private readonly CircularBuffer buffer = new();
    private readonly PacketParser parser;
    private readonly IPacketConnection connection;
    private readonly AService service;
    private readonly Action nextTurn;
    private readonly List<ArraySegment<byte>> spaces = new(2);
    private IChannelReceiver? receiver;
    private byte[]? spare;
    private long lastPacketAt = Environment.TickCount64;
    private bool hasPacket;

    public PacketInbox(IPacketConnection connection, AService service)
    {
        this.connection = connection;
        this.service = service;
        parser = new PacketParser(buffer, service);
        nextTurn = () => Turn(0);
    }

    /// <summary>Steady-clock milliseconds (<see cref="Environment.TickCount64"/>) of the last whole packet received, or of the channel's creation.</summary>
    public long LastPacketAt => lastPacketAt;

    /// <summary>Received bytes not yet cut into a packet.</summary>
    public long Buffered => buffer.Length;

    /// <summary>True once a whole packet has been handed on.</summary>
    public bool HasPacket => hasPacket;

    /// <summary>The free end of the receive buffer's last chunk, where the next receive goes; takes a chunk when none has room.</summary>
    public ArraySegment<byte> Space()
    {
        buffer.EnsureRoom();
        return new(buffer.Last, buffer.LastIndex, buffer.ChunkSize - buffer.LastIndex);
    }

    /// <summary>Starts receiving through <paramref name="from"/>: a first turn.</summary>
    public void Start(IChannelReceiver from)
    {
        receiver = from;
        Turn(0);
    }

    /// <summary>
    /// One turn of the channel on the main thread, <paramref name="received"/> bytes in: hands on the
    /// packets already read, then reads more, until a receive is pending or the turn's bounds are
    /// reached; then the rest of the work goes to the back of the main-thread queue, so other channels
    /// and the frame get their turn. Nothing more is read while read packets wait, which holds a
    /// flooding peer back through TCP's own flow control.
    /// </summary>
    public void Turn(int received)
    {
        var limits = connection.Limits;
        // The connections of one address share one channel's turn, so many connections buy no more of the main thread.
        var share = connection.AddressShare;
        var packetsPerTurn = Math.Max(1, limits.PacketsPerTurn / share);
        var bytesPerTurn = Math.Max(1, limits.ReceiveBytesPerTurn / share);
        var packets = 0;
        while (!connection.IsDisposed && receiver is not null)
        {
            while (true)
            {
                if (packets >= packetsPerTurn)
                {
                    Loom.PostNext(nextTurn);
                    return;
                }

                if (!ParseNext())
                {
                    break;
                }

                packets++;
                OnRead(parser.MemoryStream!);
                if (connection.IsDisposed)
                {
                    return;
                }
            }

            if (connection.IsDisposed)
            {
                return;
            }

            if (received >= bytesPerTurn)
            {
                Loom.PostNext(nextTurn);
                return;
            }

            var count = receiver is IChannelScatterReceiver scatter && parser.Missing > RoomLeft()
                ? scatter.ReceiveMany(Spaces())
                : receiver.Receive(Space());
            if (count <= 0)
            {
                return;
            }

            received += count;
        }
    }

    /// <summary>Counts <paramref name="count"/> bytes a receive wrote into <see cref="Space"/>; a chunk it filled is followed by a new one at the next <see cref="Space"/>.</summary>
    public void Received(int count) => buffer.LastIndex += count;

    /// <summary>
    /// The free end of the last chunk and a spare chunk after it, for a read that takes the rest of a
    /// large packet at once; <see cref="ReceivedMany"/> counts what it wrote.
    /// </summary>
    public List<ArraySegment<byte>> Spaces()
    {
        var first = Space();
        spare ??= System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.ChunkSize);
        spaces.Clear();
        spaces.Add(first);
        spaces.Add(new ArraySegment<byte>(spare, 0, buffer.ChunkSize));
        return spaces;
    }

    /// <summary>Counts <paramref name="count"/> bytes a read wrote into <see cref="Spaces"/>: the spare chunk joins the buffer once bytes reached it.</summary>
    public void ReceivedMany(int count)
    {
        var room = buffer.ChunkSize - buffer.LastIndex;
        if (count <= room)
        {
            Received(count);
            return;
        }

        buffer.LastIndex = buffer.ChunkSize;
        buffer.AddFilled(spare!, count - room);
        spare = null;
    }

    /// <summary>Room left in the last chunk (a full or missing one counts as a whole new chunk, which the next read opens).</summary>
    private int RoomLeft() => buffer.LastIndex == buffer.ChunkSize ? buffer.ChunkSize : buffer.ChunkSize - buffer.LastIndex;

    /// <summary>Feeds received bytes through the parser exactly as a receive would, without turn limits (test seam for the receive path).</summary>
    internal void Receive(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty && !connection.IsDisposed)
        {
            var space = Space();
            var count = Math.Min(space.Count, bytes.Length);
            bytes[..count].CopyTo(space.AsSpan());
            bytes = bytes[count..];
            Received(count);
            while (!connection.IsDisposed && ParseNext())
            {
                OnRead(parser.MemoryStream!);
            }
        }
    }

    /// <summary>True when the parser cut a whole packet; false when it needs more bytes or the framing was bad (the channel then closed).</summary>
    private bool ParseNext()
    {
        try
        {
            return parser.Parse();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bytes from the peer are not ours to trust: a bad frame closes only this channel, in one line (no stack: the fault is the peer's).
            LogLimiter.Peers.Write(LogLevel.Error, LogLimiter.SourceOf("framing", connection.RemoteAddress), (connection, e),
                static s => $"channel {s.connection.Id} {s.connection.RemoteAddress}: bad framing, closing: {s.e.Message}");
            connection.OnError(ErrorCore.ERR_SocketError);
            return false;
        }
    }

    private void OnRead(MemoryStream stream)
    {
        lastPacketAt = Environment.TickCount64;
        hasPacket = true;
        try
        {
            service.OnRead(connection.Id, stream);
        }
        catch (Exception e)
        {
            // Decoding or handling failed: the stream can no longer be trusted, so the channel closes.
            LogLimiter.Peers.Write(LogLevel.Error, LogLimiter.SourceOf("read", connection.RemoteAddress), (connection, stream.Length, e),
                static s => $"{s.connection.RemoteAddress} {s.Length} {s.e}");
            connection.OnError(ErrorCore.ERR_PacketParserError);
        }
        finally
        {
            parser.Release();
        }
    }
}
