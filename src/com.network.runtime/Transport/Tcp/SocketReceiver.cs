using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>A TCP channel's receives into its <see cref="PacketInbox"/>; a completion continues the inbox's turn.</summary>
internal sealed class SocketReceiver(Socket socket, PacketInbox inbox, IPacketConnection connection)
    : SocketOperation(socket, connection), IChannelReceiver
{
    public int Receive(ArraySegment<byte> space) => TryStart(space, out var pending) && !pending ? Take() : 0;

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
