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
        AssertFullBarFrame(full);
    }

    /// <summary>
    /// The 450 x 800 window shows the 720 x 1280 canvas at 0.625: the backdrop reaches the window's
    /// top edge, and the marker of the full bar (canvas x 678..710, y 1090) ends inside the bar (10..710).
    /// </summary>
    private static void AssertFullBarFrame(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var backdrop = Rgb(image, 225, 100);
            for (var y = 0; y < 10; y++)
            {
                foreach (var x in new[] { 5, 225, 445 })
                {
                    Assert.True(Close(Rgb(image, x, y), backdrop), $"({x},{y}) is {Rgb(image, x, y)}, not the backdrop {backdrop}");
                }
            }

            Assert.True(Close(Rgb(image, 433, 681), (255, 255, 255)), $"marker {Rgb(image, 433, 681)}");
            foreach (var x in new[] { 446, 449 })
            {
                Assert.True(Close(Rgb(image, x, 681), backdrop), $"({x},681) is {Rgb(image, x, 681)}: the marker sticks out of the bar");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static (int R, int G, int B) Rgb(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    private static bool Close((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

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
