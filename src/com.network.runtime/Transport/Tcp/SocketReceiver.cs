using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// A TCP channel's receives into its <see cref="PacketInbox"/>, on one reused
/// <see cref="SocketAsyncEventArgs"/>. A completion on a socket thread only posts a cached delegate
/// to <see cref="Loom"/>; it is taken and the turn continues on the main thread.
/// </summary>
internal sealed class SocketReceiver : IChannelReceiver, IDisposable
{
    private readonly SocketAsyncEventArgs args = new();
    private readonly Socket socket;
    private readonly PacketInbox inbox;
    private readonly IPacketConnection connection;
    private readonly Action completed;

    public SocketReceiver(Socket socket, PacketInbox inbox, IPacketConnection connection)
    {
        this.socket = socket;
        this.inbox = inbox;
        this.connection = connection;
        completed = OnCompleted;
        args.Completed += OnSocketCompleted;
    }

    public int Receive(ArraySegment<byte> space)
    {
        bool pending;
        try
        {
            args.SetBuffer(space.Array, space.Offset, space.Count);
            pending = socket.ReceiveAsync(args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"tchannel error: {connection.Id}\n{e}");
            connection.OnError(ErrorCore.ERR_TChannelRecvError);
            return 0;
        }

        return pending ? 0 : Take();
    }

    public void Dispose() => args.Dispose();

    // Socket layer thread: only hand the completion to the main thread.
    private void OnSocketCompleted(object? sender, SocketAsyncEventArgs e) => Loom.Post(completed);

    private void OnCompleted()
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
        if (connection.IsDisposed)
        {
            return 0;
        }

        if (args.SocketError != SocketError.Success)
        {
            connection.OnError((int)args.SocketError);
            return 0;
        }

        if (args.BytesTransferred == 0)
        {
            connection.OnError(ErrorCore.ERR_PeerDisconnect);
            return 0;
        }

        inbox.Received(args.BytesTransferred);
        return args.BytesTransferred;
    }
}
