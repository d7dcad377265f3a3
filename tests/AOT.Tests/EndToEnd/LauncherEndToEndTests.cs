/*
 * Runs the client from start to handover against content built for the test, and reads the result
 * from its status trace, output and file log. Start is the usual path: it passes the content root,
 * lets the client end shortly after the handover and demands exit code 0. Tests of a later start
 * call it twice with the same player folder: the first run fills the cache, then the server, its
 * version text or the root is changed before the second. Tests that expect a refusal or no
 * handover call ClientProcess.Run directly.
 */
using AOT.Tests.Support;
using TestSupport;

namespace AOT.Tests.EndToEnd;

/// <summary>Starts of the real client, headless, against the content server on 127.0.0.1 serving content made by the content builder.</summary>
public sealed class LauncherEndToEndTests : IDisposable
{
    /// <summary>
    /// The status numbers in the order they must be traced. The two lists differ in one place: 8
    /// stands where files are downloaded, 9 where there is nothing to download.
    /// </summary>
    private static readonly int[] WithDownloads = [1, 3, 4, 2, 5, 6, 7, 8, 10, 11, 12];
    private static readonly int[] NothingToDownload = [1, 3, 4, 2, 5, 6, 7, 9, 10, 11, 12];
    private readonly TempDir dir = new();
    /// <summary>
    /// Built anew for each test case, since xUnit creates an instance per case; a test may
    /// therefore change the version or damage a file without affecting the others.
    /// </summary>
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
        Assert.Contains("加载热更新Dll:MinimalGame.dll", run.FileLog);
        Assert.Contains("LoadAOTMetadata:AOT.dll. mode:SuperSet ret:OK", run.FileLog);
        // The count of 8 follows from what PublishedContent.Build publishes and has to change with
        // it.
        Assert.Contains("totalDownloadCount:8 totalDownloadBytes:", run.FileLog);
        Assert.Equal("[launcher-handover] roots: AOTGameRoot,CoroutineRoot,UIRoot,PelskListener,BattleCameraRoot,Tempconfig; inside AOTGameRoot: GameRoot", run.HandOver);
        Assert.Contains("[sample-game] started under AOTGameRoot", run.Output);
        Assert.Contains("[sample-game] running", run.Output);
        Assert.Contains("FsmResPrepare --> FsmCheckNetwork", run.FileLog);
    }

    [Fact]
    public void SecondStartFindsNothingToDownload()
    {
        // Both runs must use this same folder, because the second one depends on what the first
        // one cached in it.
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
        // Set after the first run, so that the cache was filled under the ordinary version. The
        // second run logs the forced update, yet goes through the nothing-to-download sequence and
        // starts the game.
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

        // Start has already put a ContentRoot argument before this one, so the test relies on the
        // later argument winning.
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
        // Text that is no version at all must be logged as a data error and not be mistaken for a
        // different version, which would log a forced update.
        content.SetServerVersion("<html>maintenance</html>");

        var run = Start(player);

        Assert.Contains("HOTFIX VERSION data error", run.FileLog);
        Assert.DoesNotContain("Need Force Update", run.FileLog);
        Assert.Contains("[sample-game] running", run.Output);
    }

    [Theory]
    [InlineData("cdn.test")]
    [InlineData("non-loopback address")]
    public void PlainHttpContentRootOffThisMachineIsRefusedAtStartBeforeAnythingIsSent(string host)
    {
        // Listens on all IPv4 addresses, so that a connection to whichever address is picked below
        // would arrive here.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Any, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Attribute arguments must be constants, so this machine's address is looked up while the
        // test runs.
        if (host == "non-loopback address")
        {
            var address = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
            if (address is null)
            {
                // Without such an address there is nothing to try, and the case ends as passed.
                return;
            }

            host = address.ToString();
        }

        // Not through Start, which demands exit code 0.
        var run = ClientProcess.Run(Player("refused-" + port), ["--trace-status", "--frames", "300",
            $"--ContentRoot=http://{host}:{port}/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/"]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Lines);
        Assert.Contains("ContentRoot", line);
        Assert.Contains("HTTPS", line);
        Assert.False(listener.Pending(), "the client connected to the refused content root");
        // An empty trace shows that the refusal came before even the first status.
        Assert.Empty(run.Statuses);
    }

    /// <summary>
    /// With null the redirect leads to the content server on loopback, where plain HTTP is allowed,
    /// and is followed. The other row leads to plain HTTP on an address off this machine, and the
    /// client has to fall back to its cache.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("http://192.0.2.1/content/VERSION.txt", true)]
    public void TheVersionRequestFollowsARedirectOnlyToAnAddressOfTheSameRule(string? elsewhere, bool refused)
    {
        var player = Player("redirected" + refused);
        // Fills the cache, without which the refused case could not reach the running game.
        Start(player);
        using var redirecting = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        redirecting.Start();
        // Every path to the same path on the content server (or all of them elsewhere).
        var contentHost = new Uri(content.ContentRoot).GetLeftPart(UriPartial.Authority);
        // Answers one connection at a time until the listener is disposed at the end of the test,
        // which makes the waiting accept throw and ends the loop.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await redirecting.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var request = new byte[4096];
                    var n = await stream.ReadAsync(request);
                    // The request begins like "GET /a/b HTTP/1.1", so the second piece between
                    // spaces is the path.
                    var path = System.Text.Encoding.ASCII.GetString(request, 0, n).Split(' ')[1];
                    var target = elsewhere ?? contentHost + path;
                    // The empty body and the announced close tell the client that the answer is
                    // complete and that its next request needs a new connection, as the loop reads
                    // one request per connection.
                    await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or IOException)
            {
                // Stopped with the test.
            }
        });
        // Taken after the first run, whose own requests would otherwise be counted. Equal
        // afterwards means that the second run never reached the content server.
        var before = content.Server.RequestCount;

        var run = Start(player, $"--ContentRoot=http://127.0.0.1:{((System.Net.IPEndPoint)redirecting.LocalEndpoint).Port}/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/");

        Assert.Contains("[sample-game] running", run.Output);
        if (refused)
        {
            Assert.Contains("NO HOTFIX", run.FileLog);
            Assert.Contains("the redirect to http://192.0.2.1/content/VERSION.txt is not followed", run.Output);
            Assert.Equal(before, content.Server.RequestCount);
        }
        else
        {
            Assert.DoesNotContain("NO HOTFIX", run.FileLog);
            Assert.True(content.Server.RequestCount > before, "the redirect's target was not asked");
        }
    }

    [Fact]
    public void AStalledVersionFileWithCompleteContentCachedPlaysOfflineAfterAShortWait()
    {
        var player = Player("stalled-version");
        Start(player);
        using var stalled = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        stalled.Start();
        // Keeps the accepted connections open until the test is over; a closed one would give the
        // client an error at once instead of a wait. The bag is filled by the background task and
        // emptied of its sockets by the test, hence a concurrent type.
        var held = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    // Accepted and read, never answered.
                    held.Add(await stalled.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // Stopped with the test.
            }
        });

        try
        {
            var run = Start(player, $"--ContentRoot=http://127.0.0.1:{((System.Net.IPEndPoint)stalled.LocalEndpoint).Port}/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/");

            Assert.Contains("NO HOTFIX", run.FileLog);
            // Shows that the wait was ended by a time limit and not by a refused connection.
            Assert.Contains("timed out", run.Output);
            Assert.Contains("[sample-game] running", run.Output);
        }
        finally
        {
            foreach (var client in held)
            {
                client.Dispose();
            }
        }
    }

    [Fact]
    public void OversizedVersionFileIsADataErrorAndIsNotReadIntoTheLog()
    {
        var player = Player("big-version");
        Start(player);
        // A valid version, 8,388,608 spaces and an x. The x matters: without it, trimming the text
        // would leave plain 1.0.0.0.
        content.SetServerVersion("1.0.0.0" + new string(' ', 8 << 20) + "x");

        var run = Start(player);

        Assert.Contains("HOTFIX VERSION data error", run.FileLog);
        Assert.DoesNotContain("Version:1.0.0.0", run.FileLog);
        // 65,536 characters, far below the size of the version text, so the test fails if that
        // text is logged whole.
        Assert.True(run.FileLog.Length < 64 * 1024, $"the file log is {run.FileLog.Length} characters long");
        Assert.Equal(NothingToDownload, run.Statuses);
        Assert.Contains("[sample-game] running", run.Output);
    }

    [Fact]
    public void ServerTextReachesTheLogCutAndWithItsControlCharactersEscaped()
    {
        var player = Player("hostile-text");
        Start(player);
        // 3,031 characters with a line break, text that looks like a log entry of its own, and an
        // escape sequence for terminals.
        content.SetServerVersion("1.0.0.0\n[Error] forged line\u001b[2J" + new string('x', 3000));

        var run = Start(player);

        // Single holds only if the text stays within one line; a raw line break would put the
        // forged entry at the start of the next, which the following check looks for.
        var line = Assert.Single(run.FileLog.Split('\n'), l => l.Contains("Version:1.0.0.0", StringComparison.Ordinal));
        Assert.DoesNotContain(run.FileLog.Split('\n'), l => l.StartsWith("[Error] forged", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', run.FileLog);
        Assert.DoesNotContain('\u001b', run.Output);
        // The upper bound proves the cut; the lower one proves that a good part of the text is
        // still logged.
        Assert.InRange(line.Length, 200, 320);
        Assert.Contains("HOTFIX VERSION data error", run.FileLog);
    }

    [Fact]
    public void TamperedCodeAssemblyIsRefusedAndLogged()
    {
        var assembly = content.FileOf("Assets/Dlls/HotUpdate/MinimalGame.dll");
        var bytes = File.ReadAllBytes(assembly);
        // XOR with a non-zero value is certain to change the byte, and the file keeps its length,
        // so a check of the size alone would not notice.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(assembly, bytes);

        // Limited by frames, because this run never gets to the handover that Start waits for.
        var run = ClientProcess.Run(Player("tampered"), ["--trace-status", "--frames", "420", $"--ContentRoot={content.ContentRoot}"]);

        Assert.DoesNotContain(10, run.Statuses);
        // The run stops at the download status and does not get to 10, which follows it in a good
        // run.
        Assert.Equal(8, run.Statuses[^1]);
        Assert.Contains("[Error]", run.FileLog);
        Assert.Contains(Path.GetFileName(assembly), run.FileLog);
        Assert.DoesNotContain("[sample-game]", run.Output);
        Assert.Null(run.HandOver);
    }

    /// <summary>
    /// The same name gives the same folder within a test, so callers that start twice keep the
    /// returned path.
    /// </summary>
    private string Player(string name)
    {
        var folder = dir.File(name);
        Directory.CreateDirectory(folder);
        Consent.Store(folder);
        return folder;
    }

    private ClientProcess.Result Start(string player, params string[] extra)
    {
        // The extra arguments come last so that they can override the content root given here.
        string[] arguments = ["--trace-status", "--exit-after-handover", "5", $"--ContentRoot={content.ContentRoot}", .. extra];
        var run = ClientProcess.Run(player, arguments);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }
}
