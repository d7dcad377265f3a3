/*
 * Checks that latency histograms filled separately can be combined, through their non-empty
 * buckets and maximum, into one with the same summary and 99.9th percentile as a histogram that
 * recorded every sample. A bucket with an index or count out of range must be refused.
 */
using LoadTest.Measuring;

namespace Faults.Tests.Load;

public class LatencyHistogramMergeTests
{
    [Fact]
    public void HistogramsFromSeveralProcessesAddUpToTheOneThatSawEverySample()
    {
        var random = new Random(7);
        var whole = new LatencyHistogram();
        var parts = new[] { new LatencyHistogram(), new LatencyHistogram(), new LatencyHistogram() };
        // The exponent is uniform, so samples run from 1 to just under 16,777,216 (2^24), and the
        // modulo deals each part 10,000.
        for (var i = 0; i < 30_000; i++)
        {
            // Both sides of the exact range and several octaves above it.
            var sample = (long)Math.Pow(2, random.NextDouble() * 24);
            whole.Record(sample);
            parts[i % parts.Length].Record(sample);
        }

        var merged = new LatencyHistogram();
        foreach (var part in parts)
        {
            merged.Add(part.NonEmptyBuckets(), part.MaxMicroseconds);
        }

        Assert.Equal(whole.Summary(), merged.Summary());
        Assert.Equal(whole.Percentile(0.999), merged.Percentile(0.999));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1_000_000, 1)]
    [InlineData(3, -5)]
    public void ABucketFromOutsideTheHistogramIsRefused(int index, long count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LatencyHistogram().Add([new BucketCount(index, count)], 10));
}
