using Engine;

namespace Net;

/// <summary>
/// A channel's send side: the send <see cref="CircularBuffer"/> under the service's send limit, the
/// framing of each message into it, and the loop that hands its chunks to an <see cref="IChannelSender"/>
/// one at a time. Main thread only.
/// </summary>
internal sealed class PacketOutbox
{
    private const int MinimumSendShare = 128 * 1024;

    /// <summary>Chunks written together at most (64 KB: an outer packet and more).</summary>
    private const int MostSegments = 8;
    private readonly List<ArraySegment<byte>> segments = new(MostSegments);
    private readonly CircularBuffer buffer = new();
    private readonly byte[] sizeCache = new byte[10];
    private readonly IPacketConnection connection;
    private readonly AService service;
    private readonly SendStarts starts;
    private IChannelSender? sender;
    private bool isSending;

    /// <param name="starts">The service's channels with data to send, which this channel joins when a message waits.</param>
    public PacketOutbox(IPacketConnection connection, AService service, SendStarts starts)
    {
        this.connection = connection;
        this.service = service;
        this.starts = starts;
    }

    /// <summary>Bytes waiting in the send buffer.</summary>
    public long Length => buffer.Length;

    /// <summary>
    /// Frames a message buffer (positioned at 0) into the send buffer; it leaves with the service's next
    /// update. A message that would take the send buffer past <see cref="TransportLimits.SendBufferLimit"/>
    /// is not buffered: the channel closes with <see cref="ErrorCore.ERR_KcpWaitSendSizeTooLarge"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The channel is disposed, or the message cannot be framed.</exception>
    public void Add(long actorId, MemoryStream stream)
    {
        if (connection.IsDisposed)
        {
            throw new InvalidOperationException("TChannel已经被Dispose, 不能发送消息");
        }

        var framed = PacketWriter.Measure(service.ServiceType, stream);
        // The connections of one address share one channel's send limit (down to a floor that still holds a whole packet).
        var full = connection.Limits.SendBufferLimit;
        var limit = Math.Min(full, Math.Max(MinimumSendShare, full / connection.AddressShare));
        if (buffer.Length + framed > limit)
        {
            // A peer that does not read would otherwise make this buffer grow without end.
            LogLimiter.Peers.Write(LogLevel.Warning, LogLimiter.SourceOf("send limit", connection.RemoteAddress), (connection, buffer.Length, framed, limit),
                static s => $"channel {s.connection.Id} {s.connection.RemoteAddress}: {s.Length} bytes wait to be sent and {s.framed} more would pass the send limit of {s.limit}; closing");
            connection.OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
            return;
        }

        PacketWriter.Append(service.ServiceType, buffer, sizeCache, actorId, stream);
        if (!isSending)
        {
            starts.Add(connection.Id);
        }
    }

    /// <summary>Starts sending what waits through <paramref name="to"/>, unless a send is pending.</summary>
    public void Start(IChannelSender to)
    {
        sender = to;
        if (isSending)
        {
            return;
        }

        while (true)
        {
            if (connection.IsDisposed)
            {
                isSending = false;
                return;
            }

            if (buffer.Length == 0)
            {
                // Nothing is in flight now: an idle channel holds no send chunk.
                buffer.ReleaseWhenEmpty();
                isSending = false;
                return;
            }

            isSending = true;
            if (to is IChannelGatherSender gather && buffer.Length > buffer.ChunkSize - buffer.FirstIndex)
            {
                buffer.Segments(segments, MostSegments);
                if (gather.TrySendMany(segments))
                {
                    continue;
                }
            }

            var count = (int)Math.Min(buffer.ChunkSize - buffer.FirstIndex, buffer.Length);
            if (!to.Send(new ArraySegment<byte>(buffer.First, buffer.FirstIndex, count)))
            {
                return;
            }
        }
    }

    /// <summary>A pending send has completed and been taken (<see cref="Sent"/>): sends what is left.</summary>
    public void Resume()
    {
        isSending = false;
        if (sender is not null)
        {
            Start(sender);
        }
    }

    /// <summary>Takes <paramref name="count"/> sent bytes off the front of the send buffer (they may span chunks).</summary>
    public void Sent(int count)
    {
        while (count > 0)
        {
            var taken = Math.Min(count, buffer.ChunkSize - buffer.FirstIndex);
            buffer.FirstIndex += taken;
            count -= taken;
            if (buffer.FirstIndex == buffer.ChunkSize)
            {
                buffer.FirstIndex = 0;
                buffer.RemoveFirst();
            }
        }
    }

    /// <summary>A send failed as it started: left marked as sending, the channel would never send again; closing tells its session.</summary>
    public void StartFailed(int error)
    {
        isSending = false;
        connection.OnError(error);
    }
}
