/*
 * Damages one link of the update at a time and checks that the failure is reported, that nothing
 * bad stays in the cache and that a later run can recover. The faults cover published files,
 * cached files, the manifest and its signature, the server, and the addresses, versions and keys
 * given to the package. Most tests build first, spoil something, then run the steps in order:
 * initialise, request the version, update the manifest, download. PrepareHost goes through the
 * steps before the download, so tests of an earlier step call them one by one.
 */
using System.Text;
using Assets.Content;

namespace Assets.Tests;

public sealed class PackageFaultTests : IDisposable
{
    private readonly ContentWorkspace w = new();

    public PackageFaultTests()
    {
        w.WriteSource("Assets/Text/hello.txt", "hello");
        for (var i = 0; i < 5; i++)
        {
            w.WriteSource($"Assets/Data/blob{i}.bin", PackageUpdateTests.RandomBytes(30_000 + i, i));
        }
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void FileWhoseHashDoesNotMatchIsRetriedRefusedAndNeverCached()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        var victim = downloader.FileNames.First();
        Tamper(Path.Combine(w.PackageFolder("1.0.0.1"), victim));
        // Read after PrepareHost, so the requests for the version and manifest are not counted.
        var before = w.Server.RequestCount;
        string? reported = null;
        downloader.OnDownloadErrorCallback = (name, _) => reported = name;

        var result = w.Run(downloader.BeginDownload());

        Assert.Equal(OperationStatus.Failed, result.Status);
        Assert.Contains(victim, result.Error);
        Assert.Contains("SHA-256", result.Error);
        // The first attempt plus three retries.
        Assert.Contains("4 tries", result.Error);
        Assert.Equal(victim, reported);
        Assert.DoesNotContain(victim, w.CachedNames());
        // A refused file must not leave its partial download behind either.
        Assert.Empty(Directory.GetFiles(Path.Combine(w.CacheRoot, ContentWorkspace.Package, "temp")));
        // A lower bound, because the undamaged files are requested from the same server.
        Assert.True(w.Server.RequestCount - before >= 4);
    }

    [Fact]
    public void RetriesOfAFailedFileWaitLongerEachTime()
    {
        w.Build("1.0.0.1");
        using var missing = new MissingFileServer();
        var package = w.NewRun();
        string? victim = null;
        // Content files are named by 64 characters, which keeps the version and manifest requests
        // on the working server. The first such name is remembered by ??=, so its retries go to
        // the missing server too, while the other files download normally.
        var remote = new SplitRemoteServices(w.HostUrl("1.0.0.1"), missing.Url, name => name.Length == 64 && (victim ??= name) == name);
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1", remote));

        var result = w.Run(downloader.BeginDownload());

        Assert.Equal(OperationStatus.Failed, result.Status);
        Assert.Contains("404", result.Error);
        var at = missing.Requests;
        Assert.Equal(4, at.Length);
        // Pairs each request with the next one: requests at 0, 0.5, 1.5 and 3.5 s give gaps of
        // 0.5, 1 and 2 s.
        var gaps = at.Zip(at.Skip(1), (a, b) => (b - a).TotalSeconds).ToArray();
        // About 0.5 s, 1 s and 2 s, each within ±20%; a loaded machine only makes them longer.
        Assert.True(gaps[0] >= 0.39 && gaps[1] >= 0.79 && gaps[2] >= 1.59, string.Join(", ", gaps));
        Assert.True(gaps[2] > gaps[0], string.Join(", ", gaps));
    }

