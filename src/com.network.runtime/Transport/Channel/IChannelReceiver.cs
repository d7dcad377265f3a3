namespace Net;

/// <summary>Where a <see cref="PacketInbox"/> gets its bytes: a socket receive or a TLS stream read.</summary>
internal interface IChannelReceiver
{
    /// <summary>
    /// Starts a receive into <paramref name="space"/>. Returns the bytes it took at once (already
    /// counted into the inbox), or 0 when the receive is pending (its completion continues the turn)
    /// or the channel failed or is gone.
    /// </summary>
    int Receive(ArraySegment<byte> space);
}
