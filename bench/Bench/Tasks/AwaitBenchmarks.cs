using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Tasks;

/// <summary>
/// A routine that awaits an already completed pooled task, read by its caller; beside the same
/// shape written with the platform's allocation-free <see cref="ValueTask{TResult}"/>.
/// </summary>
[MemoryDiagnoser]
public class AwaitBenchmarks
{
    [Benchmark(Baseline = true)]
    public int AwaitCompletedValueTask() => AwaitValueTask().GetAwaiter().GetResult();

    [Benchmark]
    public int AwaitCompletedPooledTask() => AwaitPooled().GetResult();

    private static async ValueTask<int> AwaitValueTask()
    {
        return await new ValueTask<int>(1);
    }

    private static async NetTask<int> AwaitPooled()
    {
        var task = NetTask<int>.Create(true);
        task.SetResult(1);
        return await task;
    }
}
