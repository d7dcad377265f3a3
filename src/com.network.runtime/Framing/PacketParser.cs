using System.Buffers;
using System.Buffers.Binary;

namespace Net;

/// <summary>Cuts a channel's receive buffer into packets by their size prefix.</summary>
internal sealed class PacketParser
{
    /// <summary>Width of an outer size field.</summary>
    public const int OuterPacketSizeLength = 2;

    /// <summary>Width of an inner size field.</summary>
    public const int InnerPacketSizeLength = 4;

    /// <summary>Largest inner size accepted (65,535 × 16).</summary>
    public const int InnerPacketMaxSize = 0xFFFF0;

    /// <summary>Packet streams up to this capacity are kept for the next packet; a larger packet's bytes come from the shared pool.</summary>
    internal const int ReusedStreamCapacity = 16 * 1024;

    private readonly CircularBuffer buffer;
    private readonly byte[] cache = new byte[8];
    private int packetSize;
    private MemoryStream? reused;
    private byte[]? pooled;
    private ParserState state = ParserState.PacketSize;

    public PacketParser(CircularBuffer buffer, AService service)
    {
        this.buffer = buffer;
        this.service = service;
    }

    /// <summary>The owning service; its type selects the framing.</summary>
    public AService service;

    /// <summary>
    /// The last complete packet (without its size field), positioned at the body. The stream is reused
    /// for the next packet: read it before calling <see cref="Parse"/> again.
    /// </summary>
    public MemoryStream? MemoryStream;

    /// <summary>Bytes still missing from the packet whose size field has been read; 0 while no size is known.</summary>
    public long Missing => state == ParserState.PacketBody ? packetSize - buffer.Length : 0;

    /// <summary>
    /// Gives back the bytes of a packet larger than <see cref="ReusedStreamCapacity"/> once it has been
    /// handed on; <see cref="MemoryStream"/> must not be read after this.
    /// </summary>
    public void Release()
    {
        if (pooled is { } array)
        {
            pooled = null;
            MemoryStream = reused;
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    /// <summary>True when a whole packet was taken into <see cref="MemoryStream"/>; false when more bytes are needed.</summary>
    /// <exception cref="InvalidOperationException">The size field is out of range (the stream is not ours to read).</exception>
    public bool Parse()
    {
        while (true)
        {
            switch (state)
            {
                case ParserState.PacketSize:
                    if (service.ServiceType == ServiceType.Inner)
                    {
                        if (buffer.Length < InnerPacketSizeLength)
                        {
                            return false;
                        }

                        buffer.ReadExactly(cache, 0, InnerPacketSizeLength);
                        packetSize = BinaryPrimitives.ReadInt32LittleEndian(cache);
                        if (packetSize > InnerPacketMaxSize || packetSize < Packet.MinPacketSize)
                        {
                            throw new InvalidOperationException($"recv packet size error, 可能是外网探测端口: {packetSize}");
                        }
                    }
                    else
                    {
                        if (buffer.Length < OuterPacketSizeLength)
                        {
                            return false;
                        }

                        buffer.ReadExactly(cache, 0, OuterPacketSizeLength);
                        packetSize = BinaryPrimitives.ReadUInt16LittleEndian(cache);
                        if (packetSize < Packet.MinPacketSize)
                        {
                            throw new InvalidOperationException($"recv packet size error, 可能是外网探测端口: {packetSize}");
                        }
                    }

                    state = ParserState.PacketBody;
                    break;
                case ParserState.PacketBody:
                    if (buffer.Length < packetSize)
                    {
                        return false;
                    }

                    var stream = StreamFor(packetSize);
                    buffer.Read(stream, packetSize);
                    stream.Position = service.ServiceType == ServiceType.Inner ? Packet.MessageIndex : Packet.OpcodeLength;
                    MemoryStream = stream;
                    state = ParserState.PacketSize;
                    return true;
                default:
                    throw new ArgumentOutOfRangeException(nameof(state), state, "The packet parser is in an unknown state.");
            }
        }
    }

    /// <summary>
    /// An empty stream for a packet of <paramref name="size"/> bytes: the channel's own for packets up
    /// to <see cref="ReusedStreamCapacity"/>, so steady traffic allocates none; for a larger one, a
    /// wrapper of bytes from the shared pool, which <see cref="Release"/> gives back, so a large packet
    /// costs no new array of its size.
    /// </summary>
    private MemoryStream StreamFor(int size)
    {
        Release();
        if (size > ReusedStreamCapacity)
        {
            pooled = ArrayPool<byte>.Shared.Rent(size);
            var wrapper = new MemoryStream(pooled, 0, pooled.Length, writable: true, publiclyVisible: true);
            wrapper.SetLength(0);
            return wrapper;
        }

        if (reused is not { Capacity: <= ReusedStreamCapacity })
        {
            reused = new MemoryStream(size);
        }

        reused.SetLength(0);
        return reused;
    }
}
