/*
 * Checks the UI layer by exact numbers: laid-out rectangles, the object a point hits, the order of
 * clicks, the safe area and bytes allocated per frame. xUnit builds a new instance for each test
 * and disposes it afterwards, so each test has its own engine. Tests that read rectangles or hit
 * points run a frame first, because layout happens there. Coordinates grow upward from the lower
 * left of a 720 by 1280 canvas.
 */
using Engine.UI;

namespace Engine.Tests;

public sealed class UILayoutTests : IDisposable
{
    private readonly EngineRuntime engine = TestEngine.Start();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void RectanglesFollowAnchorsOffsetsPositionAndScaleInsideTheirParent()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>();
        var panel = new GameObject("Panel", canvas);
        var panelRect = panel.AddComponent<UIRect>();
        panelRect.AnchorMin = new Vector2(0, 0.5f);
        panelRect.AnchorMax = new Vector2(1, 1);
        panelRect.OffsetMin = new Vector2(10, 0);
        panelRect.OffsetMax = new Vector2(-10, -20);
        var marker = new GameObject("Marker", panel) { LocalPosition = new Vector2(-350, 0), LocalScale = new Vector2(2, 2) };
        var markerRect = marker.AddComponent<UIRect>();
        markerRect.AnchorMin = markerRect.AnchorMax = new Vector2(0.5f, 0.5f);
        markerRect.Size = new Vector2(20, 10);

        engine.Frame();

        // The anchors span x 0..720 and y 640..1280; the offsets pull that in to 10..710 and
        // 640..1260, hence 700 by 620.
        Assert.Equal(new Rect(10, 640, 700, 620), panelRect.Rect);
        // The panel's centre is (360, 950). Scale doubles 20 by 10 to 40 by 20 about the marker's
        // middle and the position moves it 350 left, so its corner is (-10, 940).
        Assert.Equal(new Rect(360 - 20 - 350, 950 - 10, 40, 20), markerRect.Rect);
    }

    [Fact]
    public void TheTopmostTargetTakesTheClickAndHiddenPanelsTakeNone()
    {
        var clicks = new List<string>();
        var back = MakeButton("Back", null, new Vector2(100, 100), new Vector2(300, 300), clicks);
        var front = MakeButton("Front", null, new Vector2(200, 200), new Vector2(400, 400), clicks);
        var label = new GameObject("Label", front.GameObject).AddComponent<UIImage>();
        var hiddenPanel = new GameObject("Hidden").AddComponent<UIPanel>();
        MakeButton("Covered", hiddenPanel.GameObject, new Vector2(0, 0), new Vector2(720, 1280), clicks);
        hiddenPanel.Hide();
        engine.Frame();

        // Front was made after Back, so it lies on top where they overlap; a click on its child
        // label counts as a click on Front.
        Assert.Same(label, UIInput.HitTest(new Vector2(250, 250)));
        UIInput.Click(new Vector2(250, 250));
        UIInput.Click(new Vector2(150, 150));
        UIInput.Click(new Vector2(600, 600));
        Assert.Null(UIInput.HitTest(new Vector2(600, 600)));

        // Once shown, the canvas-sized Covered button lies over the other two and takes both
        // clicks, the list's last two entries.
        hiddenPanel.Show();
        back.Interactable = false;
        engine.Frame();
        UIInput.Click(new Vector2(600, 600));
        UIInput.Click(new Vector2(150, 150));

        Assert.Equal(["Front", "Back", "Covered", "Covered"], clicks);
    }

    [Fact]
    public void AThrowingClickHandlerIsLoggedAndTheOthersStillRun()
    {
        var button = new GameObject("Button").AddComponent<UIButton>();
        var ran = false;
        button.OnClick += () => throw new InvalidOperationException("boom");
        button.OnClick += () => ran = true;
        using var log = new LogCapture();

        button.Click();

        Assert.True(ran);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void TheSafeAreaIsTheWholeWindowUnlessSet()
    {
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), Screen.SafeArea);
        Screen.SafeArea = new Rect(0, 40, Screen.Width, Screen.Height - 80);
        Assert.Equal(40, Screen.SafeArea.Y);
    }

    [Fact]
    public void ASteadyFrameOfAStaticUISceneAllocatesNothing()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UIRect>();
        for (var i = 0; i < 100; i++)
        {
            var item = new GameObject("Item" + i, canvas);
            item.AddComponent<UIImage>().FillAmount = 0.5f;
            new GameObject("Text", item).AddComponent<UIText>().Text = "正在启动游戏";
        }

        // Five frames let first-time work on the new objects finish before counting starts; the
        // counter covers this thread only.
        engine.RunFrames(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(50);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static UIButton MakeButton(string name, GameObject? parent, Vector2 min, Vector2 max, List<string> clicks)
    {
        var o = new GameObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        // With both anchors at the parent's lower left corner, min and max are plain corner
        // coordinates.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = min;
        rect.OffsetMax = max;
        o.AddComponent<UIImage>();
        var button = o.AddComponent<UIButton>();
        button.OnClick += () => clicks.Add(name);
        return button;
    }
}
