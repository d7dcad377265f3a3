/*
 * Breaks a download by damaging one file in the publish folder, then starts new runs on the same
 * cache to see which version they play. All but one of the tests begin with CacheV1ThenPublishV2,
 * which leaves version 1 fully cached and version 2 published but not fetched. Unchanged files
 * keep their names between versions, so the tests can compare sets of names to tell what was kept,
 * reused or removed.
 */
namespace Assets.Tests;

/// <summary>
/// A complete version 1 is cached, version 2 is published, and its download stops part-way (a file
/// fails its check). Starts without the server must still play version 1, nothing of either version
/// may be lost, and the next online start finishes version 2 fetching only what is missing.
/// </summary>
public sealed class InterruptedUpdateTests : IDisposable
{
    private readonly ContentWorkspace w = new();

    public InterruptedUpdateTests()
    {
        w.WriteSource("Assets/Text/hello.txt", "version 1");
        for (var i = 0; i < 6; i++)
        {
            w.WriteSource($"Assets/Data/blob{i}.bin", PackageUpdateTests.RandomBytes(20_000 + i, i));
        }
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void OfflineStartAfterAnInterruptedUpdatePlaysTheLastCompleteVersionAndKeepsBoth()
    {
        var (v1Names, v2Build) = CacheV1ThenPublishV2();
        var v2Manifest = w.PackageFolder("1.0.0.2");
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.2"));
        // Four files differ from version 1: hello, blob1 and blob2 changed and new.bin was added.
        // The other four blobs are already cached and must not be fetched again.
        Assert.Equal(4, downloader.TotalDownloadCount);
        // Sorting makes the choice independent of the order in which the downloader lists its
        // files.
        var victim = downloader.FileNames.Order(StringComparer.Ordinal).Last();
        PackageFaultTests.Tamper(Path.Combine(v2Manifest, victim));
        Assert.Equal(OperationStatus.Failed, w.Run(downloader.BeginDownload()).Status);
        // Everything done offline below must leave this list exactly as it is.
        var cachedAfterCut = w.CachedNames();

        var offline = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(offline.InitializeAsync(w.Offline())));
        var version = ContentWorkspace.Succeeded(w.Run(offline.RequestPackageVersionAsync()));
        ContentWorkspace.Succeeded(w.Run(offline.UpdatePackageManifestAsync(version.PackageVersion)));
        Assert.Equal(0, offline.CreateResourceDownloader(50, 3, 60).TotalDownloadCount);
        var text = ContentWorkspace.Succeeded(w.Run(offline.LoadRawFileAsync("Assets/Text/hello"))).Text;
        // Version 1 is active here, so the version 2 files already fetched look unused. The
        // clean-up must keep them, or the next online start would have to fetch them again.
        ContentWorkspace.Succeeded(w.Run(offline.ClearUnusedCacheFilesAsync()));

        Assert.Equal("version 1", text);
        Assert.NotEqual(v2Build.PackageVersion, offline.ActiveVersion);
        Assert.Equal(cachedAfterCut, w.CachedNames());
        // Assert.Subset takes the larger set first, so this says that each version 1 file is still
        // cached.
        Assert.Subset(w.CachedNames().ToHashSet(), v1Names.ToHashSet());

        // Puts the undamaged bytes back, because the published file would otherwise fail its check
        // again.
        File.WriteAllBytes(Path.Combine(v2Manifest, victim), File.ReadAllBytes(Path.Combine(w.Source, "..", "pristine-" + victim)));
        // Worked out from the cache rather than from the downloader, so the two can be checked
        // against each other. Only the damaged file is missing, because the other three were kept
        // although the download as a whole failed.
        var missing = v2Build.FileCount - CountOfV2Cached();
        var online = w.NewRun();
        var rest = w.PrepareHost(online, w.Host("1.0.0.2"));
        Assert.Equal(missing, rest.TotalDownloadCount);
        Assert.Equal(1, rest.TotalDownloadCount);
        ContentWorkspace.Succeeded(w.Run(rest.BeginDownload()));
        ContentWorkspace.Succeeded(w.Run(online.ClearUnusedCacheFilesAsync()));
        Assert.Equal("version 2", ContentWorkspace.Succeeded(w.Run(online.LoadRawFileAsync("Assets/Text/hello"))).Text);
        // With version 2 complete, the clean-up may finally drop the old hello, blob1 and blob2,
        // so the cache holds the files of version 2 and no more.
        Assert.Equal(v2Build.FileCount, w.CachedNames().Length);
    }

