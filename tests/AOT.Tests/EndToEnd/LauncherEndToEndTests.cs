using AOT.Tests.Support;

namespace AOT.Tests.EndToEnd;

/// <summary>Starts of the real client, headless, against the content server on 127.0.0.1 serving content made by the content builder.</summary>
public sealed class LauncherEndToEndTests : IDisposable
{
    private static readonly int[] WithDownloads = [1, 3, 4, 2, 5, 6, 7, 8, 10, 11, 12];
    private static readonly int[] NothingToDownload = [1, 3, 4, 2, 5, 6, 7, 9, 10, 11, 12];
    private readonly TempDir dir = new();
    private readonly PublishedContent content = PublishedContent.Build();

    public void Dispose()
    {
        content.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void FirstStartDownloadsLoadsTheCodeAndHandsOverToTheGame()
    {
        var run = Start(Player("first"));

        Assert.Equal(WithDownloads, run.Statuses);
        Assert.True(run.DownloadReports >= 2, run.Output);
        Assert.Contains("加载热更新Dll:SampleGame.dll", run.FileLog);
        Assert.Contains("LoadAOTMetadata:AOT.dll. mode:SuperSet ret:OK", run.FileLog);
        Assert.Contains("totalDownloadCount:8 totalDownloadBytes:", run.FileLog);
        Assert.Equal("[launcher-handover] roots: AOTGameRoot,CoroutineRoot,UIRoot,PelskListener,BattleCameraRoot,Tempconfig; inside AOTGameRoot: GameRoot", run.HandOver);
        Assert.Contains("[sample-game] started under AOTGameRoot", run.Output);
        Assert.Contains("[sample-game] running", run.Output);
        Assert.Contains("FsmResPrepare --> FsmCheckNetwork", run.FileLog);
    }

    [Fact]
    public void SecondStartFindsNothingToDownload()
    {
        var player = Player("second");
        Start(player);

        var run = Start(player);

        Assert.Equal(NothingToDownload, run.Statuses);
        Assert.Contains("Not found any download files !", run.FileLog);
        Assert.Contains("[sample-game] running", run.Output);
    }

    [Fact]
    public void ServerWithAnotherProtocolVersionForcesAnUpdateAndTheGameStartsFromTheCache()
    {
        var player = Player("force");
        Start(player);
        content.SetServerVersion("1.0.1.0");

        var run = Start(player);

        Assert.Contains("HOTFIX VERSION Need Force Update", run.FileLog);
        Assert.Equal(NothingToDownload, run.Statuses);
        Assert.Contains("[sample-game] running", run.Output);
    }

    [Fact]
    public void UnreachableServerRunsOfflineFromTheCache()
    {
        var player = Player("offline");
        Start(player);

        var run = Start(player, "--ContentRoot=http://127.0.0.1:9/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/");

        Assert.Contains("NO HOTFIX", run.FileLog);
        Assert.Contains("链接出错,无法访问http://127.0.0.1:9/", run.Output);
        Assert.Equal(NothingToDownload, run.Statuses);
        Assert.Contains("[sample-game] running", run.Output);
    }

    [Fact]
    public void UnparsableServerVersionIsADataErrorAndRunsOffline()
    {
        var player = Player("data-error");
        Start(player);
        content.SetServerVersion("<html>maintenance</html>");

        var run = Start(player);

        Assert.Contains("HOTFIX VERSION data error", run.FileLog);
        Assert.DoesNotContain("Need Force Update", run.FileLog);
        Assert.Contains("[sample-game] running", run.Output);
    }

    [Fact]
    public void TamperedCodeAssemblyIsRefusedAndLogged()
    {
        var assembly = content.FileOf("Assets/Dlls/HotUpdate/SampleGame.dll");
        var bytes = File.ReadAllBytes(assembly);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(assembly, bytes);

        var run = ClientProcess.Run(Player("tampered"), ["--trace-status", "--frames", "420", $"--ContentRoot={content.ContentRoot}"]);

        Assert.DoesNotContain(10, run.Statuses);
        Assert.Equal(8, run.Statuses[^1]);
        Assert.Contains("[Error]", run.FileLog);
        Assert.Contains(Path.GetFileName(assembly), run.FileLog);
        Assert.DoesNotContain("[sample-game]", run.Output);
        Assert.Null(run.HandOver);
    }

    private string Player(string name)
    {
        var folder = dir.File(name);
        Directory.CreateDirectory(folder);
        ClientProcess.StoreConsent(folder);
        return folder;
    }

    private ClientProcess.Result Start(string player, params string[] extra)
    {
        string[] arguments = ["--trace-status", "--exit-after-handover", "5", $"--ContentRoot={content.ContentRoot}", .. extra];
        var run = ClientProcess.Run(player, arguments);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }
}
