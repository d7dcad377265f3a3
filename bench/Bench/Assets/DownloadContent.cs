using Assets;
using Assets.Content;
using ContentBuilder;
using DevServer;
using Engine;

namespace Bench.Assets;

/// <summary>
/// 200 files of 50 MB in total, built into a signed package and served by the local content server,
/// with a fresh cache for each download and the plain parallel fetch that is the downloads' baseline.
/// </summary>
internal sealed class DownloadContent : IDisposable
{
    public const int FileCount = 200;
    private const int FileSize = 50 * 1024 * 1024 / FileCount;
    private readonly string root;
    private readonly ContentServer server;
    private readonly HttpClient client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });

    public DownloadContent()
    {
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
        Names = [.. Directory.GetFiles(result.PackageFolder).Select(Path.GetFileName).Where(n => n!.Length == 64)!];
        server = ContentServer.Start(Path.Combine(root, "publish"));
        HostUrl = server.ContentRootUrl + "/CDN/PC/1.0.0.1";
    }

    public string[] Names { get; }

    public string HostUrl { get; }

    public string Root => root;

    /// <summary>A package on an empty cache with its manifest loaded, ready to download every file; frames run on <paramref name="engine"/> meanwhile.</summary>
    public AssetPackage FreshPackage(EngineRuntime engine)
    {
        var cache = Path.Combine(root, "cache");
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        AssetSystem.Reset();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage("DefaultPackage");
        Wait(engine, package.InitializeAsync(new HostParameters
        {
            RemoteServices = new Remote(HostUrl),
            ManifestPublicKey = DevelopmentKeys.ManifestPublicKeyPem,
            CacheRoot = cache,
            BuiltinRoot = Path.Combine(root, "none"),
        }));
        var version = Wait(engine, package.RequestPackageVersionAsync(false));
        Wait(engine, package.UpdatePackageManifestAsync(version.PackageVersion));
        return package;
    }

    /// <summary>The baseline: every file fetched into memory, 50 at a time, and thrown away; on the thread pool, off the main thread.</summary>
    public void FetchIntoMemory() => Task.Run(async () =>
    {
        using var gate = new SemaphoreSlim(50);
        await Task.WhenAll(Names.Select(async name =>
        {
            await gate.WaitAsync();
            try
            {
                await using var body = await client.GetStreamAsync(HostUrl + "/" + name);
                await body.CopyToAsync(Stream.Null);
            }
            finally
            {
                gate.Release();
            }
        }));
    }).GetAwaiter().GetResult();

    /// <summary>Empties the folders the saving fetches write to, outside their timing, as the downloader's fresh cache is made outside its own.</summary>
    public void EmptySavedFolders()
    {
        foreach (var name in new[] { "plain", "floor" })
        {
            var folder = Path.Combine(root, name);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>The same fetch, each body then saved to a file, as any download that keeps its files must.</summary>
    public void FetchIntoFiles() => Task.Run(async () =>
    {
        var folder = Path.Combine(root, "plain");
        using var gate = new SemaphoreSlim(50);
        await Task.WhenAll(Names.Select(async name =>
        {
            await gate.WaitAsync();
            try
            {
                await File.WriteAllBytesAsync(Path.Combine(folder, name), await client.GetByteArrayAsync(HostUrl + "/" + name));
            }
            finally
            {
                gate.Release();
            }
        }));
    }).GetAwaiter().GetResult();

    /// <summary>
    /// The least the cache's rules ask of any download, written plainly without the downloader: each body
    /// read into a pooled buffer and hashed as it arrives, its SHA-256 compared, written to a temporary
    /// file in one write and moved to its name.
    /// </summary>
    public void FetchCheckAndMove() => Task.Run(async () =>
    {
        var folder = Path.Combine(root, "floor");
        using var gate = new SemaphoreSlim(50);
        await Task.WhenAll(Names.Select(async name =>
        {
            await gate.WaitAsync();
            var temp = Path.Combine(folder, name + ".tmp");
            try
            {
                var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(FileSize + 1);
                try
                {
                    using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
                    await using var body = await client.GetStreamAsync(HostUrl + "/" + name);
                    var total = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer.AsMemory(total))) > 0)
                    {
                        hash.AppendData(buffer, total, read);
                        total += read;
                    }

                    if (Convert.ToHexStringLower(hash.GetHashAndReset()) != name)
                    {
                        throw new InvalidOperationException($"{name}: the bytes do not match their hash.");
                    }

                    using var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, total);
                    RandomAccess.Write(file, buffer.AsSpan(0, total), 0);
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }

                File.Move(temp, Path.Combine(folder, name));
            }
            finally
            {
                gate.Release();
            }
        }));
    }).GetAwaiter().GetResult();

    public static T Wait<T>(EngineRuntime engine, T operation) where T : AssetOperation
    {
        engine.RunUntil(() => operation.IsDone, TimeSpan.FromMinutes(2));
        if (operation.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException($"{typeof(T).Name} failed: {operation.Error}");
        }

        return operation;
    }

    public void Dispose()
    {
        server.Dispose();
        client.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private sealed class Remote(string host) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => host + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => host + "/" + fileName;
    }
}