    [Fact]
    public void HostStartCleanUpKeepsTheLastCompleteFilesWhileTheNewVersionIsIncomplete()
    {
        var (v1Names, _) = CacheV1ThenPublishV2();
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.2"));
        PackageFaultTests.Tamper(Path.Combine(w.PackageFolder("1.0.0.2"), downloader.FileNames.First()));
        Assert.Equal(OperationStatus.Failed, w.Run(downloader.BeginDownload()).Status);

        // This package has version 2 active, whose manifest no longer lists the old hello, blob1
        // and blob2. They must survive all the same, since version 2 cannot be played yet.
        ContentWorkspace.Succeeded(w.Run(package.ClearUnusedCacheFilesAsync()));

        Assert.Subset(w.CachedNames().ToHashSet(), v1Names.ToHashSet());
        var offline = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(offline.InitializeAsync(w.Offline())));
        // The load follows initialisation directly, without a version request or manifest update,
        // so the offline start must have activated version 1 by itself.
        Assert.Equal("version 1", ContentWorkspace.Succeeded(w.Run(offline.LoadRawFileAsync("Assets/Text/hello"))).Text);
    }

    [Fact]
    public void OfflineStartWithOnlyAnIncompleteManifestFailsWithAMessageInsteadOfPlayingNothing()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        // The cache is empty before this download, so there is no earlier version to fall back on
        // once it fails.
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        PackageFaultTests.Tamper(Path.Combine(w.PackageFolder("1.0.0.1"), downloader.FileNames.First()));
        Assert.Equal(OperationStatus.Failed, w.Run(downloader.BeginDownload()).Status);

        var offline = w.NewRun();
        var init = w.Run(offline.InitializeAsync(w.Offline()));

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("no complete local content", init.Error);
    }

    [Fact]
    public void CacheFromBeforeTheCompleteRecordStillFallsBackToItsCompleteManifest()
    {
        CacheV1ThenPublishV2();
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.2"));
        PackageFaultTests.Tamper(Path.Combine(w.PackageFolder("1.0.0.2"), downloader.FileNames.First()));
        Assert.Equal(OperationStatus.Failed, w.Run(downloader.BeginDownload()).Status);
        // Without this record the offline start has to work out for itself which cached manifest
        // has all its files. It must still pick version 1 over the newer but incomplete version 2.
        File.Delete(Path.Combine(w.CacheRoot, ContentWorkspace.Package, "complete.json"));

        var offline = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(offline.InitializeAsync(w.Offline())));

        Assert.Equal("version 1", ContentWorkspace.Succeeded(w.Run(offline.LoadRawFileAsync("Assets/Text/hello"))).Text);
    }

    /// <summary>
    /// Returns the names cached for version 1, read before version 2 exists, together with the
    /// build result of version 2. Call it once per workspace, since File.Copy throws when a
    /// pristine copy is already there.
    /// </summary>
    private (string[] V1Names, ContentBuilder.BuildResult V2) CacheV1ThenPublishV2()
    {
        w.Build("1.0.0.1");
        var first = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(first, w.Host("1.0.0.1")).BeginDownload()));
        var v1Names = w.CachedNames();

        w.WriteSource("Assets/Text/hello.txt", "version 2");
        w.WriteSource("Assets/Data/blob1.bin", PackageUpdateTests.RandomBytes(9000, 91));
        w.WriteSource("Assets/Data/blob2.bin", PackageUpdateTests.RandomBytes(9000, 92));
        w.WriteSource("Assets/Data/new.bin", PackageUpdateTests.RandomBytes(9000, 93));
        var v2 = w.Build("1.0.0.2");
        // The copies go beside the source folder, not into it, so a later build does not take them
        // for content.
        foreach (var file in Directory.GetFiles(w.PackageFolder("1.0.0.2")))
        {
            File.Copy(file, Path.Combine(w.Source, "..", "pristine-" + Path.GetFileName(file)));
        }

        return (v1Names, v2);
    }

    /// <summary>
    /// Intersecting by name leaves out the manifest, signature and version file, which lie in the
    /// publish folder but are not among the cached content files.
    /// </summary>
    private int CountOfV2Cached() =>
        w.CachedNames().Intersect(Directory.GetFiles(w.PackageFolder("1.0.0.2")).Select(Path.GetFileName)).Count();
}
