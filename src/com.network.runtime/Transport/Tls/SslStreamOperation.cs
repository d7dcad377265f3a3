using System.Net.Security;
using System.Net.Sockets;

namespace Net;

/// <summary>
/// One kind of operation of a TLS channel on its <see cref="SslStream"/>. An operation that does not
/// finish at once gets a cached continuation that only posts a cached delegate to <see cref="Loom"/>;
/// it is taken on the main thread.
/// </summary>
internal abstract class SslStreamOperation
{
    protected SslStreamOperation(SslStream stream, IPacketConnection connection)
    {
        Stream = stream;
        Connection = connection;
        var completed = (Action)OnCompleted;
        CompletedOnSocketThread = () => Loom.Post(completed);
    }

    protected SslStream Stream { get; }

    protected IPacketConnection Connection { get; }

    /// <summary>The continuation of a pending operation.</summary>
    protected Action CompletedOnSocketThread { get; }

    /// <summary>Takes a pending operation's completion, on the main thread.</summary>
    protected abstract void OnCompleted();

    /// <summary>What a read or write that failed as it started raises.</summary>
    protected static bool FailsAsItStarts(Exception e) => e is IOException or ObjectDisposedException;

    /// <summary>What a read or write that failed on its way raises.</summary>
    protected static bool FailsOnItsWay(Exception e) => e is IOException or ObjectDisposedException or OperationCanceledException;

    /// <summary>Closes the channel for a failed operation, unless it has gone already.</summary>
    protected void Failed(Exception e)
    {
        if (!Connection.IsDisposed)
        {
            Connection.OnError(ErrorCode(e));
        }
    }

    /// <summary>A socket failure keeps its socket error number; anything else wrong with the TLS records is a stream error.</summary>
    protected static int ErrorCode(Exception e) => e switch
    {
        IOException { InnerException: SocketException socket } => (int)socket.SocketErrorCode,
        _ => ErrorCore.ERR_TlsStreamError,
    };
}