    [Fact]
    public void ServerDyingMidDownloadFailsCleanlyAndTheNextRunFetchesOnlyWhatIsMissing()
    {
        var build = w.Build("1.0.0.1");
        var folder = w.PackageFolder("1.0.0.1");
        using var dying = new DyingServer(folder);
        var package = w.NewRun();
        string? broken = null;
        // Sends the first content file asked for, and its retries, to the dying server. The name
        // is kept in broken for the checks below.
        var remote = new SplitRemoteServices(w.HostUrl("1.0.0.1"), dying.Url, name =>
            name.Length == 64 && (broken ??= name) == name);
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1", remote));

        var result = w.Run(downloader.BeginDownload());

        Assert.Equal(OperationStatus.Failed, result.Status);
        Assert.Contains(broken!, result.Error);
        // Shows that the dying server was really asked, so the failure does not come from
        // elsewhere.
        Assert.True(dying.Served >= 1);
        Assert.DoesNotContain(broken, w.CachedNames());
        Assert.Empty(Directory.GetFiles(Path.Combine(w.CacheRoot, ContentWorkspace.Package, "temp")));
        var cachedAfterFailure = w.CachedNames().Length;

        var next = w.NewRun();
        var retry = w.PrepareHost(next, w.Host("1.0.0.1"));
        // Whatever was cached before the failure counts as done, so only the rest is listed.
        Assert.Equal(build.FileCount - cachedAfterFailure, retry.TotalDownloadCount);
        Assert.Contains(broken, retry.FileNames);
        ContentWorkspace.Succeeded(w.Run(retry.BeginDownload()));
        Assert.Equal(build.FileCount, w.CachedNames().Length);
    }

