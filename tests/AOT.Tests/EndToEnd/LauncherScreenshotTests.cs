using AOT.Tests.Support;
using TestSupport;

namespace AOT.Tests.EndToEnd;

/// <summary>
/// The client in its window (under a virtual display) at three moments: the consent block, a
/// download in progress, the full bar. The pictures are kept in the test output folder for review.
/// </summary>
public sealed class LauncherScreenshotTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly PublishedContent content = PublishedContent.Build();

    public void Dispose()
    {
        content.Dispose();
        dir.Dispose();
    }

    public static string ShotFolder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    [Fact]
    public void ConsentBlockIsDrawnOnTheFirstStart()
    {
        SkipWithoutDisplay();
        var shot = Path.Combine(ShotFolder, "consent.png");
        File.Delete(shot);
        var player = dir.File("consent");
        Directory.CreateDirectory(player);

        var run = ClientProcess.Run(player, ["--frames", "40", "--screenshot-at", "consent", shot, $"--ContentRoot={content.ContentRoot}"], headless: false);

        AssertPng(shot, run);
        Assert.DoesNotContain("Time:", run.Output);
    }

    [Fact]
    public void DownloadInProgressAndFullBarAreDrawn()
    {
        SkipWithoutDisplay();
        AddBulkFiles(content, 200);
        // A download of 50 MB on loopback may end within a frame or two; slowed, it stays on screen.
        content.Server.PackageFileDelay = TimeSpan.FromMilliseconds(20);
        var downloading = Path.Combine(ShotFolder, "downloading.png");
        var full = Path.Combine(ShotFolder, "fullbar.png");
        File.Delete(downloading);
        File.Delete(full);
        var player = dir.File("progress");
        Directory.CreateDirectory(player);
        Consent.Store(player);

        var run = ClientProcess.Run(player,
        [
            "--trace-status", "--exit-after-handover", "30", "--screenshot-at", "downloading", downloading,
            "--screenshot-at", "fullbar", full, "--screenshot-at", "handover", Path.Combine(ShotFolder, "handover.png"),
            $"--ContentRoot={content.ContentRoot}",
        ], headless: false);

        AssertPng(downloading, run);
        AssertPng(full, run);
        Assert.Contains("[sample-game] running", run.Output);
    }

    private static void AddBulkFiles(PublishedContent published, int count) => published.Rebuild(count, 256 * 1024);

    private static void AssertPng(string path, ClientProcess.Result run)
    {
        Assert.True(File.Exists(path), $"No screenshot {path}. Output:\n{run.Output}");
        var header = File.ReadAllBytes(path).AsSpan(0, 8).ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, header);
    }

    private static void SkipWithoutDisplay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "Window screenshots need a display: run the tests under xvfb-run -a.");
    }
}
