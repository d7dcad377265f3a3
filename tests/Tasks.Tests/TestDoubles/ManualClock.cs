namespace Net.Tests.TestDoubles;

/// <summary>
/// Drives <see cref="TimeInfo.Instance"/> from clocks the test moves by hand: <see cref="Advance"/>
/// lets time pass (device and steady clock alike); <see cref="SetTicks"/> sets the device clock alone.
/// </summary>
internal sealed class ManualClock : IDisposable
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly Func<DateTime> previousClock;
    private readonly Func<long> previousSteadyClock;
    private readonly long previousOffset;
    private readonly int previousZone;
    private DateTime now;

    // Far behind the real steady clock, so waits a test leaves behind fall due once it is restored.
    private long steadyNow = -1_000_000_000_000;

    public ManualClock(long startMs = 1_700_000_000_000)
    {
        var info = TimeInfo.Instance;
        previousClock = info.UtcNow;
        previousSteadyClock = info.SteadyClock;
        previousOffset = info.ServerMinusClientTime;
        previousZone = info.TimeZone;
        now = Epoch.AddMilliseconds(startMs);
        info.UtcNow = () => now;
        info.SteadyClock = () => steadyNow;
        info.ServerMinusClientTime = 0;
    }

    public long NowMs => (now.Ticks - Epoch.Ticks) / 10000;

    public void Advance(long ms)
    {
        now = now.AddMilliseconds(ms);
        steadyNow += ms;
    }

    public void SetTicks(long ticksSinceEpoch) => now = new DateTime(Epoch.Ticks + ticksSinceEpoch, DateTimeKind.Utc);

    public void Dispose()
    {
        var info = TimeInfo.Instance;
        info.UtcNow = previousClock;
        info.SteadyClock = previousSteadyClock;
        info.ServerMinusClientTime = previousOffset;
        info.TimeZone = previousZone;
    }
}
