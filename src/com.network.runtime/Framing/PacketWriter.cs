namespace Net;

/// <summary>Puts a message buffer into a send buffer as one size-prefixed packet of a service's framing.</summary>
internal static class PacketWriter
{
    /// <summary>
    /// Positions <paramref name="stream"/> (a message buffer at 0) where its packet starts and returns
    /// the bytes the packet takes in the send buffer, size field included.
    /// </summary>
    /// <exception cref="InvalidOperationException">The message does not fit the framing's size field.</exception>
    public static int Measure(ServiceType serviceType, MemoryStream stream)
    {
        if (serviceType == ServiceType.Inner)
        {
            var size = (int)(stream.Length - stream.Position);
            if (size > PacketParser.InnerPacketMaxSize)
            {
                throw new InvalidOperationException($"send packet too large: {stream.Length} {stream.Position}");
            }

            return PacketParser.InnerPacketSizeLength + size;
        }

        stream.Position = Packet.ActorIdLength;
        var outerSize = (int)(stream.Length - stream.Position);
        if (outerSize > TChannel.MaxOuterPacketSize)
        {
            throw TChannel.OversizeOuterMessage(stream);
        }

        return PacketParser.OuterPacketSizeLength + outerSize;
    }

    /// <summary>Appends the size field and the packet of a stream <see cref="Measure"/> has positioned.</summary>
    public static void Append(ServiceType serviceType, CircularBuffer buffer, byte[] sizeCache, long actorId, MemoryStream stream)
    {
        var size = (int)(stream.Length - stream.Position);
        if (serviceType == ServiceType.Inner)
        {
            ByteHelper.WriteTo(sizeCache, 0, size);
            buffer.Write(sizeCache, 0, PacketParser.InnerPacketSizeLength);
            ByteHelper.WriteTo(stream.GetBuffer(), Packet.ActorIdIndex, actorId);
        }
        else
        {
            ByteHelper.WriteTo(sizeCache, 0, (ushort)size);
            buffer.Write(sizeCache, 0, PacketParser.OuterPacketSizeLength);
        }

        buffer.Write(stream);
    }
}
