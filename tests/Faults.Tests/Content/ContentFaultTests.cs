/*
 * Runs the client as a separate process against a local content server and judges each run by its
 * exit code, its output and the files left in the player folder. Every test has the same shape: a
 * first run is disturbed or its cache damaged, the cache is inspected, and a second run on the
 * same player folder must hand over. The second run's download count is compared with what was
 * missing, which shows that good files were kept. RootFactAttribute and SmallDisk support the
 * full-disk test, which needs a mounted file system.
 */
using System.Diagnostics;
using Faults.Tests.Harness;

namespace Faults.Tests.Content;

/// <summary>
/// The real client, headless, against content served on 127.0.0.1 when the content goes wrong:
/// the server stops mid-download, a cached file is corrupted, the disk fills during a download.
/// The client never crashes, never keeps a bad file, and a later start fetches only what is missing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// Together these files are 3.75 MiB, which must stay above the 2 MiB disk of the full-disk
    /// test or that disk would never fill.
    /// </summary>
    private const int ExtraFiles = 60;
    private const int ExtraFileBytes = 64 * 1024;

    // Frames a start may run when it cannot finish (the launcher stays on the failed download).
    private static readonly string[] FailedRunFrames = ["--frames", "900"];
    private static readonly string[] FinishedRun = ["--exit-after-handover", "5"];

    private readonly PublishedSample sample = new(ExtraFiles, ExtraFileBytes);

    public void Dispose() => sample.Dispose();

    [Fact]
    public void ServerStoppedMidDownloadFailsCleanlyAndTheNextStartFetchesOnlyWhatIsMissing()
    {
        var player = sample.NewPlayer();
        using (var server = new SlowContentServer(sample.Folder, TimeSpan.FromMilliseconds(20)))
        using (var client = HeadlessClient.Start(player, server.ContentRoot, FailedRunFrames))
        {
            // Stopped once the download runs and a few files are whole with the client, so the cut
            // leaves some files cached and others missing however fast this machine runs.
            var stopper = new Thread(() =>
            {
                // Twelve files started with three served means the download is well under way.
                // After two minutes the server is stopped regardless, and the range check on the
                // cached files below decides.
                SpinWait.SpinUntil(() => server.FilesServed >= 3 && server.FilesStarted >= 12, TimeSpan.FromMinutes(2));
                server.Stop();
            });
            stopper.Start();
            client.WaitForExit();
            // Waits for the stopper so that it is done with the server before the using block
            // disposes it.
            stopper.Join();

            // A failed download is still an orderly exit: code 0, no handover, and an error in the
            // log file.
            Assert.True(client.ExitCode == 0, client.Output);
            Assert.False(client.HandedOver, client.Output);
            Assert.Contains("[Error]", PlayerCache.FileLog(player));
        }

        var cached = PlayerCache.Files(player).Length;
        // Both ends are excluded: an empty or a full cache would leave the second start nothing to
        // prove.
        Assert.InRange(cached, 1, sample.FileCount - 1);
        Assert.Empty(PlayerCache.BadFiles(player));
        Assert.Empty(PlayerCache.TempFiles(player));

        using var back = new SlowContentServer(sample.Folder, TimeSpan.Zero);
        using var again = HeadlessClient.Run(player, back.ContentRoot, FinishedRun);
        Assert.True(again.ExitCode == 0 && again.HandedOver, again.Output);
        // With 10 files cached, for example, the second start must log exactly FileCount - 10
        // downloads.
        Assert.Equal(sample.FileCount - cached, PlayerCache.DownloadCount(PlayerCache.FileLog(player)));
        Assert.Equal(sample.FileCount, PlayerCache.Files(player).Length);
        Assert.Empty(PlayerCache.BadFiles(player));
    }

    [Fact]
    public void CorruptedCacheFileIsFetchedAgainAndTheStartGoesOn()
    {
        var player = sample.NewPlayer();
        using var server = new SlowContentServer(sample.Folder, TimeSpan.Zero);
        using (var first = HeadlessClient.Run(player, server.ContentRoot, FinishedRun))
        {
            Assert.True(first.ExitCode == 0 && first.HandedOver, first.Output);
        }

        // The largest cached files include the encrypted game code.
        var victims = PlayerCache.Files(player).OrderByDescending(f => new FileInfo(f).Length).Take(2).ToArray();
        foreach (var victim in victims)
        {
            var bytes = File.ReadAllBytes(victim);
            // XOR with a non-zero value always changes the byte and keeps the length, so only a
            // check of the content can notice the damage.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(victim, bytes);
        }

        using var second = HeadlessClient.Run(player, server.ContentRoot, FinishedRun);

        Assert.True(second.ExitCode == 0 && second.HandedOver, second.Output);
        // The first start downloaded everything, so this holds only if the log covers the latest
        // start alone.
        Assert.Equal(victims.Length, PlayerCache.DownloadCount(PlayerCache.FileLog(player)));
        Assert.Empty(PlayerCache.BadFiles(player));
        Assert.Equal(sample.FileCount, PlayerCache.Files(player).Length);
    }

    [Fact]
    public void ALargeFileCutByAKilledClientIsContinuedByTheNextStartFromWhereItStopped()
    {
        using var large = new PublishedSample(extraFiles: 1, fileBytes: 12 << 20);
        var player = large.NewPlayer();
        // The one file above 8 MiB is the 12 MiB extra file; Single fails the test if the sample
        // ever holds another that large.
        var bigName = Path.GetFileName(Directory.GetFiles(large.Folder, "*", SearchOption.AllDirectories).Single(f => new FileInfo(f).Length > 8 << 20));
        using (var slow = new SlowContentServer(large.Folder, TimeSpan.FromMilliseconds(1)))
        using (var client = HeadlessClient.Start(player, slow.ContentRoot))
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            // The shift binds tighter than the comparison, so this waits for 4 MiB to be sent, or
            // for the deadline, which the assertion after the kill turns into a failure.
            while (slow.BodyBytesOf(bigName) < 4 << 20 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }

            client.Kill();
            Assert.True(slow.BodyBytesOf(bigName) >= 4 << 20, client.Output);
        }

        var partial = PlayerCache.TempFiles(player).Single(f => Path.GetFileName(f) == bigName + ".partial");
        var kept = new FileInfo(partial).Length;
        // Bytes sent need not have been written when the process died, so the partial file may be
        // shorter than 4 MiB; it only has to hold something and be unfinished.
        Assert.InRange(kept, 1, (12 << 20) - 1);

        using var server = new SlowContentServer(large.Folder, TimeSpan.Zero);
        using var again = HeadlessClient.Run(player, server.ContentRoot, FinishedRun);

        Assert.True(again.ExitCode == 0 && again.HandedOver, again.Output);
        // The new server must send just the rest: if 5 MiB of a 12 MiB file were kept, 7 MiB. A
        // restart from zero would send all 12.
        Assert.Equal(new FileInfo(Directory.GetFiles(large.Folder, bigName, SearchOption.AllDirectories).Single()).Length - kept, server.BodyBytesOf(bigName));
        Assert.Empty(PlayerCache.BadFiles(player));
        Assert.Empty(PlayerCache.TempFiles(player));
        Assert.Equal(large.FileCount, PlayerCache.Files(player).Length);
    }

    [RootFact]
    public void FullDiskDuringADownloadFailsCleanlyAndTheStartAfterMakingRoomFinishes()
    {
        using var disk = SmallDisk.Mount(sizeMegabytes: 2);
        // The whole player folder lives on the small disk, so the cache is what fills it.
        var player = sample.NewPlayer(Path.Combine(disk.Path, "player"));
        using var server = new SlowContentServer(sample.Folder, TimeSpan.Zero);
        using (var full = HeadlessClient.Run(player, server.ContentRoot, FailedRunFrames))
        {
            Assert.True(full.ExitCode == 0, full.Output);
            Assert.False(full.HandedOver, full.Output);
            Assert.Contains("disk was full", full.Output, StringComparison.OrdinalIgnoreCase);
        }

        // Zero is allowed here, unlike in the stopped-server test, since the disk may fill before
        // any file is whole.
        Assert.InRange(PlayerCache.Files(player).Length, 0, sample.FileCount - 1);
        Assert.Empty(PlayerCache.BadFiles(player));
        Assert.Empty(PlayerCache.TempFiles(player));
        var cached = PlayerCache.Files(player).Length;

        // The remount keeps the files already there, so the count taken just before still tells
        // what is missing.
        disk.Resize(sizeMegabytes: 64);
        using var roomy = HeadlessClient.Run(player, server.ContentRoot, FinishedRun);

        Assert.True(roomy.ExitCode == 0 && roomy.HandedOver, roomy.Output);
        Assert.Equal(sample.FileCount - cached, PlayerCache.DownloadCount(PlayerCache.FileLog(player)));
        Assert.Empty(PlayerCache.BadFiles(player));
    }
}

/// <summary>A test that mounts a file system, so it runs only as root (as CI does).</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        // A Skip text set in the constructor makes xUnit report the test as skipped instead of
        // running it.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "needs root on Linux to mount a small tmpfs";
        }
    }
}

/// <summary>A small tmpfs mounted for one test; unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(int sizeMegabytes)
    {
        // The Path property hides System.IO.Path inside this class, hence the full names.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "faults-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        Exec("mount", "-t", "tmpfs", "-o", $"size={sizeMegabytes}m", "tmpfs", path);
        return new SmallDisk(path);
    }

    public void Resize(int sizeMegabytes) => Exec("mount", "-o", $"remount,size={sizeMegabytes}m", Path);

    public void Dispose()
    {
        // The unmount must come first, because a directory cannot be removed while something is
        // mounted on it. The -l option detaches it even if a process still has files open there.
        Exec("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static void Exec(string command, params string[] arguments)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        // Reads the error stream to its end before waiting: a child that filled the pipe would
        // otherwise block, and the wait would never return.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} {string.Join(' ', arguments)} failed: {error}");
        }
    }
}
