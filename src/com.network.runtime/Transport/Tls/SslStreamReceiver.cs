using System.Net.Security;

namespace Net;

/// <summary>
/// A TLS channel's reads into its <see cref="PacketInbox"/> from its <see cref="SslStream"/>. A read
/// that does not finish at once has a cached continuation that only posts a cached delegate to
/// <see cref="Loom"/>; it is taken and the turn continues on the main thread.
/// </summary>
internal sealed class SslStreamReceiver : IChannelReceiver
{
    private readonly SslStream stream;
    private readonly PacketInbox inbox;
    private readonly IPacketConnection connection;
    private readonly Action completed;
    private readonly Action completedOnSocketThread;
    private ValueTask<int> pending;

    public SslStreamReceiver(SslStream stream, PacketInbox inbox, IPacketConnection connection)
    {
        this.stream = stream;
        this.inbox = inbox;
        this.connection = connection;
        completed = OnCompleted;
        completedOnSocketThread = () => Loom.Post(completed);
    }

    public int Receive(ArraySegment<byte> space)
    {
        ValueTask<int> read;
        try
        {
            read = stream.ReadAsync(space.AsMemory());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            connection.OnError(TlsStreamError.Code(e));
            return 0;
        }

        if (!read.IsCompleted)
        {
            pending = read;
            read.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(completedOnSocketThread);
            return 0;
        }

        return Take(read);
    }

    private void OnCompleted()
    {
        var count = Take(pending);
        if (count > 0)
        {
            inbox.Turn(count);
        }
    }

    /// <summary>Takes a finished read into the inbox: its byte count, or 0 when the channel failed or is gone.</summary>
    private int Take(ValueTask<int> read)
    {
        int count;
        try
        {
            count = read.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            if (!connection.IsDisposed)
            {
                connection.OnError(TlsStreamError.Code(e));
            }

            return 0;
        }

        if (connection.IsDisposed)
        {
            return 0;
        }

        if (count == 0)
        {
            connection.OnError(ErrorCore.ERR_PeerDisconnect);
            return 0;
        }

        inbox.Received(count);
        return count;
    }
}
