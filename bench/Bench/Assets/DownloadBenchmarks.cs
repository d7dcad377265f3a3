using Assets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench.Assets;

/// <summary>
/// 200 files of 50 MB in total from the local content server: the package downloader (50 at a time,
/// to temporary files, hashed, moved into the cache) beside a plain parallel HttpClient that fetches
/// the same files, 50 at a time, and throws the bytes away (and, for context, the same fetch saving
/// each file). The frame loop spins; <see cref="DownloadAtFrameRateRun"/> is the same at 60 frames a second.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20, invocationCount: 1)]
public class DownloadBenchmarks
{
    private DownloadContent? content;
    private EngineRuntime? engine;
    private AssetPackage? package;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        content = new DownloadContent();
        engine = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        content?.Dispose();
    }

    [IterationSetup(Target = nameof(PackageDownloader))]
    public void FreshCache() => package = content!.FreshPackage(engine!);

    [Benchmark(Baseline = true)]
    public void PlainParallelHttpClient() => content!.FetchIntoMemory();

    /// <summary>The same plain fetch, each body then saved to a file, as any download that keeps its files must.</summary>
    [Benchmark]
    public void PlainParallelHttpClientToFiles() => content!.FetchIntoFiles();

    [Benchmark]
    public void PackageDownloader()
    {
        var downloader = package!.CreateResourceDownloader(50, 3, 60);
        if (downloader.TotalDownloadCount != DownloadContent.FileCount)
        {
            throw new InvalidOperationException($"Expected {DownloadContent.FileCount} files to download, found {downloader.TotalDownloadCount}.");
        }

        DownloadContent.Wait(engine!, downloader.BeginDownload());
    }
}
