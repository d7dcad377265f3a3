using System.Net.Sockets;

namespace Net;

/// <summary>
/// One kind of socket operation of a TCP channel, on one reused <see cref="SocketAsyncEventArgs"/>.
/// A completion on a socket thread only posts a cached delegate to <see cref="Loom"/>; it is taken
/// on the main thread.
/// </summary>
internal abstract class SocketOperation : IDisposable
{
    private readonly Action completed;

    protected SocketOperation(Socket socket, IPacketConnection connection)
    {
        Socket = socket;
        Connection = connection;
        completed = OnCompleted;
        Args.Completed += OnSocketCompleted;
    }

    protected SocketAsyncEventArgs Args { get; } = new();

    protected Socket Socket { get; }

    protected IPacketConnection Connection { get; }

    public void Dispose() => Args.Dispose();

    /// <summary>
    /// Starts the operation on <paramref name="buffer"/>; <paramref name="pending"/> tells whether it
    /// finished at once. False when it raised as it started: <see cref="StartFailed"/> has dealt with that.
    /// </summary>
    protected bool TryStart(ArraySegment<byte> buffer, out bool pending)
    {
        try
        {
            Args.SetBuffer(buffer.Array, buffer.Offset, buffer.Count);
            pending = StartOn(Socket, Args);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            pending = false;
            StartFailed(buffer, e);
            return false;
        }
    }

    /// <summary>Starts the socket's operation on <paramref name="args"/>: true when it is pending.</summary>
    protected abstract bool StartOn(Socket socket, SocketAsyncEventArgs args);

    /// <summary>The operation raised as it started.</summary>
    protected abstract void StartFailed(ArraySegment<byte> buffer, Exception e);

    /// <summary>Takes a pending operation's completion, on the main thread.</summary>
    protected abstract void OnCompleted();

    /// <summary>The bytes a finished operation moved, or 0 when it failed (the channel then closed) or the channel is gone.</summary>
    protected int TakeBytes()
    {
        if (Connection.IsDisposed)
        {
            return 0;
        }

        if (Args.SocketError != SocketError.Success)
        {
            Connection.OnError((int)Args.SocketError);
            return 0;
        }

        if (Args.BytesTransferred == 0)
        {
            Connection.OnError(ErrorCore.ERR_PeerDisconnect);
            return 0;
        }

        return Args.BytesTransferred;
    }

    // Socket layer thread: only hand the completion to the main thread.
    private void OnSocketCompleted(object? sender, SocketAsyncEventArgs e) => Loom.Post(completed);
}
