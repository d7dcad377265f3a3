using Engine;

namespace Net;

/// <summary>
/// Keep-alive on a session: sends <see cref="Net.C2G_Ping"/>, measures the round trip, sets the
/// server clock's offset (the server's time is taken to be the reply's time at the middle of the
/// round trip), waits two seconds and repeats until disposed. A ping unanswered within
/// <see cref="PingLimits.AnswerTimeout"/>, or refused, is counted and the next one follows; a session
/// that has received nothing for <see cref="PingLimits.SilenceLimit"/> is closed with
/// <see cref="ErrorCore.ERR_SessionSendOrRecvTimeout"/>, so its owner learns that the peer has gone.
/// </summary>
public sealed class Ping : IDisposable
{
    /// <summary>The value <see cref="PingValue"/> takes when a ping is lost or ends by failure or disposal.</summary>
    public const long FailedPingValue = 460;

    /// <summary>Pause between a reply and the next request, in ms.</summary>
    public const long Interval = 2000;

    /// <summary>The request, made once and sent again on every exchange.</summary>
    public readonly C2G_Ping C2G_Ping = new();

    private readonly Session session;
    private readonly PingLimits limits;
    private long delay;

    /// <summary>Starts the ping loop at once with <see cref="PingLimits.Default"/>: the first request goes out during construction.</summary>
    public Ping(Session session)
        : this(session, PingLimits.Default)
    {
    }

    /// <summary>Starts the ping loop at once with the given limits: the first request goes out during construction.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A limit is out of range (<see cref="PingLimits.Checked"/>).</exception>
    public Ping(Session session, PingLimits limits)
    {
        this.session = session;
        this.limits = limits.Checked();
        InstanceId = IdGenerater.Instance.GenerateInstanceId();
        PingAsync().Coroutine();
    }

    /// <summary>Last round-trip time of any ping in ms; 460 after a ping is lost or ends by failure or disposal.</summary>
    public static long PingValue { get; private set; }

    /// <summary>Label used in log lines.</summary>
    public long Id { get; set; }

    /// <summary>0 once disposed.</summary>
    public long InstanceId { get; private set; }

    public bool IsDisposed => InstanceId == 0;

    /// <summary>Told each new round-trip time (ms).</summary>
    public Action<long>? OnPingRecalculated { get; set; }

    public TimeInfo TimeInfo => TimeInfo.Instance;

    /// <summary>The last round-trip time of this ping in ms.</summary>
    public long Delay => delay;

    /// <summary>Pings of this loop that went unanswered or were refused.</summary>
    public int LostPings { get; private set; }

    /// <summary>The ping loop (started by the constructor).</summary>
    public async NetTask PingAsync()
    {
        var instanceId = InstanceId;
        try
        {
            while (InstanceId == instanceId)
            {
                var time1 = TimeHelper.ClientNow();
                var reply = await Exchange();
                if (InstanceId != instanceId)
                {
                    return;
                }

                if (reply is not null)
                {
                    Recalculated(reply.Time, time1, TimeHelper.ClientNow());
                }

                if (Silent())
                {
                    Close();
                    return;
                }

                await TimerManager.WaitAsync(Interval);
            }
        }
        catch (RpcException e)
        {
            EngineLog.Info($"ping error: {Id} {e.Error}");
            PingValue = FailedPingValue;
        }
        catch (Exception e)
        {
            EngineLog.Error($"ping error: \n{e}");
            PingValue = FailedPingValue;
        }
    }

    public void Dispose()
    {
        PingValue = FailedPingValue;
        InstanceId = 0;
    }

    /// <summary>Applies one exchange: sent at client time <paramref name="time1"/>, answered with <paramref name="serverTime"/>, received at <paramref name="time2"/>.</summary>
    internal void Recalculated(long serverTime, long time1, long time2)
    {
        delay = time2 - time1;
        PingValue = delay;
        OnPingRecalculated?.Invoke(delay);
        TimeInfo.Instance.ServerTime = serverTime;
        TimeInfo.Instance.ServerMinusClientTime = serverTime + delay / 2 - time2;
    }

    /// <summary>
    /// One request and its answer: the reply, or null when it was not answered in time or was
    /// refused (the loop goes on). A closed session fails with <see cref="RpcException"/>, which ends the loop.
    /// </summary>
    private async NetTask<G2C_Ping?> Exchange()
    {
        var timedOut = new NetCancellationToken();
        var answered = new NetCancellationToken();
        CancelAfter(timedOut, answered).Coroutine();
        IResponse response;
        try
        {
            response = await session.Call(C2G_Ping, timedOut);
        }
        catch (RpcException e) when (!session.IsDisposed)
        {
            // A refusal (or an answer of another type) from a peer that is still there.
            Lost($"refused ({e.Error})");
            return null;
        }
        finally
        {
            answered.Cancel();
        }

        if (response is G2C_Ping { Error: not ErrorCore.ERR_Cancel } reply)
        {
            return reply;
        }

        Lost($"no answer within {limits.AnswerTimeout.TotalMilliseconds:0} ms");
        return null;
    }

    private async NetTask CancelAfter(NetCancellationToken timedOut, NetCancellationToken answered)
    {
        if (await TimerManager.WaitAsync((long)limits.AnswerTimeout.TotalMilliseconds, answered))
        {
            timedOut.Cancel();
        }
    }

    private void Lost(string why)
    {
        LostPings++;
        PingValue = FailedPingValue;
        if (NetLogLimits.Pings.TryPass(out var held))
        {
            EngineLog.Info(Engine.LogThrottle.WithHeld($"ping {Id} to {session.RemoteAddress}: {why}", held));
        }
    }

    private bool Silent() => TimeInfo.Instance.SteadyNow - session.LastRecvSteady >= (long)limits.SilenceLimit.TotalMilliseconds;

    private void Close()
    {
        var silence = TimeInfo.Instance.SteadyNow - session.LastRecvSteady;
        EngineLog.Warning($"session {session.Id} to {session.RemoteAddress}: nothing received for {silence} ms; closing it");
        PingValue = FailedPingValue;
        InstanceId = 0;
        session.Error = ErrorCore.ERR_SessionSendOrRecvTimeout;
        session.Dispose();
    }
}
