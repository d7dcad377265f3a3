/*
 * Runs the real start scene against local content servers and checks what its panel does when the
 * update run fails. A test sets ResMgr.FTPHost, loads the scene through StartScene, then drives
 * frames until ResMgr reports a failureText or isLoadFinish. The RunUntil helper also samples the
 * bar at each check, for AssertBarNeverMovedBack to compare later. Much of the state is static
 * (host, version, singletons, preferences, asset system), so the constructor resets it before a
 * scene is loaded and Dispose puts the host and version back.
 */
using AOT.Tests.Support;
using Assets;
using ContentBuilder;
using DevServer;
using Engine;
using TestSupport;

namespace AOT.Tests.UI;

/// <summary>
/// The start scene's loading panel when a step of the update run fails for good: it says so, offers
/// a retry that runs the step again, and its bar never moves back.
/// </summary>
public sealed class LauncherRetryTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string savedHost = ResMgr.FTPHost;
    private readonly string savedVersion = ResMgr.Version;
    /// <summary>
    /// Bar fill at each check of RunUntil, in order; xUnit makes a new instance per test, so
    /// samples of different tests do not mix.
    /// </summary>
    private readonly List<float> fills = [];

    public LauncherRetryTests()
    {
        // The path must be set before Reload, so that the preferences come from this test's empty
        // folder. The consent is then stored there, or the start scene would wait for the agree
        // button.
        AppPaths.PersistentDataPath = dir.File("persistent");
        Preferences.Reload();
        Preferences.SetInt(AOTGameRoot.PrivacyCheck, 1);
        global::Log.SetLogFileDir(dir.File("persistent/Log"));
        BuiltinResources.Root = ClientFiles.ResourcesFolder;
        // Drops the instances an earlier test may have left, with their failure text, downloader
        // and panels, so the scene starts a run of its own.
        Singleton<AOTUIMgr>.Release();
        Singleton<ResMgr>.Release();
        AssetSystem.Reset();
    }

    public void Dispose()
    {
        ResMgr.FTPHost = savedHost;
        ResMgr.Version = savedVersion;
        AssetSystem.Reset();
        global::Log.Reset();
        dir.Dispose();
    }

    [Fact]
    public void WithNoCacheAndNoServerThePanelSaysSoAndRetryFinishesOnceTheServerIsBack()
    {
        using var engine = TestEngine.Start();
        // A local port on which this test starts no server, so requests fail without leaving the
        // machine.
        ResMgr.FTPHost = "http://127.0.0.1:9/content/";
        var panel = StartScene(engine);

        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the run never reported its failure");
        // Gives the panel frames in which to pick up the failure text and show the button.
        engine.Frames(2);
        Assert.Equal(FailureTexts.Initialize, panel.statuText!.Text);
        Assert.True(panel.retryBtn!.GameObject.ActiveSelf);

        using var server = ContentServer.Start(Publish(dir.File("publish")));
        // The host is changed before the click, so the step that runs again asks the new server.
        ResMgr.FTPHost = server.ContentRootUrl;
        panel.retryBtn.Click();

        // Checked with no frame in between: the click itself must hide the button and replace the
        // failure text.
        Assert.False(panel.retryBtn.GameObject.ActiveSelf);
        Assert.NotEqual(FailureTexts.Initialize, panel.statuText.Text);
        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.isLoadFinish), "the retried run did not finish; status: " + panel.statuText.Text);
        Assert.Equal(PlayMode.Host, ResMgr.Instance.PlayMode);
        AssertBarNeverMovedBack();
    }

    [Fact]
    public void AFailedDownloadSaysSoAndRetryFetchesOnlyWhatIsStillMissing()
    {
        using var engine = TestEngine.Start();
        var publish = Publish(dir.File("publish"), extraFiles: 6);
        // The 64-character name picks a stored content file and passes over files such as
        // DefaultPackage.version.
        var victim = Directory.GetFiles(Path.Combine(publish, "CDN", "PC", "1.0.0.0")).First(f => Path.GetFileName(f).Length == 64);
        var pristine = File.ReadAllBytes(victim);
        var tampered = (byte[])pristine.Clone();
        // Changes the last byte but not the length, so a check of the size alone would not notice.
        tampered[^1] ^= 0x5A;
        File.WriteAllBytes(victim, tampered);
        using var server = ContentServer.Start(publish);
        ResMgr.FTPHost = server.ContentRootUrl;
        var panel = StartScene(engine);

        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the download never reported its failure");
        engine.Frames(2);
        Assert.Equal(FailureTexts.DownloadFiles, panel.statuText!.Text);
        Assert.True(panel.retryBtn!.GameObject.ActiveSelf);
        // Read before the retry, which puts another downloader in place with its own count.
        var total = ResMgr.Instance.Downloader!.TotalDownloadCount;

        File.WriteAllBytes(victim, pristine);
        panel.retryBtn.Click();
        Assert.NotEqual(FailureTexts.DownloadFiles, panel.statuText.Text);

        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.isLoadFinish), "the retried download did not finish; status: " + panel.statuText.Text);
        // The files that arrived in the first attempt are kept, so the new downloader counts just
        // the restored one. The check of total below proves that the first attempt had more than
        // one to fetch.
        Assert.Equal(1, ResMgr.Instance.Downloader!.TotalDownloadCount);
        Assert.True(total > 1);
        AssertBarNeverMovedBack();
    }

    [Fact]
    public void ContentSignedWithAnotherKeyIsCalledUntrustedNotANetworkFault()
    {
        using var engine = TestEngine.Start();
        // A fresh key pair, so the package is well formed but its signature does not match the
        // development key.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var server = ContentServer.Start(Publish(dir.File("publish"), signingKeyPem: other.ExportPkcs8PrivateKeyPem()));
        ResMgr.FTPHost = server.ContentRootUrl;
        var panel = StartScene(engine);

        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the run never reported its failure");
        engine.Frames(2);

        Assert.Equal(FailureTexts.ContentNotTrusted, panel.statuText!.Text);
        // The word is Chinese for "network": a player must not be sent to check the connection
        // when the signature is at fault.
        Assert.DoesNotContain("网络", panel.statuText.Text);
    }

    [Fact]
    public void AWrongAssemblyKeyStopsWithTheLoadFailureAndTheBarWaitsWithIt()
    {
        using var engine = TestEngine.Start();
        using var content = PublishedContent.Build();
        ResMgr.FTPHost = content.ContentRoot;
        // The key is static, so it is saved here and put back in the finally block, even when an
        // assertion fails.
        var key = FsmLoadHotUpdateDll.key;
        FsmLoadHotUpdateDll.key = new byte[16];
        try
        {
            var panel = StartScene(engine);

            Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the code load never reported its failure");
            engine.Frames(2);
            var fill = panel.image!.FillAmount;
            // 120 frames of 1/60 second are two seconds of engine time, enough for a bar that
            // still ran on time to move visibly.
            engine.Frames(120);

            Assert.Equal(FailureTexts.LoadCode, panel.statuText!.Text);
            Assert.True(panel.retryBtn!.GameObject.ActiveSelf);
            Assert.False(ResMgr.Instance.isLoadFinish);
            Assert.Equal(fill, panel.image.FillAmount);

            panel.retryBtn.Click();
            Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the retry did not load the code again");
            // With the key still wrong the retry fails as well, and the panel must not have made
            // game objects from code that did not load.
            Assert.Empty(panel.MadeObjects);
        }
        finally
        {
            FsmLoadHotUpdateDll.key = key;
        }
    }

    [Fact]
    public void ContentWithoutTheGamesObjectsStopsAtTheHandOverWithTheLoadFailure()
    {
        using var engine = TestEngine.Start();
        // This content holds a text file and no game objects, so the run itself completes and the
        // hand-over to the game is what fails.
        using var server = ContentServer.Start(Publish(dir.File("publish")));
        ResMgr.FTPHost = server.ContentRootUrl;
        var panel = StartScene(engine);

        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the hand-over never reported its failure");
        engine.Frames(2);

        // Unlike the key failure, isLoadFinish is already true here, though the player sees the
        // same text.
        Assert.True(ResMgr.Instance.isLoadFinish);
        Assert.Equal(FailureTexts.LoadCode, panel.statuText!.Text);
        Assert.True(panel.retryBtn!.GameObject.ActiveSelf);
        // The loading panel must still be in the scene, as it carries the retry button.
        Assert.NotNull(World.FindComponent<UIPrivacyCtrl>());
    }

    [Fact]
    public void TheBarDoesNotFillWhileAFailureIsShown()
    {
        using var engine = TestEngine.Start();
        ResMgr.FTPHost = "http://127.0.0.1:9/content/";
        var panel = StartScene(engine);
        Assert.True(RunUntil(engine, panel, () => ResMgr.Instance.failureText is not null), "the run never reported its failure");
        engine.Frames(2);
        var fill = panel.image!.FillAmount;

        // 300 frames are five seconds of engine time, half of the bar's ten-second timed fill.
        engine.Frames(300);

        Assert.Equal(fill, panel.image.FillAmount);
    }

    private static UIPrivacyCtrl StartScene(TestEngine engine)
    {
        Scenes.Load(BuiltinResources.LoadAsset("Scenes/Start"));
        // The panel needs these frames to start up before its button state is read; the button
        // must begin hidden.
        engine.Frames(2);
        var panel = World.FindComponent<UIPrivacyCtrl>()!;
        Assert.False(panel.retryBtn!.GameObject.ActiveSelf);
        return panel;
    }

    private bool RunUntil(TestEngine engine, UIPrivacyCtrl panel, Func<bool> condition) =>
        engine.RunUntil(() =>
        {
            // The sample is taken before the condition is tested, so the frame that ends the wait
            // is recorded too.
            fills.Add(panel.image!.FillAmount);
            return condition();
        }, seconds: 60);

    private void AssertBarNeverMovedBack()
    {
        for (var i = 1; i < fills.Count; i++)
        {
            // Equal neighbours pass, since the bar may stand still.
            Assert.True(fills[i] >= fills[i - 1], $"the bar moved back from {fills[i - 1]} to {fills[i]} at frame {i}");
        }
    }

    /// <summary>
    /// Builds a small package of hello.txt and the requested blobs, signed with the development key
    /// unless another is given. It returns the output folder, so that the call can be passed
    /// straight to ContentServer.Start.
    /// </summary>
    private static string Publish(string folder, int extraFiles = 0, string? signingKeyPem = null)
    {
        // The sources lie beside the output folder, not in it, so they are not served.
        var source = Path.Combine(folder, "..", "source");
        Directory.CreateDirectory(Path.Combine(source, "Assets", "Text"));
        File.WriteAllText(Path.Combine(source, "Assets", "Text", "hello.txt"), "hello");
        var random = new Random(3);
        for (var i = 0; i < extraFiles; i++)
        {
            // Lengths run 20,000, 20,001 and so on, so no two blobs are alike in size.
            var bytes = new byte[20_000 + i];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(source, "Assets", "Text", $"blob{i}.bin"), bytes);
        }

        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = folder,
            ContentVersion = "1.0.0.0",
            SigningKeyPem = signingKeyPem ?? File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
        });
        return folder;
    }
}
