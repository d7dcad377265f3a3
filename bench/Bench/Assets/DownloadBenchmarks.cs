using Assets;
using Assets.Content;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentBuilder;
using DevServer;
using Engine;

namespace Bench.Assets;

/// <summary>
/// 200 files of 50 MB in total from the local content server: the package downloader (50 at a time,
/// to temporary files, hashed, moved into the cache) beside a plain parallel HttpClient that fetches
/// the same files, 50 at a time, and throws the bytes away (and, for context, the same fetch saving
/// each file).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20, invocationCount: 1)]
public class DownloadBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 50 * 1024 * 1024 / FileCount;
    private string root = "";
    private string hostUrl = "";
    private string[] names = [];
    private ContentServer? server;
    private EngineRuntime? engine;
    private HttpClient? client;
    private AssetPackage? package;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        root = Path.Combine(Path.GetTempPath(), "bench-download-" + Guid.NewGuid().ToString("N"));
        var random = new Random(1);
        for (var i = 0; i < FileCount; i++)
        {
            var path = Path.Combine(root, "source", "Assets", "Data", $"f{i:000}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }

        var result = PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = Path.Combine(root, "source"),
            OutputFolder = Path.Combine(root, "publish"),
            ContentVersion = "1.0.0.1",
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
        });
        names = [.. Directory.GetFiles(result.PackageFolder).Select(Path.GetFileName).Where(n => n!.Length == 64)!];
        server = ContentServer.Start(Path.Combine(root, "publish"));
        hostUrl = server.ContentRootUrl + "/CDN/PC/1.0.0.1";
        client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });
        engine = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        server?.Dispose();
        client?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup(Target = nameof(PackageDownloader))]
    public void FreshCache()
    {
        var cache = Path.Combine(root, "cache");
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        AssetSystem.Reset();
        AssetSystem.Initialize();
        package = AssetSystem.CreatePackage("DefaultPackage");
        Wait(package.InitializeAsync(new HostParameters
        {
            RemoteServices = new Remote(hostUrl),
            ManifestPublicKey = DevelopmentKeys.ManifestPublicKeyPem,
            CacheRoot = cache,
            BuiltinRoot = Path.Combine(root, "none"),
        }));
        var version = Wait(package.RequestPackageVersionAsync(false));
        Wait(package.UpdatePackageManifestAsync(version.PackageVersion));
    }

    // Runs on the thread pool: this thread is the engine's main thread, whose context only drains in frames.
    [Benchmark(Baseline = true)]
    public void PlainParallelHttpClient() => Task.Run(async () =>
    {
        using var gate = new SemaphoreSlim(50);
        await Task.WhenAll(names.Select(async name =>
        {
            await gate.WaitAsync();
            try
            {
                await using var body = await client!.GetStreamAsync(hostUrl + "/" + name);
                await body.CopyToAsync(Stream.Null);
            }
            finally
            {
                gate.Release();
            }
        }));
    }).GetAwaiter().GetResult();

    /// <summary>The same plain fetch, each body then saved to a file, as any download that keeps its files must.</summary>
    [Benchmark]
    public void PlainParallelHttpClientToFiles() => Task.Run(async () =>
    {
        var folder = Path.Combine(root, "plain");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        using var gate = new SemaphoreSlim(50);
        await Task.WhenAll(names.Select(async name =>
        {
            await gate.WaitAsync();
            try
            {
                await File.WriteAllBytesAsync(Path.Combine(folder, name), await client!.GetByteArrayAsync(hostUrl + "/" + name));
            }
            finally
            {
                gate.Release();
            }
        }));
    }).GetAwaiter().GetResult();

    [Benchmark]
    public void PackageDownloader()
    {
        var downloader = package!.CreateResourceDownloader(50, 3, 60);
        if (downloader.TotalDownloadCount != names.Length)
        {
            throw new InvalidOperationException($"Expected {names.Length} files to download, found {downloader.TotalDownloadCount}.");
        }

        Wait(downloader.BeginDownload());
    }

    private T Wait<T>(T operation) where T : AssetOperation
    {
        engine!.RunUntil(() => operation.IsDone, TimeSpan.FromMinutes(2));
        if (operation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException($"{typeof(T).Name} failed: {operation.Error}");
        }

        return operation;
    }

    private sealed class Remote(string host) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => host + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => host + "/" + fileName;
    }
}
