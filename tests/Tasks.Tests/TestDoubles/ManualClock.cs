namespace Net.Tests.TestDoubles;

/// <summary>Drives <see cref="TimeInfo.Instance"/> from a clock the test moves by hand.</summary>
internal sealed class ManualClock : IDisposable
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly Func<DateTime> previousClock;
    private readonly long previousOffset;
    private readonly int previousZone;
    private DateTime now;

    public ManualClock(long startMs = 1_700_000_000_000)
    {
        var info = TimeInfo.Instance;
        previousClock = info.UtcNow;
        previousOffset = info.ServerMinusClientTime;
        previousZone = info.TimeZone;
        now = Epoch.AddMilliseconds(startMs);
        info.UtcNow = () => now;
        info.ServerMinusClientTime = 0;
    }

    public long NowMs => (now.Ticks - Epoch.Ticks) / 10000;

    public void Advance(long ms) => now = now.AddMilliseconds(ms);

    public void SetTicks(long ticksSinceEpoch) => now = new DateTime(Epoch.Ticks + ticksSinceEpoch, DateTimeKind.Utc);

    public void Dispose()
    {
        var info = TimeInfo.Instance;
        info.UtcNow = previousClock;
        info.ServerMinusClientTime = previousOffset;
        info.TimeZone = previousZone;
    }
}
