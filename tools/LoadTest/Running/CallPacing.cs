using System.Diagnostics;

namespace LoadTest.Running;

/// <summary>
/// Spaces one session's calls at a steady rate: each call has its slot, one period after the one
/// before, and a call that comes late is followed at once rather than the rate dropping. Each
/// session starts at its own point of the first period, so many sessions do not call in bursts.
/// </summary>
public sealed class CallPacing
{
    private readonly Func<long> clock;
    private readonly long frequency;
    private readonly long period;
    private long next;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="callsPerSecond"/> is not above zero.</exception>
    public CallPacing(double callsPerSecond, Random random)
        : this(callsPerSecond, (random ?? throw new ArgumentNullException(nameof(random))).NextDouble(), Stopwatch.GetTimestamp, Stopwatch.Frequency)
    {
    }

    /// <summary>Pacing on <paramref name="clock"/> (ticks, <paramref name="frequency"/> a second), the first slot <paramref name="phase"/> (0 to 1) of a period from now.</summary>
    internal CallPacing(double callsPerSecond, double phase, Func<long> clock, long frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(callsPerSecond);
        this.clock = clock;
        this.frequency = frequency;
        period = Math.Max(1, (long)(frequency / callsPerSecond));
        next = clock() + (long)(phase * period);
    }

    /// <summary>Milliseconds to wait before the next call (0 when its slot has come), and takes that slot.</summary>
    public long TakeNextSlot()
    {
        var now = clock();
        var slot = next;
        next = Math.Max(slot, now) + period;
        // Rounded up: a wait rounded down would call before the slot, and faster than the rate.
        return slot <= now ? 0 : ((slot - now) * 1000 + frequency - 1) / frequency;
    }
}
