/*
 * Checks a log throttle against a clock the test moves by hand, counted in Stopwatch ticks, so no
 * real time passes. Calls to TryPass spend the burst, and moving `now` forward earns passes back.
 */
using System.Diagnostics;

namespace Engine.Tests;

public class LogThrottleTests
{
    [Fact]
    public void ABurstPassesThenOneLineAnIntervalCarryingTheCountHeldBack()
    {
        long now = 0;
        var throttle = new LogThrottle(3, TimeSpan.FromSeconds(1), () => now);

        var passed = Enumerable.Range(0, 10).Count(_ => throttle.TryPass(out long _));
        now += Stopwatch.Frequency / 2;
        var early = throttle.TryPass(out _);
        now += Stopwatch.Frequency / 2;
        var later = throttle.TryPass(out var held);

        Assert.Equal(3, passed);
        Assert.False(early);
        Assert.True(later);
        // Seven of the first ten calls were refused, and so was the one at half a second: 7 + 1 =
        // 8.
        Assert.Equal(8, held);
        Assert.Equal("line (8 similar lines suppressed)", LogThrottle.WithHeld("line", held));
        Assert.Equal("line", LogThrottle.WithHeld("line", 0));
    }

    [Fact]
    public void ALongPauseRefillsNoMoreThanTheBurst()
    {
        long now = 0;
        var throttle = new LogThrottle(2, TimeSpan.FromSeconds(1), () => now);
        Assert.True(throttle.TryPass(out _));
        Assert.True(throttle.TryPass(out _));

        // An hour at one pass a second would earn 3600 passes, but only the burst of 2 may come
        // back.
        now += Stopwatch.Frequency * 3600;

        Assert.Equal(2, Enumerable.Range(0, 10).Count(_ => throttle.TryPass(out long _)));
    }

    [Theory]
    [InlineData(5, 10, "xxxxx")]
    [InlineData(12, 10, "xxxxxxxxxx… (12 characters)")]
    public void CutKeepsTheStartAndSaysHowLongTheTextWas(int length, int max, string expected) =>
        Assert.Equal(expected, LogThrottle.Cut(new string('x', length), max));
}
