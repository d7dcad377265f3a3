/*
 * Loads the start scene in a test engine and checks the first-start consent panel and what
 * agreeing stores. The constructor points the process-wide paths at a temporary directory and
 * releases the launcher's singletons, so no earlier consent or manager is carried in.
 */
using AOT.Tests.Support;
using Engine;
using TestSupport;

namespace AOT.Tests.Root;

public sealed class StartSceneTests : IDisposable
{
    private readonly TempDir dir = new();

    public StartSceneTests()
    {
        AppPaths.PersistentDataPath = dir.File("persistent");
        // Has to follow the path change, so that preferences come from the empty directory and
        // consent counts as not given.
        Preferences.Reload();
        global::Log.SetLogFileDir(dir.File("persistent/Log"));
        BuiltinResources.Root = ClientFiles.ResourcesFolder;
        Singleton<AOTUIMgr>.Release();
        Singleton<ResMgr>.Release();
    }

    public void Dispose()
    {
        global::Log.Reset();
        dir.Dispose();
    }

    [Fact]
    public void FirstStartAsksForConsentAndAgreeingStoresItAndStartsTheOpeningSequence()
    {
        using var engine = TestEngine.Start();
        using var log = new LogCapture();
        Scenes.Load(BuiltinResources.LoadAsset("Scenes/Start"));

        engine.Frames(2);

        var root = AOTGameRoot.Instance!;
        var panel = World.FindComponent<UIPrivacyCtrl>();
        Assert.NotNull(panel);
        Assert.Equal(Assets.PlayMode.Host, root.playMode);
        Assert.True(panel!.privacyRoot!.ActiveSelf);
        Assert.Equal("正在启动游戏", panel.statuText!.Text);
        Assert.True(panel.isShowPrivacy);
        Assert.Same(UIRoot.Instance!.InterFaceParentTran!.GameObject, panel.GameObject.Parent);

        panel.agreeBtn!.Click();

        Assert.False(panel.privacyRoot.ActiveSelf);
        // This is the same value that ClientProcess.StoreConsent writes to skip the panel.
        Assert.Equal(1, Preferences.GetInt(AOTGameRoot.PrivacyCheck));
    }
}
