using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>A TCP channel's sends from its <see cref="PacketOutbox"/>; a completion resumes the outbox.</summary>
internal sealed class SocketSender(Socket socket, PacketOutbox outbox, IPacketConnection connection)
    : SocketOperation(socket, connection), IChannelSender
{
    /// <summary>The context sends run on (test seam for a send that fails as it starts).</summary>
    internal SocketAsyncEventArgs Context => Args;

    public bool Send(ArraySegment<byte> chunk)
    {
        if (!TryStart(chunk, out var pending) || pending)
        {
            return false;
        }

        Take();
        return true;
    }

    protected override bool StartOn(Socket socket, SocketAsyncEventArgs args) => socket.SendAsync(args);

    /// <summary>Closes the channel with <see cref="ErrorCore.ERR_SocketCantSend"/>.</summary>
    protected override void StartFailed(ArraySegment<byte> buffer, Exception e)
    {
        EngineLog.Error($"socket set buffer error: {buffer.Array!.Length}, {buffer.Offset} {Connection.RemoteAddress}\n{e}");
        outbox.StartFailed(ErrorCore.ERR_SocketCantSend);
    }

    protected override void OnCompleted()
    {
        Take();
        outbox.Resume();
    }

    /// <summary>Takes a finished send off the outbox, or closes the channel when it failed.</summary>
    private void Take()
    {
        var count = TakeBytes();
        if (count > 0)
        {
            outbox.Sent(count);
        }
    }
}
