namespace Assets.Tests.Regressions;

/// <summary>
/// Regression: the downloader read its workers' completion after draining the files they had
/// finished, so files that finished in between (for example while a slow progress callback ran)
/// were in the cache but unknown to the package: the download reported success and loading those
/// files then failed with "neither cached nor built in".
/// </summary>
public sealed class DownloaderSuccessTests : IDisposable
{
    private const int FileCount = 60;
    private readonly ContentWorkspace w = new();

    public DownloaderSuccessTests()
    {
        for (var i = 0; i < FileCount; i++)
        {
            w.WriteSource($"Assets/Data/f{i}.txt", "file " + i);
        }
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void EveryFileOfASucceededDownloadLoadsInTheSameRunEvenWhenTheyFinishWhileTheProgressCallbackRuns()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        var downloader = w.PrepareHost(package, w.Host("1.0.0.1"));

        // The files wait until the first progress report, which then lets them go and waits for every
        // worker to end: they finish between the downloader's draining and its next look at the
        // workers, every run.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        downloader.BeforeFileCompletes = _ => release.Task;
        downloader.OnDownloadProgressCallback = (_, _, _, _) =>
        {
            if (release.TrySetResult())
            {
                Assert.True(downloader.Work!.Wait(TimeSpan.FromSeconds(60)), "the workers did not end");
            }
        };

        ContentWorkspace.Succeeded(w.Run(downloader.BeginDownload()));

        for (var i = 0; i < FileCount; i++)
        {
            Assert.Equal("file " + i, ContentWorkspace.Succeeded(w.Run(package.LoadRawFileAsync($"Assets/Data/f{i}"))).Text);
        }
    }
}
