namespace Net;

/// <summary>Where a <see cref="PacketOutbox"/> writes its bytes: a socket send or a TLS stream write.</summary>
internal interface IChannelSender
{
    /// <summary>
    /// Starts sending <paramref name="chunk"/>. True when the send finished at once (its bytes are off
    /// the outbox, or the channel failed); false when it is pending (its completion resumes the
    /// outbox) or it failed as it started (the outbox has been told).
    /// </summary>
    bool Send(ArraySegment<byte> chunk);
}
