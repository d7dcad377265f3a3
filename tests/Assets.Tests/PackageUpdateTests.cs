/*
 * Exercises content packages end to end: source files are built into a version, fetched from a
 * test server into a cache, and loaded back by location. The constructor writes the sources; a
 * test then builds, takes a package from NewRun, prepares it against a host and drives each
 * operation with w.Run. ContentWorkspace.Succeeded hands the operation back so that its results
 * can be read in the same expression. The workspace field carries sources, server and cache, so
 * two NewRun calls in one test act as two program runs over the same cache. Building has to come
 * before preparing a host for that version.
 */
using System.Text;

namespace Assets.Tests;

public sealed class PackageUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no sources, cache or server
    /// state leak from one test to another.
    /// </summary>
    private readonly ContentWorkspace w = new();

    public PackageUpdateTests()
    {
        w.WriteSource("Assets/Text/hello.txt", "你好, content");
        w.WriteSource("Assets/Config/table.bytes", [1, 2, 3, 4, 5, 6, 7, 8]);
        w.WriteSource("Assets/Artwork/_SceneInit/Root.json", """{ "objects": [ { "name": "Root" } ] }""");
        // Six files of 20,000 to 25,000 bytes, each seeded with its own index so that no two have
        // the same content. With the three above, a build starts from nine source files.
        for (var i = 0; i < 6; i++)
        {
            w.WriteSource($"Assets/Data/blob{i}.bin", RandomBytes(20_000 + i * 1000, i));
        }
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void FirstRunDownloadsEveryFileWithProgressAndSecondRunDownloadsNothing()
    {
        var build = w.Build("1.0.0.1");
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        var reports = new List<(int TotalCount, int Count, long TotalBytes, long Bytes)>();
        // The callback must arrive on the engine's main thread, as game code will touch engine
        // objects from it. The checks run inside the callback because the thread can only be seen
        // there.
        downloader.OnDownloadProgressCallback = (tc, c, tb, b) =>
        {
            Assert.NotNull(Engine.MainThreadContext.Instance);
            Assert.True(Engine.MainThreadContext.Instance!.IsMainThread);
            reports.Add((tc, c, tb, b));
        };

        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));

        Assert.Equal(build.FileCount, downloader.TotalDownloadCount);
        Assert.Equal(build.TotalBytes, downloader.TotalDownloadBytes);
        Assert.NotEmpty(reports);
        // The last report must show the finished state, with counts and bytes equal to their
        // totals; a progress bar would otherwise stop short of full.
        Assert.Equal((build.FileCount, build.FileCount, build.TotalBytes, build.TotalBytes), reports[^1]);
        // Pairs each report with the one after it, so bytes may stay level but must not go down.
        // Reports of 10, 10, 30 would pass and 10, 30, 20 would fail.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First.Bytes <= p.Second.Bytes));
        Assert.Equal(build.FileCount, w.CachedNames().Length);

        // A fresh package over the same cache must find the files already there, so its downloader
        // has nothing to do yet still has to succeed and leave the content loadable.
        var second = w.NewRun();
        var again = w.PrepareHost(second, w.Host("1.0.0.1"));
        Assert.Equal(0, again.TotalDownloadCount);
        Assert.Equal(0, again.TotalDownloadBytes);
        ContentWorkspace.Succeeded(w.Run(again.BeginDownload()));
        Assert.Equal("你好, content", ContentWorkspace.Succeeded(w.Run(second.LoadRawFileAsync("Assets/Text/hello"))).Text);
    }

    [Fact]
    public void NewVersionDownloadsOnlyChangedFilesAndClearsUnusedOnes()
    {
        w.Build("1.0.0.1");
        var first = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(first, w.Host("1.0.0.1")).BeginDownload()));
        var oldNames = w.CachedNames();

        // One file changes, one disappears and one is new. The download is then blob2 and new.bin,
        // 5000 + 700 = 5700 bytes, while the old blob2 and blob3 become the two unused cache
        // files.
        w.WriteSource("Assets/Data/blob2.bin", RandomBytes(5000, 99));
        File.Delete(Path.Combine(w.Source, "Assets/Data/blob3.bin"));
        w.WriteSource("Assets/Data/new.bin", RandomBytes(700, 7));
        var build = w.Build("1.0.0.2");
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.2"));

        Assert.Equal(2, downloader.TotalDownloadCount);
        Assert.Equal(5000 + 700, downloader.TotalDownloadBytes);
        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));
        // Clearing comes after the new manifest is active and its files are downloaded, because
        // unused is judged against the current version.
        var clear = ContentWorkspace.Succeeded(w.Run(package.ClearUnusedCacheFilesAsync()));
        Assert.Equal(2, clear.DeletedFileCount);
        Assert.Equal(build.FileCount, w.CachedNames().Length);
        // The cache ends at its old size because one source was removed and one added; the changed
        // file replaces its former copy.
        Assert.Equal(oldNames.Length, w.CachedNames().Length);
        Assert.Equal(RandomBytes(5000, 99), ContentWorkspace.Succeeded(w.Run(package.LoadRawFileAsync("Assets/Data/blob2"))).Bytes);
        // The new manifest no longer lists blob3, so its load must fail even though an earlier
        // version had it.
        Assert.Equal(OperationStatus.Failed, w.Run(package.LoadRawFileAsync("Assets/Data/blob3")).Status);
    }

    [Fact]
    public void PackageAddressesReachAStrictHostWithoutDoubledSlashes()
    {
        var build = w.Build("1.0.0.1");
        // Switched on before the host is prepared, so that requests made during preparation meet
        // the strict rule as well as the downloads.
        w.Server.RefuseEmptySegments = true;
        var package = w.NewRun();

        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));

        // Confirms that the configured address really contains a doubled slash; without it, the
        // strict server would have nothing to refuse and the test would prove nothing.
        Assert.Contains("content//CDN/PC/", w.HostUrl("1.0.0.1"));
        Assert.Equal(build.FileCount, w.CachedNames().Length);
    }

    /// <summary>
    /// The slashes after the scheme and those in the query must stay, while a run of any length in
    /// the path becomes one: the second row turns two and then three slashes into single ones. An
    /// address without a path comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://h/a//CDN/PC/1.0/x", "http://h/a/CDN/PC/1.0/x")]
    [InlineData("https://h:8443//a///b", "https://h:8443/a/b")]
    [InlineData("http://h/a/b?x=//y", "http://h/a/b?x=//y")]
    [InlineData("http://h", "http://h")]
    public void DoubledSlashesOfAPathAreMadeSingle(string url, string expected) =>
        Assert.Equal(expected, Assets.Download.ContentHttp.SingleSlashes(url));

    [Fact]
    public void ClearCacheCompletionCallbackRunsOnceItEnds()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));
        var calls = 0;

        var clear = package.ClearUnusedCacheFilesAsync();
        // Subscribed before w.Run drives the operation. The counter would reveal a callback that
        // is missed as well as one raised twice.
        clear.Completed += _ => calls++;
        w.Run(clear);

        Assert.Equal(1, calls);
        Assert.Equal(OperationStatus.Succeeded, clear.Status);
    }

    /// <summary>
    /// A location works with or without its extension, so both rows must reach the same file.
    /// </summary>
    [Theory]
    [InlineData("Assets/Text/hello.txt")]
    [InlineData("Assets/Text/hello")]
    public void RawFilesLoadByLocationAsynchronouslyAndSynchronously(string location)
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        var handle = w.Run(package.LoadRawFileAsync(location));
        // The synchronous load has to be done on return, with no engine step in between, and give
        // the same bytes as the asynchronous one.
        var sync = package.LoadRawFileSync(location);

        Assert.Equal("你好, content", handle.Text);
        Assert.True(sync.IsDone);
        Assert.Equal(handle.Bytes, sync.GetRawFileData());
    }

    [Fact]
    public void OffsetAndScrambledFilesReadBackAsTheirContent()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        var table = ContentWorkspace.Succeeded(w.Run(package.LoadRawFileAsync("Assets/Config/table")));
        var scene = package.LoadAssetSync("Assets/Artwork/_SceneInit/Root");

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, table.Bytes);
        Assert.Equal(["Root"], scene.RootNames);
        // Shows that a decryption stream was in fact used; correct content alone would also be
        // seen if the files had been stored plainly.
        Assert.True(w.Decryption.StreamsOpened > 0);
        Assert.Equal("Root", scene.Instantiate().Name);
    }

    [Fact]
    public void MissingLocationFailsTheHandleAndThrowsForAnAsset()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        // A raw load reports a missing location through the handle, with null Text and Bytes,
        // whereas the asset load below throws. Both messages name the location so that the caller
        // can find the wrong path.
        var handle = w.Run(package.LoadRawFileAsync("Assets/Nothing/here"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("Assets/Nothing/here", handle.Error);
        Assert.Null(handle.Text);
        Assert.Null(handle.Bytes);
        var e = Assert.Throws<AssetLoadException>(() => package.LoadAssetSync("Assets/Nothing/here"));
        Assert.Contains("Assets/Nothing/here", e.Message);
    }

    [Fact]
    public void OfflineModeServesCachedContentAndFailsWithoutAnyLocalManifest()
    {
        // Runs before anything has been built or cached, as offline initialization can only be
        // refused while no local manifest exists.
        var empty = w.NewRun();
        var refused = w.Run(empty.InitializeAsync(w.Offline()));
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains("no local content", refused.Error);

        w.Build("1.0.0.1");
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(w.NewRun(), w.Host("1.0.0.1")).BeginDownload()));
        // With the server gone, whatever loads after this must come from the cache that the
        // previous run filled.
        w.Server.Dispose();

        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(package.InitializeAsync(w.Offline())));
        var version = ContentWorkspace.Succeeded(w.Run(package.RequestPackageVersionAsync()));
        // The version found locally is passed on to select the manifest; the downloader is created
        // after that because it compares the manifest with the cache.
        ContentWorkspace.Succeeded(w.Run(package.UpdatePackageManifestAsync(version.PackageVersion)));
        var downloader = package.CreateResourceDownloader(50, 3, 60);

        Assert.Equal(0, downloader.TotalDownloadCount);
        Assert.Equal("你好, content", ContentWorkspace.Succeeded(w.Run(package.LoadRawFileAsync("Assets/Text/hello"))).Text);
    }

    [Fact]
    public void BuiltinContentIsServedOfflineAndNotDownloadedInHostMode()
    {
        w.Build("1.0.0.1", o => o with { BuiltinContentFolder = w.BuiltinRoot, BuiltinResourcesFolder = w.ResourcesRoot });

        // No version or manifest request is made here: initializing offline is enough to load
        // content that ships with the program.
        var offline = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(offline.InitializeAsync(w.Offline())));
        Assert.Equal("你好, content", offline.LoadRawFileSync("Assets/Text/hello").Text);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, offline.LoadRawFileSync("Assets/Config/table").Bytes);

        var host = w.NewRun();
        // The query service works on bare file names, so the folder part is stripped from each
        // path.
        var builtinNames = Directory.GetFiles(Path.Combine(w.BuiltinRoot, "content", ContentWorkspace.Package)).Select(Path.GetFileName);
        var parameters = w.Host("1.0.0.1");
        // Copies the workspace's usual host settings and adds the query service, which is what
        // tells the package that these files are built in. The total below is therefore zero
        // although this run has downloaded nothing.
        var withQuery = new HostParameters
        {
            DecryptionServices = parameters.DecryptionServices,
            RemoteServices = parameters.RemoteServices,
            BuiltinQueryServices = new TestQueryServices(builtinNames!),
            ManifestPublicKey = parameters.ManifestPublicKey,
            CacheRoot = parameters.CacheRoot,
            BuiltinRoot = parameters.BuiltinRoot,
        };
        Assert.Equal(0, w.PrepareHost(host, withQuery).TotalDownloadCount);
        Assert.Contains("BuildinFiles", File.ReadAllText(Path.Combine(w.ResourcesRoot, "BuildinFileManifest.json")));
    }

    [Fact]
    public void OperationsCanBeAwaitedByEngineRoutines()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        var host = new Engine.GameObject("routine host").AddComponent<RoutineHost>();
        RequestVersionOperation? seen = null;

        host.StartRoutine(Wait());
        // Steps the engine until the routine has stored its result. That happens only after both
        // yields have resumed, so reaching it shows that the operations can be waited for; after
        // 60 seconds the test fails instead of hanging.
        Assert.True(w.Engine.RunUntil(() => seen is not null, TimeSpan.FromSeconds(60)));

        Assert.Equal(OperationStatus.Succeeded, seen!.Status);
        Assert.False(string.IsNullOrEmpty(seen.PackageVersion));

        // An iterator's body does not run when it is called, only as the engine advances it, so
        // the operations start inside the routine.
        System.Collections.IEnumerator Wait()
        {
            var init = package.InitializeAsync(w.Host("1.0.0.1"));
            yield return init;
            var version = package.RequestPackageVersionAsync(false, 60);
            yield return version;
            seen = version;
        }
    }

    [Fact]
    public void SmallRawFilesAreReadWhenTheirLoadStartsAndLargeOnesInTheBackground()
    {
        // One byte over the inline limit, the smallest size that has to be read in the background.
        // The length is computed from the constant so that the test follows a changed limit.
        var large = RandomBytes((int)RawFileHandle.InlineReadLimit + 1, 42);
        w.WriteSource("Assets/Data/large.bin", large);
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));
        var host = new Engine.GameObject("routine host").AddComponent<RoutineHost>();
        var steps = new List<string>();

        // Records IsDone straight after each load starts, before yielding, because that is the
        // only moment at which an inline read and a background read differ.
        System.Collections.IEnumerator Load()
        {
            var small = package.LoadRawFileAsync("Assets/Text/hello");
            steps.Add($"small done at once: {small.IsDone}");
            yield return small;
            steps.Add("small: " + small.Text);
            var big = package.LoadRawFileAsync("Assets/Data/large");
            steps.Add($"large done at once: {big.IsDone}");
            yield return big;
            steps.Add($"large: {big.Bytes?.Length}");
        }

        host.StartRoutine(Load());

        // The routine went past the finished small load inside the call that started it.
        Assert.Equal(["small done at once: True", "small: 你好, content", "large done at once: False"], steps);
        // The fourth step is added only once the large load has finished, so the count tells when
        // the routine has ended.
        Assert.True(w.Engine.RunUntil(() => steps.Count == 4, TimeSpan.FromSeconds(60)));
        Assert.Equal($"large: {large.Length}", steps[3]);
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can recompute the expected content
    /// instead of keeping it, as the blob2 check does with 5000 and 99.
    /// </summary>
    internal static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Adds no members; the routine tests attach it to a game object to have a component on which
    /// to start a routine.
    /// </summary>
    private sealed class RoutineHost : Engine.Component;
}
