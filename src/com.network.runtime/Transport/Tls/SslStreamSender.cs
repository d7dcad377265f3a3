using System.Net.Security;

namespace Net;

/// <summary>A TLS channel's writes from its <see cref="PacketOutbox"/>; a completion resumes the outbox.</summary>
internal sealed class SslStreamSender(SslStream stream, PacketOutbox outbox, IPacketConnection connection)
    : SslStreamOperation(stream, connection), IChannelSender
{
    private ValueTask pending;
    private int pendingCount;

    public bool Send(ArraySegment<byte> chunk)
    {
        pendingCount = chunk.Count;
        ValueTask write;
        try
        {
            write = Stream.WriteAsync(chunk.AsMemory());
        }
        catch (Exception e) when (FailsAsItStarts(e))
        {
            outbox.StartFailed(ErrorCode(e));
            return false;
        }

        if (!write.IsCompleted)
        {
            pending = write;
            write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(CompletedOnSocketThread);
            return false;
        }

        return Take(write);
    }

    protected override void OnCompleted()
    {
        if (Take(pending))
        {
            outbox.Resume();
        }
    }

    /// <summary>Takes a finished write off the outbox; false when the channel has gone.</summary>
    private bool Take(ValueTask write)
    {
        try
        {
            write.GetAwaiter().GetResult();
        }
        catch (Exception e) when (FailsOnItsWay(e))
        {
            Failed(e);
            return false;
        }

        if (Connection.IsDisposed)
        {
            return false;
        }

        // A stream write takes all the bytes it was given.
        outbox.Sent(pendingCount);
        return true;
    }
}
