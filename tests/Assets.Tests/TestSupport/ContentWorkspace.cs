using TestSupport;
using System.Text;
using Assets.Content;
using ContentBuilder;
using DevServer;
using Engine;

namespace Assets.Tests;

/// <summary>
/// One test's world: temporary source, publish, cache and built-in folders, the content server on
/// 127.0.0.1 serving the publish folder, and a headless engine whose frames drive the operations.
/// </summary>
internal sealed class ContentWorkspace : IDisposable
{
    public const string Package = "DefaultPackage";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <param name="window">Draw in the real window (under Xvfb on machines without a display) instead of headless.</param>
    public ContentWorkspace(bool window = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "assets-tests-" + Guid.NewGuid().ToString("N"));
        Source = Dir("source");
        Publish = Dir("publish");
        CacheRoot = Dir("cache");
        BuiltinRoot = Dir("builtin");
        ResourcesRoot = Dir("resources");
        Engine = HeadlessEngine.Start(window ? new SharedWindow() : null);
        Server = ContentServer.Start(Publish);
    }

    public string Root { get; }

    public string Source { get; }

    public string Publish { get; }

    public string CacheRoot { get; }

    public string BuiltinRoot { get; }

    public string ResourcesRoot { get; }

    public EngineRuntime Engine { get; }

    public ContentServer Server { get; }

    public TestDecryptionServices Decryption { get; } = new();

    public static string SigningKey => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem"));

    /// <summary>The package host URL exactly as the launcher forms it (content root + "/CDN/PC/" + version).</summary>
    public string HostUrl(string version) => Server.ContentRootUrl + "/CDN/PC/" + version;

    public string CacheFiles => Path.Combine(CacheRoot, Package, "files");

    public string PackageFolder(string version) => Path.Combine(Publish, "CDN", "PC", version);

    public void WriteSource(string relative, string text) => WriteSource(relative, Encoding.UTF8.GetBytes(text));

    public void WriteSource(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildResult Build(string version, Func<BuildOptions, BuildOptions>? adjust = null)
    {
        var options = new BuildOptions
        {
            SourceFolder = Source,
            OutputFolder = Publish,
            ContentVersion = version,
            SigningKeyPem = SigningKey,
            XorPrefixes = ["Assets/Artwork/"],
            OffsetPrefixes = ["Assets/Config/"],
        };
        return PackageBuilder.Build(adjust is null ? options : adjust(options));
    }

    /// <summary>A fresh start of the client: the manager forgets its packages; cache and built-in folders stay.</summary>
    public AssetPackage NewRun()
    {
        AssetSystem.Reset();
        AssetSystem.Initialize();
        AssetSystem.SetOperationSystemMaxTimeSlice(30);
        return AssetSystem.CreatePackage(Package);
    }

    public HostParameters Host(string version, IRemoteServices? remote = null, string? publicKey = null) => new()
    {
        DecryptionServices = Decryption,
        RemoteServices = remote ?? new TestRemoteServices(HostUrl(version)),
        ManifestPublicKey = publicKey ?? DevelopmentKeys.ManifestPublicKeyPem,
        CacheRoot = CacheRoot,
        BuiltinRoot = BuiltinRoot,
    };

    public OfflineParameters Offline() => new()
    {
        DecryptionServices = Decryption,
        ManifestPublicKey = DevelopmentKeys.ManifestPublicKeyPem,
        CacheRoot = CacheRoot,
        BuiltinRoot = BuiltinRoot,
    };

    /// <summary>Runs frames until the operation has ended (failing the test after a minute).</summary>
    public T Run<T>(T operation) where T : AssetOperation
    {
        Assert.True(Engine.RunUntil(() => operation.IsDone, Limit), $"{typeof(T).Name} did not end within {Limit}.");
        return operation;
    }

    /// <summary>The launcher's path up to the downloader: initialise, request the version, update the manifest.</summary>
    public PackageDownloader PrepareHost(AssetPackage package, HostParameters parameters)
    {
        Succeeded(Run(package.InitializeAsync(parameters)));
        var version = Succeeded(Run(package.RequestPackageVersionAsync(appendTimestamp: false)));
        Succeeded(Run(package.UpdatePackageManifestAsync(version.PackageVersion)));
        return package.CreateResourceDownloader(50, 3, 60);
    }

    public static T Succeeded<T>(T operation) where T : AssetOperation
    {
        Assert.True(operation.Status == OperationStatus.Succeeded, $"{typeof(T).Name}: {operation.Status} {operation.Error}");
        return operation;
    }

    public string[] CachedNames() =>
        Directory.Exists(CacheFiles) ? [.. Directory.GetFiles(CacheFiles).Select(Path.GetFileName).Order()!] : [];

    public void Dispose()
    {
        Server.Dispose();
        AssetSystem.Reset();
        Engine.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a finishing background read; the temp folder is cleaned by the OS.
        }
    }

    private string Dir(string name)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
