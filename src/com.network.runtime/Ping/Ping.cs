using Engine;

namespace Net;

/// <summary>
/// Keep-alive on a session: sends <see cref="Net.C2G_Ping"/>, measures the round trip, sets the
/// server clock's offset (the server's time is taken to be the reply's time at the middle of the
/// round trip), waits two seconds and repeats until disposed or a call fails.
/// </summary>
public sealed class Ping : IDisposable
{
    /// <summary>The value <see cref="PingValue"/> takes when a ping ends by failure or disposal.</summary>
    public const long FailedPingValue = 460;

    /// <summary>Pause between a reply and the next request, in ms.</summary>
    public const long Interval = 2000;

    /// <summary>The request, made once and sent again on every exchange.</summary>
    public readonly C2G_Ping C2G_Ping = new();

    private readonly Session session;
    private long delay;

    /// <summary>Starts the ping loop at once: the first request goes out during construction.</summary>
    public Ping(Session session)
    {
        this.session = session;
        InstanceId = IdGenerater.Instance.GenerateInstanceId();
        PingAsync().Coroutine();
    }

    /// <summary>Last round-trip time of any ping in ms; 460 after a ping ends by failure or disposal.</summary>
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

    /// <summary>The ping loop (started by the constructor).</summary>
    public async NetTask PingAsync()
    {
        var instanceId = InstanceId;
        try
        {
            while (InstanceId == instanceId)
            {
                var time1 = TimeHelper.ClientNow();
                var response = await session.Call(C2G_Ping);
                if (InstanceId != instanceId)
                {
                    return;
                }

                var time2 = TimeHelper.ClientNow();
                var reply = (G2C_Ping)response;
                Recalculated(reply.Time, time1, time2);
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
            // Any other failure (a reply that is not a G2C_Ping, for one) ends this ping only.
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
}
