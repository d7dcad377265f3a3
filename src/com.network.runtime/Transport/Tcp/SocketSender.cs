using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// A TCP channel's sends from its <see cref="PacketOutbox"/>; a completion resumes the outbox. On a
/// non-blocking socket (<paramref name="direct"/>: a loop that polls) a send is first written on the
/// main thread; only when the peer's window is full does it wait on a socket thread.
/// </summary>
internal sealed class SocketSender(Socket socket, PacketOutbox outbox, IPacketConnection connection, bool direct = false)
    : SocketOperation(socket, connection), IChannelGatherSender
{
    /// <summary>The context sends that wait run on (test seam for a send that fails as it starts).</summary>
    internal SocketAsyncEventArgs Context => Args;

    public bool Send(ArraySegment<byte> chunk)
    {
        if (direct && TryWrite(chunk))
        {
            return true;
        }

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

    public bool TrySendMany(List<ArraySegment<byte>> chunks)
    {
        if (!direct)
        {
            return false;
        }

        var count = Socket.Send(chunks, SocketFlags.None, out var error);
        return Settled(count, error);
    }

    /// <summary>
    /// A non-blocking write of <paramref name="chunk"/>: true when it settled the send (bytes written,
    /// or the channel closed with the socket's error); false when nothing could be written now.
    /// </summary>
    private bool TryWrite(ArraySegment<byte> chunk)
    {
        var count = Socket.Send(chunk.AsSpan(), SocketFlags.None, out var error);
        return Settled(count, error);
    }

    /// <summary>Takes a non-blocking write's outcome: false when nothing could be written now.</summary>
    private bool Settled(int count, SocketError error)
    {
        if (error == SocketError.WouldBlock || (error == SocketError.Success && count == 0))
        {
            return false;
        }

        if (error != SocketError.Success)
        {
            Connection.OnError((int)error);
            return true;
        }

        outbox.Sent(count);
        return true;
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