    [Fact]
    public void CacheFileCorruptedOnDiskIsDroppedAndDownloadedAgain()
    {
        w.Build("1.0.0.1");
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(w.NewRun(), w.Host("1.0.0.1")).BeginDownload()));
        var victim = w.CachedNames()[1];
        // Damaged between two runs, so the next start has to notice it while it looks through the
        // cache.
        Tamper(Path.Combine(w.CacheFiles, victim));

        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));

        // Only the damaged file is listed, which shows that the intact ones were kept.
        Assert.Equal([victim], downloader.FileNames);
        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));
        Assert.Contains(victim, w.CachedNames());
    }

    [Fact]
    public void CacheFileCorruptedAfterStartFailsItsLoadAndIsFetchedNextTime()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));
        var manifestFile = package.Manifest!.FindByLocation("Assets/Text/hello")!;
        // The package has already finished its start, so only a check made at load time can find
        // this damage.
        Tamper(Path.Combine(w.CacheFiles, manifestFile.Name));

        var handle = w.Run(package.LoadRawFileAsync("Assets/Text/hello"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("SHA-256", handle.Error);
        // The same package is asked, without a new run: the failed load must have taken the file
        // out of the cache for it to be listed again.
        Assert.Equal([manifestFile.Name], package.CreateResourceDownloader(10, 1, 60).FileNames);
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("signature")]
    public void TamperedManifestIsRefusedAndNothingIsTrusted(string how)
    {
        var build = w.Build("1.0.0.1");
        var manifest = Path.Combine(w.PackageFolder("1.0.0.1"), ContentLayout.ManifestFileName(ContentWorkspace.Package, build.PackageVersion));
        switch (how)
        {
            case "flip":
                // The size 5 is that of "hello". The edited manifest is still valid JSON of the
                // same length, so only the signature can give it away.
                var text = File.ReadAllText(manifest).Replace("\"size\": 5", "\"size\": 6");
                File.WriteAllText(manifest, text);
                break;
            case "truncate":
                var bytes = File.ReadAllBytes(manifest);
                File.WriteAllBytes(manifest, bytes[..(bytes.Length / 2)]);
                break;
            default:
                // Replaces the first four characters and keeps the length, so the manifest is
                // intact but its signature no longer belongs to it.
                File.WriteAllText(manifest + ".sig", "AAAA" + File.ReadAllText(manifest + ".sig")[4..]);
                break;
        }

        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Host("1.0.0.1"))));
        // The version file was left alone, so this step succeeds and the refusal has to come from
        // the manifest update.
        var version = ContentWorkspace.Succeeded(w.Run(package.RequestPackageVersionAsync(false)));
        var update = w.Run(package.UpdatePackageManifestAsync(version.PackageVersion));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("refused", update.Error);
        Assert.Null(package.Manifest);
        // The refused manifest must not be saved, or a later offline start could pick it up.
        Assert.Empty(Directory.GetFiles(Path.Combine(w.CacheRoot, ContentWorkspace.Package, "manifests")));
        Assert.Throws<InvalidOperationException>(() => package.CreateResourceDownloader(10, 1, 60));
    }

    [Fact]
    public void ManifestSignedWithAnotherKeyIsRefused()
    {
        // A sound key on the same curve, but not the partner of the public key the client holds.
        // The signature is therefore well formed and fails only because of who signed it.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        w.Build("1.0.0.1", o => o with { SigningKeyPem = other.ExportPkcs8PrivateKeyPem() });
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Host("1.0.0.1"))));
        var version = ContentWorkspace.Succeeded(w.Run(package.RequestPackageVersionAsync(false)));

        var update = w.Run(package.UpdatePackageManifestAsync(version.PackageVersion));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("signature does not match", update.Error);
        Assert.Equal(ManifestSignatureFailure.NotTrusted, update.SignatureFailure);
    }

    [Fact]
    public void MissingVersionFileFailsTheVersionRequestWithTheAddress()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        // No such version is published, but initialising does not ask the server for it, so the
        // 404 appears only at the version request.
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Host("9.9.9.9"))));

        var version = w.Run(package.RequestPackageVersionAsync(false));

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("HTTP 404", version.Error);
        Assert.Contains("9.9.9.9/DefaultPackage.version", version.Error);
    }

    [Fact]
    public void UnreachableServerFailsTheVersionRequest()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Host("1.0.0.1"))));
        // Stopped after initialisation has succeeded, so the failure belongs to the version
        // request alone.
        w.Server.Dispose();

        var version = w.Run(package.RequestPackageVersionAsync(false, 5));

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("DefaultPackage.version", version.Error);
    }

    /// <summary>
    /// The rows are plain HTTP to another machine, a scheme other than HTTP on this machine, and a
    /// local file path. Initialisation accepts them all, and the refusal comes with the first
    /// request.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/content")]
    [InlineData("ftp://127.0.0.1/content")]
    [InlineData("file:///etc")]
    public void PlainOrForeignAddressesAreRefused(string host)
    {
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Host("1.0.0.1", new TestRemoteServices(host)))));

        var version = w.Run(package.RequestPackageVersionAsync(false, 5));

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("refused", version.Error);
    }

    /// <summary>
    /// The version becomes part of file names, so path separators, climbing out of the folder and
    /// an empty name are refused. Nothing is built here, and the message shows that the name itself
    /// was rejected, not that a download failed.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("")]
    public void UnsafeVersionNamesAreRefused(string version)
    {
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Host("1.0.0.1"))));

        var update = w.Run(package.UpdatePackageManifestAsync(version));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("not a valid package version", update.Error);
    }

    [Fact]
    public void HostModeWithoutAPublicKeyFailsToInitialise()
    {
        var package = w.NewRun();
        var parameters = w.Host("1.0.0.1");

        // Takes over the remote services and cache folder but leaves out the public key, without
        // which no manifest signature could be checked.
        var init = w.Run(package.InitializeAsync(new HostParameters
        {
            RemoteServices = parameters.RemoteServices,
            CacheRoot = w.CacheRoot,
        }));

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("public key", init.Error);
    }

    /// <summary>
    /// Inverts the middle byte in place and keeps the length, so a size check passes and only a
    /// hash or signature notices. In a 5-byte file that is index 2, where 0x6C becomes 0x93. The
    /// file must not be empty, since index 0 would then be out of range, and a second call restores
    /// the original bytes.
    /// </summary>
    internal static void Tamper(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
    }
}
