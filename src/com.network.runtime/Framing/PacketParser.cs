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

    /// <summary>Packet streams up to this capacity are kept for the next packet; a larger one is let go after use.</summary>
    internal const int ReusedStreamCapacity = 16 * 1024;

    private readonly CircularBuffer buffer;
    private readonly byte[] cache = new byte[8];
    private int packetSize;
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

                    // One stream per channel, not one per packet: steady traffic allocates none.
                    var stream = MemoryStream is { Capacity: <= ReusedStreamCapacity } reused ? reused : new MemoryStream(packetSize);
                    stream.SetLength(0);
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
}
