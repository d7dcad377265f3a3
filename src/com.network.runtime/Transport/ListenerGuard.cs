using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// What a listening service decides about the sockets it accepts and the accepts that fail: the
/// connection cap and the descriptor reserve, and a pause after a failed accept instead of an end
/// to accepting. Each burst of refusals or failures is logged once, when it starts and when it ends.
/// Main thread only.
/// </summary>
internal sealed class ListenerGuard(Func<IPEndPoint?> listenEndPoint, Action acceptAgain)
{
    private int acceptErrors;
    private int refusedConnections;

    /// <summary>Accepts that failed since the last one that succeeded.</summary>
    public int AcceptErrorsInBurst => acceptErrors;

    /// <summary>True when the accepted socket may become a channel; otherwise it has been closed. <paramref name="refusal"/> is the channel table's reason to refuse it, if any.</summary>
    public bool Admit(Socket socket, string? refusal, int acceptedCount, TransportLimits limits)
    {
        if (acceptErrors > 0)
        {
            EngineLog.Info($"accepting again after {acceptErrors} accept errors");
            acceptErrors = 0;
        }

        if (refusal is not null)
        {
            Refuse(socket, refusal);
            return false;
        }

        if (acceptedCount >= limits.MaxConnections)
        {
            Refuse(socket, $"holds {acceptedCount} connections, its limit");
            return false;
        }

        if (DescriptorHeadroom.IsLowAfterAccept())
        {
            Refuse(socket, $"has fewer than {DescriptorHeadroom.Reserve} descriptors left in this process");
            return false;
        }

        if (refusedConnections > 0)
        {
            LogLimiter.Peers.Write(LogLevel.Info, "accepting again", refusedConnections, static n => $"accepting again after refusing {n} connections");
            refusedConnections = 0;
        }

        return true;
    }

    /// <summary>A failed accept (most often: no descriptors left): accepting starts again after the pause.</summary>
    public void Failed(SocketError error, TransportLimits limits)
    {
        if (acceptErrors++ == 0)
        {
            EngineLog.Error($"accept error {error}; accepting again in {limits.AcceptRetryDelay.TotalMilliseconds} ms, further errors of this burst are counted");
        }

        _ = Task.Delay(limits.AcceptRetryDelay).ContinueWith(_ => acceptAgain(), TaskScheduler.Default);
    }

    /// <summary>Closes a connection at once (the peer sees it end).</summary>
    private void Refuse(Socket socket, string reason)
    {
        if (refusedConnections++ == 0)
        {
            LogLimiter.Peers.Write(LogLevel.Warning, "refusing", (listenEndPoint(), reason), static s => $"listener {s.Item1} {s.reason}; refusing new connections until it has room");
        }

        socket.Close();
    }
}
