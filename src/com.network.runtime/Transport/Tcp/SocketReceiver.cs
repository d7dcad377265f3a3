using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// A TCP channel's receives into its <see cref="PacketInbox"/>; a completion continues the inbox's turn.
/// With <see cref="ReceivePolls"/> (a spinning loop) a receive is first a non-blocking read on the
/// main thread, and one with nothing to read is polled again in the service's next update.
/// </summary>
internal sealed class SocketReceiver : SocketOperation, IChannelScatterReceiver
{
    private readonly PacketInbox inbox;
    private readonly ReceivePolls? polls;
    private bool drained;

    public SocketReceiver(Socket socket, PacketInbox inbox, IPacketConnection connection, ReceivePolls? polls)
        : base(socket, connection)
    {
        this.inbox = inbox;
        this.polls = polls;
        if (polls is not null)
        {
            socket.Blocking = false;
        }
    }

    public int Receive(ArraySegment<byte> space)
    {
        // A read that did not fill its space took all there was: the next read would only find
        // nothing, so the channel waits for the next poll instead of making that system call.
        if (polls is not null && drained)
        {
            drained = false;
            if (polls.TryAdd(this))
            {
                return 0;
            }
        }

        if (polls is not null && TryRead(space, out var read))
        {
            return read;
        }

        return TryStart(space, out var pending) && !pending ? Take() : 0;
    }

    public int ReceiveMany(List<ArraySegment<byte>> spaces)
    {
        if (polls is null || drained)
        {
            return Receive(spaces[0]);
        }

        var count = Socket.Receive(spaces, SocketFlags.None, out var error);
        if (!Settled(count, error, out var read))
        {
            return TryStart(spaces[0], out var pending) && !pending ? Take() : 0;
        }

        if (read > 0)
        {
            inbox.ReceivedMany(read);
            drained = read < spaces[0].Count + spaces[1].Count;
        }

        return read;
    }

    /// <summary>Reads again after a poll found nothing: a turn of the inbox, which reads through <see cref="Receive"/>.</summary>
    public void Poll()
    {
        if (!Connection.IsDisposed)
        {
            inbox.Turn(0);
        }
    }

    protected override bool StartOn(Socket socket, SocketAsyncEventArgs args) => socket.ReceiveAsync(args);

    protected override void StartFailed(ArraySegment<byte> buffer, Exception e)
    {
        EngineLog.Error($"tchannel error: {Connection.Id}\n{e}");
        Connection.OnError(ErrorCore.ERR_TChannelRecvError);
    }

    protected override void OnCompleted()
    {
        var count = Take();
        if (count > 0)
        {
            inbox.Turn(count);
        }
    }

    /// <summary>
    /// A non-blocking read: true when it settled the receive (bytes read, or the channel closed; then
    /// <paramref name="read"/> is 0), or nothing was there and the poll will look again; false when
    /// nothing was there and the receive should wait on a socket thread instead.
    /// </summary>
    private bool TryRead(ArraySegment<byte> space, out int read)
    {
        var count = Socket.Receive(space.AsSpan(), SocketFlags.None, out var error);
        if (!Settled(count, error, out read))
        {
            return false;
        }

        if (read > 0)
        {
            inbox.Received(read);
            drained = read < space.Count;
        }

        return true;
    }

    /// <summary>
    /// Takes a non-blocking read's outcome: true when it settled the receive (<paramref name="read"/>
    /// bytes, or 0 when the channel closed or nothing was there and the poll will look again); false
    /// when nothing was there and the receive should wait on a socket thread instead.
    /// </summary>
    private bool Settled(int count, SocketError error, out int read)
    {
        read = 0;
        if (error == SocketError.WouldBlock)
        {
            return polls!.TryAdd(this);
        }

        if (error != SocketError.Success)
        {
            Connection.OnError((int)error);
            return true;
        }

        if (count == 0)
        {
            Connection.OnError(ErrorCore.ERR_PeerDisconnect);
            return true;
        }

        read = count;
        return true;
    }

    /// <summary>Takes a finished receive into the inbox: its byte count, or 0 when the channel failed or is gone.</summary>
    private int Take()
    {
        var count = TakeBytes();
        if (count > 0)
        {
            inbox.Received(count);
        }

        return count;
    }
}
