using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Tasks;

/// <summary>
/// A timer pass with many scheduled timers of which none is due, beside its floor: reading the
/// server clock, which every such pass has to do once; repeating timers are due on the steady
/// clock, which such a pass reads as well.
/// </summary>
[MemoryDiagnoser]
public class TimerPassBenchmarks
{
    private long[] ids = Array.Empty<long>();

    [Params(100_000)]
    public int ScheduledTimers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ids = new long[ScheduledTimers];
        for (var i = 0; i < ids.Length; i++)
        {
            // Due in 1 to 28 hours: nothing comes due while the benchmark runs.
            ids[i] = TimerManager.NewRepeatedTimer(3_600_000 + i, TimerType.WaitTimer, null);
        }

        TimerManager.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        for (var i = 0; i < ids.Length; i++)
        {
            TimerManager.Remove(ref ids[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public long ReadServerClock() => TimeInfo.Instance.ServerNow();

    [Benchmark]
    public long ReadServerAndSteadyClocks() => TimeInfo.Instance.ServerNow() + TimeInfo.Instance.SteadyNow;

    [Benchmark]
    public void TimerPassNothingDue() => TimerManager.Update();
}
