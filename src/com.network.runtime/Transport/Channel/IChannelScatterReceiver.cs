namespace Net;

/// <summary>A receiver that can read into several spaces at once (the rest of a large packet in one system call).</summary>
internal interface IChannelScatterReceiver : IChannelReceiver
{
    /// <summary>
    /// As <see cref="IChannelReceiver.Receive"/>, into <paramref name="spaces"/> in order (the bytes taken
    /// are already counted into the inbox); a receiver that cannot read them at once reads into the first alone.
    /// </summary>
    int ReceiveMany(List<ArraySegment<byte>> spaces);
}
