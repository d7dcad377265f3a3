/*
 * Checks the client, server and frame times of TimeInfo and its conversions between time stamps
 * and dates. ManualClock replaces the clocks inside the shared instance, so a test moves time by
 * hand and reads the effect through info. Dispose puts the real clocks, offset and zone back.
 */
using Net.Tests.TestDoubles;

namespace Net.Tests;

public class TimeInfoTests : IDisposable
{
    private readonly ManualClock clock = new();
    /// <summary>
    /// The same object that the clock has just patched, so advancing the clock shows up here at
    /// once.
    /// </summary>
    private readonly TimeInfo info = TimeInfo.Instance;

    public void Dispose() => clock.Dispose();

    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(19_999L, 1L)]
    [InlineData(20_000L, 2L)]
    [InlineData(-1L, 0L)]
    [InlineData(-10_000L, -1L)]
    public void ClientNowIsWholeMillisecondsSince1970TruncatedTowardZero(long ticks, long expectedMs)
    {
        // A millisecond has 10,000 ticks: 19,999 gives 1 and 20,000 gives 2. For -1 the result is
        // 0, where rounding down would give -1.
        clock.SetTicks(ticks);

        Assert.Equal(expectedMs, info.ClientNow);
    }

    [Fact]
    public void BeforeAnyPingReplyServerNowEqualsClientNow()
    {
        Assert.Equal(info.ClientNow, info.ServerNow());
    }

    [Fact]
    public void TheOffsetShiftsServerNowAndServerFrameTimeAlike()
    {
        info.Update();
        info.ServerMinusClientTime = 5000;

        // Moves the current time 16 ms past the stored frame time, so the two checks below start
        // from different values and both must show the offset.
        clock.Advance(16);

        Assert.Equal(info.ClientNow + 5000, info.ServerNow());
        Assert.Equal(info.ClientFrameTime() + 5000, info.ServerFrameTime());
    }

    [Fact]
    public void TheFrameTimeChangesOnlyWhenTheFrameIsUpdated()
    {
        info.Update();
        var frame = info.ClientFrameTime();

        clock.Advance(7);

        Assert.Equal(frame, info.ClientFrameTime());
        Assert.Equal(frame + 7, info.ClientNow);
        info.Update();
        Assert.Equal(frame + 7, info.ClientFrameTime());
    }

    [Fact]
    public void AFreshClockStartsItsFrameTimeAtTheCurrentClientTime()
    {
        // A new instance does not use the manual clock, so real time may pass between the two
        // reads; hence the one-second allowance.
        var fresh = new TimeInfo();

        Assert.InRange(fresh.FrameTime, fresh.ClientNow - 1000, fresh.ClientNow);
        Assert.InRange(fresh.FrameTime, 1_700_000_000_000, long.MaxValue);
    }

    [Fact]
    public void ServerTimeRunsOnFromTheLastReportedValue()
    {
        info.ServerTime = 1_000_000;

        clock.Advance(250);

        // Setting ServerTime ties the value to the current clock, and reading adds what has passed
        // since: 1,000,000 + 250.
        Assert.Equal(1_000_250, info.ServerTime);
    }

    [Theory]
    [InlineData(0, 0L, "1970-01-01T00:00:00")]
    [InlineData(8, 0L, "1970-01-01T08:00:00")]
    [InlineData(8, 1500L, "1970-01-01T08:00:01.5")]
    [InlineData(-5, 86_400_000L, "1970-01-01T19:00:00")]
    public void ToDateTimeCountsFromTheZoneEpoch(int zone, long timeStamp, string expected)
    {
        // Zone -5 puts the epoch at 19:00 on 31 December 1969, so a stamp of 86,400,000 (one day)
        // lands on 19:00 on 1 January 1970.
        info.TimeZone = zone;

        var instant = info.ToDateTime(timeStamp);

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), instant, TimeSpan.Zero);
        Assert.Equal(timeStamp, info.Transition(instant));
    }

    [Theory]
    [InlineData(1L, 0L)]
    [InlineData(-1L, 0L)]
    [InlineData(-19_999L, -1L)]
    [InlineData(30_000L, 3L)]
    public void TransitionTruncatesTowardZero(long ticksAfterEpoch, long expectedMs)
    {
        info.TimeZone = 8;
        var epoch = info.ToDateTime(0);

        // Ticks are counted from the zone's own epoch: -19,999 ticks is -1.9999 ms and becomes -1,
        // not -2.
        Assert.Equal(expectedMs, info.Transition(epoch.AddTicks(ticksAfterEpoch)));
    }

    [Fact]
    public void DisposeClearsTheSharedInstance()
    {
        var shared = TimeInfo.Instance;
        try
        {
            shared.Dispose();

            Assert.Null(TimeInfo.Instance);
        }
        finally
        {
            // Must be put back even when the assertion fails, because the clock's Dispose and
            // later tests go through the shared instance.
            TimeInfo.Instance = shared;
        }
    }
}
