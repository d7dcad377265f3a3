using Assets.Content;
using ContentBuilder;
using DevServer;
using Engine;
using SampleGame.Tests.Harness;
using TestSupport;

namespace SampleGame.Tests;

/// <summary>
/// The real client, started as its own process: the launcher downloads the published sample content
/// from the content server, loads the game code and hands over; the game then logs in to the local
/// servers (run by the test) and reaches the lobby.
/// </summary>
public sealed class LauncherEndToEndTests(EngineFixture engine) : GameTest(engine), IDisposable
{
    private const int DownloadFiles = 8;
    private const double ClientTimeoutSeconds = 60;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "samplegame-e2e-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void DownloadedGameReachesTheLobbyAndTheNextStartLogsInAgainWithoutDownloads()
    {
        using var content = Publish();
        WithGame(world => StartTwice(world, content));
    }

    [Fact]
    public void LobbyScreenshotThroughTheLauncher()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        using var content = Publish();
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "lobby-through-launcher.png");
        File.Delete(shot);

        WithGame(world =>
        {
            var run = RunClient(world, content, PlayerFolder(), headless: false, "--screenshot", shot);
            LobbyLine(run);
            Assert.True(File.Exists(shot), run.Output);
        });
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is nearly empty");

        // The 450 x 800 window shows the canvas at 0.625. The art comes from the downloaded atlases:
        // the orange cat (fur #F29A3A) in its box of the cat card, the coin (#FFC93C) in the player card.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.True(Count(image, 26, 200, 139, 312, c => Near(c, (242, 154, 58), 24)) > 1500, "no orange cat where the cat is");
            Assert.Equal(0, Count(image, 150, 200, 420, 312, c => Near(c, (242, 154, 58), 12)));
            Assert.True(Count(image, 33, 134, 62, 162, c => Near(c, (255, 201, 60), 24)) > 150, "no coin icon");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void LoginScreenshotThroughTheLauncher()
    {
        Assert.True(EngineFixture.HasDisplay, "This test draws in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        using var content = Publish();
        using var refused = new RefusedPort();
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "login-through-launcher.png");
        File.Delete(shot);

        // The account server does not answer: the first start's login fails and the login screen tells why.
        WithGame(world =>
        {
            var run = RunClientAt(refused.EndPoint.ToString(), world, content, PlayerFolder(), headless: false, "--screenshot", shot);
            Assert.Contains("SampleGame: the login failed (ConnectionLost)", run.Output);
            Assert.True(File.Exists(shot), run.Output);
        });

        // The 450 x 800 window shows the canvas at 0.625; rows count from the top. The form panel spans
        // x 31..419, y 229..667; its fields x 112..400 at y 367..417 and 436..486; the status line y 579..648.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            bool Border((int R, int G, int B) c) => Near(c, (90, 169, 230), 40);
            bool Backdrop((int R, int G, int B) c) => Near(c, (18, 52, 86), 8);
            bool Warm((int R, int G, int B) c) => Near(c, (255, 214, 153), 12);
            bool Grey((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12 && c.R > 110;

            // The panel's frame where the panel is: its left and right edges, backdrop just outside them.
            Assert.True(Count(image, 29, 300, 35, 600, Border) > 250, "no left edge of the panel");
            Assert.True(Count(image, 415, 300, 421, 600, Border) > 250, "no right edge of the panel");
            Assert.Equal(0, Count(image, 0, 240, 25, 660, c => !Backdrop(c)));
            Assert.Equal(0, Count(image, 425, 240, 450, 660, c => !Backdrop(c)));

            // The fields' frames, and their placeholders (grey) inside them.
            Assert.True(Count(image, 110, 377, 116, 407, Border) > 25, "no frame of the name field");
            Assert.True(Count(image, 110, 446, 116, 476, Border) > 25, "no frame of the password field");
            Assert.True(Count(image, 120, 372, 300, 412, Grey) > 60, "no placeholder in the name field");
            Assert.True(Count(image, 120, 441, 300, 481, Grey) > 60, "no placeholder in the password field");

            // The refusal in warm glyphs inside the status box; none above the buttons or below the box.
            Assert.True(Count(image, 50, 579, 400, 648, Warm) > 100, "no refusal text in its box");
            Assert.Equal(0, Count(image, 0, 0, 450, 505, Warm) + Count(image, 0, 652, 450, 800, Warm));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int by) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;

    private static int Count(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                n += match((c.R, c.G, c.B)) ? 1 : 0;
            }
        }

        return n;
    }

    private void StartTwice(GameWorld world, ContentServer content)
    {
        var player = PlayerFolder();

        var first = RunClient(world, content, player, headless: true);
        Assert.Contains(DownloadFiles, first.Statuses);
        Assert.Contains("加载热更新Dll:SampleGame.dll", first.Output);
        var lobby = LobbyLine(first);

        // The game's and the network library's lines reach the file log a player can send, the password does not.
        var fileLog = first.FileLog;
        Assert.Contains(lobby, fileLog);
        Assert.Contains("][Normal] session create, id:", fileLog);
        var password = File.ReadAllText(Path.Combine(player, "game-account.secret")).Trim();
        Assert.DoesNotContain(password, fileLog);

        var second = RunClient(world, content, player, headless: true);
        Assert.DoesNotContain(DownloadFiles, second.Statuses);
        Assert.Equal(12, second.Statuses[^1]);
        Assert.Equal(lobby, LobbyLine(second));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>The game's line for the lobby: which account reached it as which player.</summary>
    private static string LobbyLine(ClientProcess.Result run)
    {
        var line = run.Output.Split('\n').FirstOrDefault(l => l.Contains("is in the lobby as player", StringComparison.Ordinal));
        Assert.True(line is not null, "The game did not reach the lobby:\n" + run.Output);
        return line[line.IndexOf("SampleGame:", StringComparison.Ordinal)..];
    }

    private ClientProcess.Result RunClient(GameWorld world, ContentServer content, string player, bool headless, params string[] extra) =>
        RunClientAt(world.Servers.Account.Address, world, content, player, headless, extra);

    /// <summary>Runs the client with the game's account server at <paramref name="accountServer"/>.</summary>
    private ClientProcess.Result RunClientAt(string accountServer, GameWorld world, ContentServer content, string player, bool headless, params string[] extra)
    {
        var environment = new Dictionary<string, string> { [GameSettings.AddressVariable] = accountServer };
        string[] arguments = ["--trace-status", "--exit-after-handover", "240", $"--ContentRoot={content.ContentRootUrl}", .. extra];
        using var client = ClientProcess.Start(player, arguments, headless, environment);

        // The servers live on this engine: keep its frames going while the client runs; a client still
        // running after that is killed by Finish, which reports what it printed.
        world.TryRunUntil(() => client.HasExited, TimeSpan.FromSeconds(ClientTimeoutSeconds));
        var run = client.Finish(timeoutSeconds: 0);
        Assert.True(run.ExitCode == 0, run.Output);
        return run;
    }

    private string PlayerFolder()
    {
        var player = Path.Combine(folder, "player-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(player);

        // Consent given at an earlier start, so the launcher does not wait for the agree button.
        File.WriteAllText(Path.Combine(player, Preferences.FileName), """{ "PrivacyCheck": { "int": 1 } }""");
        return player;
    }

    /// <summary>Publishes the content (off the engine thread: the content server starts with blocking waits).</summary>
    private ContentServer Publish()
    {
        var publish = Path.Combine(folder, "publish");
        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = Repository.Content,
            OutputFolder = publish,
            ContentVersion = "1.0.0.0",
            HotUpdateAssemblies = [typeof(GameStart).Assembly.Location],
            AotMetadataAssemblies = [typeof(GameConfig.ConfigTables).Assembly.Location],
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
            XorPrefixes = ["Assets/Artwork/"],
            OffsetPrefixes = ["Assets/Config/"],
        });
        return ContentServer.Start(publish);
    }
}
