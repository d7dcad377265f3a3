using System.Diagnostics;

namespace LoadTest.Running;

/// <summary>
/// Spaces one session's calls at a steady rate: each call has its slot, one period after the one
/// before, and a call that comes late is followed at once rather than the rate dropping. Each
/// session starts at its own point of the first period, so many sessions do not call in bursts.
/// </summary>
public sealed class CallPacing
{
    private readonly long period;
    private long next;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="callsPerSecond"/> is not above zero.</exception>
    public CallPacing(double callsPerSecond, Random random)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(callsPerSecond);
        ArgumentNullException.ThrowIfNull(random);
        period = Math.Max(1, (long)(Stopwatch.Frequency / callsPerSecond));
        next = Stopwatch.GetTimestamp() + random.NextInt64(period);
    }

    /// <summary>Milliseconds to wait before the next call (0 when its slot has come), and takes that slot.</summary>
    public long TakeNextSlot()
    {
        var now = Stopwatch.GetTimestamp();
        var slot = next;
        next = Math.Max(slot, now) + period;
        return slot <= now ? 0 : ((slot - now) * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
    }
}
