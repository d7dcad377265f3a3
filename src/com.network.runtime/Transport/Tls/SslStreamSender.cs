using System.Net.Security;

namespace Net;

/// <summary>
/// A TLS channel's writes from its <see cref="PacketOutbox"/> to its <see cref="SslStream"/>. A write
/// that does not finish at once has a cached continuation that only posts a cached delegate to
/// <see cref="Loom"/>; it is taken and the outbox resumes on the main thread.
/// </summary>
internal sealed class SslStreamSender : IChannelSender
{
    private readonly SslStream stream;
    private readonly PacketOutbox outbox;
    private readonly IPacketConnection connection;
    private readonly Action completed;
    private readonly Action completedOnSocketThread;
    private ValueTask pending;
    private int pendingCount;

    public SslStreamSender(SslStream stream, PacketOutbox outbox, IPacketConnection connection)
    {
        this.stream = stream;
        this.outbox = outbox;
        this.connection = connection;
        completed = OnCompleted;
        completedOnSocketThread = () => Loom.Post(completed);
    }

    public bool Send(ArraySegment<byte> chunk)
    {
        pendingCount = chunk.Count;
        ValueTask write;
        try
        {
            write = stream.WriteAsync(chunk.AsMemory());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            outbox.StartFailed(TlsStreamError.Code(e));
            return false;
        }

        if (!write.IsCompleted)
        {
            pending = write;
            write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(completedOnSocketThread);
            return false;
        }

        return Take(write);
    }

    private void OnCompleted()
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
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            if (!connection.IsDisposed)
            {
                connection.OnError(TlsStreamError.Code(e));
            }

            return false;
        }

        if (connection.IsDisposed)
        {
            return false;
        }

        // A stream write takes all the bytes it was given.
        outbox.Sent(pendingCount);
        return true;
    }
}
