using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>Runs the benchmarks picked by the command line, in Release:
/// <c>dotnet run -c Release --project bench/Bench -- --filter '*Engine*'</c>.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
