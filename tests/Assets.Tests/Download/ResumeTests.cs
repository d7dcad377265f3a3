/*
 * Plants a partial download in the cache's temporary folder, starts a new run, and judges the
 * outcome by how many body bytes the server sent. Publishing must come first, because the partial
 * file is stored under the published name of the big file. The byte counter is read after the host
 * is prepared, so that just the download itself is measured. The ranges allow 1,024 extra bytes
 * for the small files that are fetched along with the big one.
 */
using Assets.Cache;

namespace Assets.Tests;

/// <summary>
/// A large file partly downloaded when the process died: the next start continues it with a range
/// request when the server offers ranges, fetches it whole when it does not, and checks the whole
/// file's size and SHA-256 either way.
/// </summary>
public sealed class ResumeTests : IDisposable
{
    /// <summary>
    /// 12 MiB in total with 5 MiB kept, so a resumed download should transfer 7 MiB, or 7,340,032
    /// bytes.
    /// </summary>
    private const int BigBytes = 12 << 20;
    private const int KeptBytes = 5 << 20;
    private readonly ContentWorkspace w = new();
    private readonly byte[] big = PackageUpdateTests.RandomBytes(BigBytes, 12);

    public ResumeTests()
    {
        w.WriteSource("Assets/Data/big.bin", big);
        w.WriteSource("Assets/Text/hello.txt", "hi");
    }

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(true, BigBytes - KeptBytes)]
    [InlineData(false, BigBytes)]
    public void APartialDownloadLeftByADeadProcessIsContinuedWhereTheServerOffersRanges(bool ranges, long expectedBigBytes)
    {
        var name = Publish();
        WritePartial(name, big.AsSpan(0, KeptBytes));
        // Without ranges the kept 5 MiB cannot be used, and the full 12 MiB must be sent again.
        w.Server.OfferRanges = ranges;

        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        var before = w.Server.BodyBytes;
        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));

        Assert.InRange(w.Server.BodyBytes - before, expectedBigBytes, expectedBigBytes + 1024);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(w.CacheFiles, name)));
        // The partial file and its information file must both be gone once the finished file is in
        // the cache.
        Assert.Empty(Directory.GetFiles(Path.Combine(w.CacheRoot, ContentWorkspace.Package, "temp")));
    }

    [Fact]
    public void APartialDownloadWithWrongBytesFailsItsCheckIsDroppedAndTheFileIsFetchedWhole()
    {
        var name = Publish();
        var wrong = big.AsSpan(0, KeptBytes).ToArray();
        // One changed byte leaves the length right, so the resume goes ahead and just the hash of
        // the whole file reveals the damage.
        wrong[1000] ^= 0x5A;
        WritePartial(name, wrong);

        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        var before = w.Server.BodyBytes;
        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));

        // The resumed 7 MiB are followed by a full 12 MiB, so 19 MiB in all. A lower count would
        // mean that the bad bytes were never continued from.
        Assert.InRange(w.Server.BodyBytes - before, (2L * BigBytes) - KeptBytes, (2L * BigBytes) - KeptBytes + 1024);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(w.CacheFiles, name)));
    }

    [Fact]
    public void APartialDownloadOfAnotherFileVersionIsNotResumed()
    {
        var name = Publish();
        // The name matches the published file but the recorded size is one byte too large, so the
        // kept bytes must be ignored even though they are in fact right.
        var partial = new PartialDownload(TempFolder(), name, BigBytes + 1, name);
        Directory.CreateDirectory(TempFolder());
        File.WriteAllBytes(partial.Path, big.AsSpan(0, KeptBytes).ToArray());
        partial.SaveInfo(validator: null);

        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));
        var before = w.Server.BodyBytes;
        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));

        // Exactly one full transfer: less would mean a resume, and more a failed resume followed
        // by a second fetch.
        Assert.InRange(w.Server.BodyBytes - before, BigBytes, BigBytes + 1024);
    }

    [Fact]
    public void CacheCleanUpDropsPartialDownloadsOfFilesNoLongerUsed()
    {
        Publish();
        // A name that no file in the published version has, so the download leaves nothing that
        // could claim this partial file.
        var stale = new string('a', 64);
        WritePartial(stale, big.AsSpan(0, 100));
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        ContentWorkspace.Succeeded(w.Run(package.ClearUnusedCacheFilesAsync()));

        Assert.Empty(Directory.GetFiles(TempFolder()));
    }

    private string Publish()
    {
        var build = w.Build("1.0.0.1");
        // The big file is recognised by its length, since its published name is not known
        // beforehand. Single throws if no file or several files have that length, so no other test
        // content may be exactly 12 MiB.
        return Directory.GetFiles(build.PackageFolder).Single(f => new FileInfo(f).Length == BigBytes) is var path ? Path.GetFileName(path) : "";
    }

    private string TempFolder() => Path.Combine(w.CacheRoot, ContentWorkspace.Package, "temp");

    /// <summary>What a download cut by a dead process leaves: the bytes so far and what they belong to.</summary>
    private void WritePartial(string name, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(TempFolder());
        var partial = new PartialDownload(TempFolder(), name, BigBytes, name);
        File.WriteAllBytes(partial.Path, bytes.ToArray());
        // The information must be saved beside the bytes, since it states which file and size they
        // belong to. The validator is null, so nothing from an earlier server answer is recorded.
        partial.SaveInfo(validator: null);
    }
}
