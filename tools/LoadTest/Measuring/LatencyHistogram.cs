namespace LoadTest.Measuring;

/// <summary>
/// Call latencies in microseconds in fixed log-linear buckets (exact below 1,024 µs, then 512
/// buckets per power of two, about 0.2% wide), so recording allocates nothing however long a run is.
/// </summary>
public sealed class LatencyHistogram
{
    private const int LinearBuckets = 1024;
    private const int SubBuckets = 512;
    private const int Octaves = 32;

    private readonly long[] counts = new long[LinearBuckets + (Octaves * SubBuckets)];

    public long Count { get; private set; }

    public long MaxMicroseconds { get; private set; }

    public void Record(long microseconds)
    {
        if (microseconds < 0)
        {
            microseconds = 0;
        }

        counts[Index(microseconds)]++;
        Count++;
        if (microseconds > MaxMicroseconds)
        {
            MaxMicroseconds = microseconds;
        }
    }

    /// <summary>The smallest recorded bucket's upper edge below which <paramref name="fraction"/> of the samples lie; 0 when empty.</summary>
    public long Percentile(double fraction)
    {
        if (Count == 0)
        {
            return 0;
        }

        var rank = (long)Math.Ceiling(fraction * Count);
        rank = Math.Clamp(rank, 1, Count);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return Math.Min(UpperEdge(i), MaxMicroseconds);
            }
        }

        return MaxMicroseconds;
    }

    /// <summary>The buckets that hold samples, for a histogram recorded in another process.</summary>
    public BucketCount[] NonEmptyBuckets()
    {
        var buckets = new List<BucketCount>();
        for (var i = 0; i < counts.Length; i++)
        {
            if (counts[i] != 0)
            {
                buckets.Add(new BucketCount(i, counts[i]));
            }
        }

        return [.. buckets];
    }

    /// <summary>Adds the samples of another histogram, given by its non-empty buckets and its largest sample.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A bucket index or count is out of range.</exception>
    public void Add(IReadOnlyList<BucketCount> buckets, long maxMicroseconds)
    {
        ArgumentNullException.ThrowIfNull(buckets);
        foreach (var bucket in buckets)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(bucket.Index, nameof(buckets));
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(bucket.Index, counts.Length, nameof(buckets));
            ArgumentOutOfRangeException.ThrowIfNegative(bucket.Count, nameof(buckets));
            counts[bucket.Index] += bucket.Count;
            Count += bucket.Count;
        }

        MaxMicroseconds = Math.Max(MaxMicroseconds, maxMicroseconds);
    }

    public LatencySummary Summary() =>
        new(Count, Percentile(0.50), Percentile(0.90), Percentile(0.99), MaxMicroseconds);

    private static int Index(long value)
    {
        if (value < LinearBuckets)
        {
            return (int)value;
        }

        // value in [2^k, 2^(k+1)) with k >= 10: keep its top 10 bits.
        var k = 63 - (int)long.LeadingZeroCount(value);
        var shift = k - 9;
        var octave = Math.Min(k - 10, Octaves - 1);
        var sub = (int)(value >> shift) - SubBuckets;
        return LinearBuckets + (octave * SubBuckets) + Math.Clamp(sub, 0, SubBuckets - 1);
    }

    private static long UpperEdge(int index)
    {
        if (index < LinearBuckets)
        {
            return index;
        }

        var octave = (index - LinearBuckets) / SubBuckets;
        var sub = (index - LinearBuckets) % SubBuckets;
        var shift = octave + 1;
        return ((long)(SubBuckets + sub + 1) << shift) - 1;
    }
}

/// <summary>One bucket of a <see cref="LatencyHistogram"/>: its index and how many samples it holds.</summary>
public readonly record struct BucketCount(int Index, long Count);

/// <summary>Call count and latency percentiles in microseconds.</summary>
public readonly record struct LatencySummary(long Count, long P50, long P90, long P99, long Max)
{
    public override string ToString() =>
        $"p50 {Ms(P50)} ms, p90 {Ms(P90)} ms, p99 {Ms(P99)} ms, max {Ms(Max)} ms ({Count} samples)";

    private static string Ms(long microseconds) => (microseconds / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
}
