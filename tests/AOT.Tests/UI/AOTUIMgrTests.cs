/*
 * Tests how the panel manager shows, reuses, stacks and hides panels, without loading real
 * templates. The constructor registers two extra panel names and replaces the manager's template
 * factory with one that notes the path and attaches a RecordingPanel. The tests then compare the
 * list of made paths, the calls recorded by a panel and the manager's own state. UIPrivacy stands
 * for the normal kind, which is kept and reused, and the two registered names for the stacked
 * kind, where showing one hides the one behind.
 */
using AOT.Tests.Support;
using Engine;

namespace AOT.Tests.UI;

public sealed class AOTUIMgrTests : IDisposable
{
    private const string StackA = "TestStackA";
    private const string StackB = "TestStackB";
    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the engine is
    /// running before a manager or a GameObject is made.
    /// </summary>
    private readonly TestEngine engine = TestEngine.Start();
    private readonly AOTUIMgr mgr = new();
    private readonly List<string> made = [];

    public AOTUIMgrTests()
    {
        // uiDic is static and outlives the test, so Dispose takes these two entries out again.
        AOTUIConfig.uiDic[StackA] = "UI/A";
        AOTUIConfig.uiDic[StackB] = "UI/B";
        mgr.InstantiateTemplate = (path, parent) =>
        {
            made.Add(path);
            var o = new GameObject(path, parent);
            // A position away from the origin, so that the reuse test can tell that the manager
            // moves a new panel to zero.
            o.LocalPosition = new Vector2(5, 5);
            o.AddComponent<RecordingPanel>();
            return o;
        };
    }

    public void Dispose()
    {
        AOTUIConfig.uiDic.Remove(StackA);
        AOTUIConfig.uiDic.Remove(StackB);
        engine.Dispose();
    }

    [Fact]
    public void ShowingANormalPanelAgainReusesItWithTheNewParameter()
    {
        mgr.Show(AOTUIConfig.UIPrivacy, "first");
        mgr.Show(AOTUIConfig.UIPrivacy, "second");

        var panel = (RecordingPanel)Assert.Single(mgr.NormalPanels);
        // One path for two Show calls proves the reuse; the second parameter reaches the same
        // panel through another OnShow.
        Assert.Equal(["UI/UIPrivacyPanel"], made);
        Assert.Equal(["show first", "show second"], panel.Calls);
        Assert.Equal(AOTUIConfig.UIPrivacy, panel.uiName);
        Assert.Equal(Vector2.Zero, panel.GameObject.LocalPosition);
    }

    [Fact]
    public void NewPanelGoesIntoTheRootsContainer()
    {
        var container = new GameObject("container");
        var root = new GameObject("UIRoot").AddComponent<UIRoot>();
        // The manager must find this root in the world, as the test does not pass it in.
        root.uiInterfaceParenetTran = container.AddComponent<Engine.UI.UIRect>();

        mgr.Show(AOTUIConfig.UIPrivacy, null);

        Assert.Same(container, mgr.NormalPanels[0].GameObject.Parent);
    }

    [Theory]
    [InlineData("NoSuchPanel")]
    [InlineData("")]
    [InlineData(null)]
    public void NameWithoutTemplateMakesNothing(string? name)
    {
        // An unknown, empty or null name must return quietly, without calling the factory or
        // throwing.
        mgr.Show(name, null);

        Assert.Empty(made);
        Assert.Empty(mgr.NormalPanels);
        Assert.Null(mgr.CurrentStacked);
    }

    [Fact]
    public void HidingWithDestroyRemovesTheNormalPanelAndTheNextShowMakesANewOne()
    {
        mgr.Show(AOTUIConfig.UIPrivacy, null);
        var first = mgr.NormalPanels[0];

        mgr.Hide(AOTUIConfig.UIPrivacy, isDestroy: true);
        mgr.Show(AOTUIConfig.UIPrivacy, null);

        Assert.False(first.GameObject.IsAlive);
        // A null parameter adds nothing to the text, so it is recorded as "show " with the
        // trailing space. The hide call shows that OnHide runs even when the panel is destroyed.
        Assert.Equal(["show ", "hide"], ((RecordingPanel)first).Calls);
        Assert.NotSame(first, Assert.Single(mgr.NormalPanels));
    }

    [Fact]
    public void HidingWithoutDestroyKeepsTheNormalPanel()
    {
        mgr.Show(AOTUIConfig.UIPrivacy, null);

        mgr.Hide(AOTUIConfig.UIPrivacy, isDestroy: false);

        Assert.True(mgr.NormalPanels[0].GameObject.IsAlive);
        // Hidden without destroy, the panel stays in NormalPanels as a live but inactive object.
        Assert.False(mgr.NormalPanels[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void StackedPanelsHideTheOneBehindAndHidingTheTopShowsItAgain()
    {
        mgr.Show(StackA, "a");
        var a = (RecordingPanel)mgr.CurrentStacked!;
        mgr.Show(StackB, "b");
        var b = (RecordingPanel)mgr.CurrentStacked!;

        mgr.Hide(StackB, false);

        Assert.Same(a, mgr.CurrentStacked);
        // Panel a is shown with "a", hidden when b covers it, and shown again with a null
        // parameter when b goes: its first parameter is not repeated.
        Assert.Equal(["show a", "hide", "show "], a.Calls);
        Assert.Equal(["show b", "hide"], b.Calls);
        Assert.Equal(1, mgr.StackedCount);
    }

    [Fact]
    public void ShowingTheCurrentStackedPanelAgainDoesNothing()
    {
        mgr.Show(StackA, null);
        mgr.Show(StackA, null);

        Assert.Single(made);
    }

    [Fact]
    public void StackedPanelIsMadeAnewAndItsOlderEntryTakenOut()
    {
        mgr.Show(StackA, null);
        mgr.Show(StackB, null);
        mgr.Show(StackA, null);

        // The third Show makes a new A instead of raising the old one. The old A leaves the stack,
        // so it holds B and the new A: two entries, not three.
        Assert.Equal(["UI/A", "UI/B", "UI/A"], made);
        Assert.Equal(2, mgr.StackedCount);
        mgr.Hide(StackA, false);
        // Hiding the top uncovers B, which proves that the entry removed was the older A.
        Assert.Equal(StackB, mgr.CurrentStacked!.uiName);
    }

    [Fact]
    public void HidingTheOnlyStackedPanelLeavesNoneCurrent()
    {
        mgr.Show(StackA, null);

        mgr.Hide(StackA, false);

        Assert.Null(mgr.CurrentStacked);
        Assert.Equal(0, mgr.StackedCount);
    }

    [Fact]
    public void HidingAStackedPanelThatIsNotCurrentDoesNothing()
    {
        mgr.Show(StackA, null);
        mgr.Show(StackB, null);

        mgr.Hide(StackA, false);

        // Hide acts on a stacked panel just when it is the current one; A lies under B here, so
        // both entries stay.
        Assert.Equal(StackB, mgr.CurrentStacked!.uiName);
        Assert.Equal(2, mgr.StackedCount);
    }

    private sealed class RecordingPanel : AOTBaseUI
    {
        public List<string> Calls { get; } = [];

        public override void OnShow(object? param)
        {
            base.OnShow(param);
            // Concatenation turns a null parameter into an empty text.
            Calls.Add("show " + param);
        }

        public override void OnHide()
        {
            base.OnHide();
            Calls.Add("hide");
        }
    }
}
