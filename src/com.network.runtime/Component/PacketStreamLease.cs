namespace Net;

/// <summary>
/// A received packet lent to a stream dispatcher of the game code's: a read-only view of the channel's
/// packet stream, which the channel fills again with its next packet. Once the dispatch has returned
/// the lease is expired, and every read of it raises <see cref="ObjectDisposedException"/> instead of
/// silently showing a later packet.
/// </summary>
internal sealed class PacketStreamLease : MemoryStream
{
    private const string ExpiredText =
        "The packet stream handed to ISessionStreamDispatcher.Dispatch is lent for that call only; " +
        "copy what you keep (ToArray) before Dispatch returns.";

    private bool expired;

    /// <summary>Lends the bytes of <paramref name="packet"/>, at its position, without copying them.</summary>
    public PacketStreamLease(MemoryStream packet)
        : base(packet.GetBuffer(), 0, (int)packet.Length, writable: false, publiclyVisible: true)
    {
        base.Position = packet.Position;
    }

    public override long Length
    {
        get
        {
            ThrowIfExpired();
            return base.Length;
        }
    }

    public override long Position
    {
        get
        {
            ThrowIfExpired();
            return base.Position;
        }

        set
        {
            ThrowIfExpired();
            base.Position = value;
        }
    }

    public override int Capacity
    {
        get
        {
            ThrowIfExpired();
            return base.Capacity;
        }

        set
        {
            ThrowIfExpired();
            base.Capacity = value;
        }
    }

    /// <summary>Ends the lease: the dispatch that it was lent to has returned.</summary>
    public void Expire()
    {
        expired = true;
        Dispose();
    }

    public override byte[] GetBuffer()
    {
        ThrowIfExpired();
        return base.GetBuffer();
    }

    public override bool TryGetBuffer(out ArraySegment<byte> buffer)
    {
        ThrowIfExpired();
        return base.TryGetBuffer(out buffer);
    }

    public override byte[] ToArray()
    {
        ThrowIfExpired();
        return base.ToArray();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ThrowIfExpired();
        return base.Read(buffer, offset, count);
    }

    public override int Read(Span<byte> buffer)
    {
        ThrowIfExpired();
        return base.Read(buffer);
    }

    public override int ReadByte()
    {
        ThrowIfExpired();
        return base.ReadByte();
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ThrowIfExpired();
        return base.ReadAsync(buffer, offset, count, cancellationToken);
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        ThrowIfExpired();
        return base.ReadAsync(buffer, cancellationToken);
    }

    public override long Seek(long offset, SeekOrigin loc)
    {
        ThrowIfExpired();
        return base.Seek(offset, loc);
    }

    public override void SetLength(long value)
    {
        ThrowIfExpired();
        base.SetLength(value);
    }

    public override void WriteTo(Stream stream)
    {
        ThrowIfExpired();
        base.WriteTo(stream);
    }

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ThrowIfExpired();
        base.CopyTo(destination, bufferSize);
    }

    public override Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ThrowIfExpired();
        return base.CopyToAsync(destination, bufferSize, cancellationToken);
    }

    private void ThrowIfExpired()
    {
        if (expired)
        {
            throw new ObjectDisposedException(nameof(PacketStreamLease), ExpiredText);
        }
    }
}
