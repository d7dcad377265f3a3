using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// A TCP channel's sends from its <see cref="PacketOutbox"/>, on one reused
/// <see cref="SocketAsyncEventArgs"/>. A completion on a socket thread only posts a cached delegate
/// to <see cref="Loom"/>; it is taken and the outbox resumes on the main thread.
/// </summary>
internal sealed class SocketSender : IChannelSender, IDisposable
{
    private readonly SocketAsyncEventArgs args = new();
    private readonly Socket socket;
    private readonly PacketOutbox outbox;
    private readonly IPacketConnection connection;
    private readonly Action completed;

    public SocketSender(Socket socket, PacketOutbox outbox, IPacketConnection connection)
    {
        this.socket = socket;
        this.outbox = outbox;
        this.connection = connection;
        completed = OnCompleted;
        args.Completed += OnSocketCompleted;
    }

    /// <summary>The context sends run on (test seam for a send that fails as it starts).</summary>
    internal SocketAsyncEventArgs Context => args;

    /// <summary>A send that fails as it starts closes the channel with <see cref="ErrorCore.ERR_SocketCantSend"/>.</summary>
    public bool Send(ArraySegment<byte> chunk)
    {
        bool pending;
        try
        {
            args.SetBuffer(chunk.Array, chunk.Offset, chunk.Count);
            pending = socket.SendAsync(args);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"socket set buffer error: {chunk.Array!.Length}, {chunk.Offset} {connection.RemoteAddress}\n{e}");
            outbox.StartFailed(ErrorCore.ERR_SocketCantSend);
            return false;
        }

        if (pending)
        {
            return false;
        }

        Take();
        return true;
    }

    public void Dispose() => args.Dispose();

    // Socket layer thread: only hand the completion to the main thread.
    private void OnSocketCompleted(object? sender, SocketAsyncEventArgs e) => Loom.Post(completed);

    private void OnCompleted()
    {
        Take();
        outbox.Resume();
    }

    /// <summary>Takes a finished send off the outbox, or closes the channel when it failed.</summary>
    private void Take()
    {
        if (connection.IsDisposed)
        {
            return;
        }

        if (args.SocketError != SocketError.Success)
        {
            connection.OnError((int)args.SocketError);
            return;
        }

        if (args.BytesTransferred == 0)
        {
            connection.OnError(ErrorCore.ERR_PeerDisconnect);
            return;
        }

        outbox.Sent(args.BytesTransferred);
    }
}
