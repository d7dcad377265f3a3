/*
 * Finds overdue accepted channels in one pass over the table, then logs each and passes it to the
 * service's OnError, which removes it before reporting. A stored check time lets calls in between
 * return early.
 */
using Engine;

namespace Net;

/// <summary>
/// Closes a service's accepted channels that delivered no whole packet within the idle timeout
/// (<see cref="ErrorCore.ERR_SessionSendOrRecvTimeout"/>), looking a few times per timeout rather
/// than every frame. Main thread only.
/// </summary>
internal sealed class IdleSweep
{
    /// <summary>
    /// On the Environment.TickCount64 clock; the initial 0 lets the first call that gets this far
    /// scan at once.
    /// </summary>
    private long nextCheckAt;

    public void CloseIdle<TChannel>(AService service, Dictionary<long, TChannel> channels, int acceptedCount, TransportLimits limits, Func<TChannel, long> lastPacketAt)
        where TChannel : AChannel
    {
        var timeout = limits.IdleTimeout;
        if (acceptedCount == 0 || timeout == Timeout.InfiniteTimeSpan)
        {
            return;
        }

        var now = Environment.TickCount64;
        if (now < nextCheckAt)
        {
            return;
        }

        var timeoutMs = (long)timeout.TotalMilliseconds;
        // A quarter of the timeout within 1 to 1000 ms: 2000 gives 500, 30000 gives 1000, 3 gives
        // 1.
        nextCheckAt = now + Math.Clamp(timeoutMs / 4, 1, 1000);
        List<long>? idle = null;
        foreach (var (id, channel) in channels)
        {
            if (channel.ChannelType == ChannelType.Accept && now - lastPacketAt(channel) > timeoutMs)
            {
                (idle ??= []).Add(id);
            }
        }

        if (idle is null)
        {
            return;
        }

        // Closing waits until the scan ends because OnError changes the table being enumerated.
        foreach (var id in idle)
        {
            // An earlier channel's error callback may already have removed this one.
            if (channels.TryGetValue(id, out var channel))
            {
                LogLimiter.Peers.Write(LogLevel.Info, LogLimiter.SourceOf("idle", channel.RemoteAddress), (id, channel.RemoteAddress, timeoutMs),
                    static s => $"channel {s.id} {s.RemoteAddress} sent no whole packet for {s.timeoutMs} ms; closing");
                service.OnError(id, ErrorCore.ERR_SessionSendOrRecvTimeout);
            }
        }
    }
}
