using System.Diagnostics;

namespace Engine;

/// <summary>
/// Bounds one kind of log line that outside input can cause: the first <see cref="Burst"/> lines
/// pass, then one per <see cref="Interval"/>; the line that passes after a pause is told how many
/// were held back since the last one, so the count is never lost. Safe from any thread.
/// </summary>
public sealed class LogThrottle
{
    private readonly object gate = new();
    private readonly Func<long> clock;
    private TokenBucket bucket;
    private long suppressed;

    /// <summary>A throttle that passes <paramref name="burst"/> lines at once and one per <paramref name="interval"/> after.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The burst is below 1 or the interval not positive.</exception>
    public LogThrottle(int burst, TimeSpan interval)
        : this(burst, interval, Stopwatch.GetTimestamp)
    {
    }

    /// <summary>As the public constructor, measuring time in stopwatch ticks from <paramref name="clock"/> (test seam).</summary>
    internal LogThrottle(int burst, TimeSpan interval, Func<long> clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        Burst = burst;
        Interval = interval;
        this.clock = clock;
        bucket = new TokenBucket(burst, Math.Max(1, interval.TotalSeconds * Stopwatch.Frequency), clock());
    }

    /// <summary>Lines that pass at once, before the rate applies.</summary>
    public int Burst { get; }

    /// <summary>The time between two lines once the burst is spent.</summary>
    public TimeSpan Interval { get; }

    /// <summary>
    /// True when a line may be written now; <paramref name="held"/> is then the number of lines held
    /// back since the last one that passed. False counts the line as held back.
    /// </summary>
    public bool TryPass(out long held)
    {
        lock (gate)
        {
            if (!bucket.HasToken(clock()))
            {
                suppressed++;
                held = 0;
                return false;
            }

            bucket.Take();
            held = suppressed;
            suppressed = 0;
            return true;
        }
    }

    /// <summary>
    /// <paramref name="line"/> with the count of held-back lines after it, when there were any:
    /// "… (N similar lines suppressed)".
    /// </summary>
    public static string WithHeld(string line, long held) =>
        held == 0 ? line : $"{line} ({held} similar lines suppressed)";

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="maxChars"/> characters, with the length it had
    /// when cut, so one line from outside cannot grow a log by more than that.
    /// </summary>
    public static string Cut(string text, int maxChars)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= maxChars ? text : string.Concat(text.AsSpan(0, maxChars), $"… ({text.Length} characters)");
    }
}
