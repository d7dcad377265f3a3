using System.Net.Security;

namespace Net;

/// <summary>A TLS channel's reads into its <see cref="PacketInbox"/>; a completion continues the inbox's turn.</summary>
internal sealed class SslStreamReceiver(SslStream stream, PacketInbox inbox, IPacketConnection connection)
    : SslStreamOperation(stream, connection), IChannelReceiver
{
    private ValueTask<int> pending;

    public int Receive(ArraySegment<byte> space)
    {
        ValueTask<int> read;
        try
        {
            read = Stream.ReadAsync(space.AsMemory());
        }
        catch (Exception e) when (FailsAsItStarts(e))
        {
            Connection.OnError(ErrorCode(e));
            return 0;
        }

        if (!read.IsCompleted)
        {
            pending = read;
            read.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(CompletedOnSocketThread);
            return 0;
        }

        return Take(read);
    }

    protected override void OnCompleted()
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
        catch (Exception e) when (FailsOnItsWay(e))
        {
            Failed(e);
            return 0;
        }

        if (Connection.IsDisposed)
        {
            return 0;
        }

        if (count == 0)
        {
            Connection.OnError(ErrorCore.ERR_PeerDisconnect);
            return 0;
        }

        inbox.Received(count);
        return count;
    }
}
