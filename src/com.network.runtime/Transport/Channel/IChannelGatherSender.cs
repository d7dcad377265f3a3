namespace Net;

/// <summary>A sender that can write several chunks of a <see cref="PacketOutbox"/> in one go (one system call for a large packet).</summary>
internal interface IChannelGatherSender : IChannelSender
{
    /// <summary>
    /// Writes as much of <paramref name="chunks"/> as it can at once. True when that settled the send
    /// (its bytes are off the outbox, or the channel failed); false when nothing could be written
    /// now: the outbox then sends its first chunk through <see cref="IChannelSender.Send"/>.
    /// </summary>
    bool TrySendMany(List<ArraySegment<byte>> chunks);
}
