using Engine.UI;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests;

/// <summary>Clicks on a button in the real window (under Xvfb on machines without a display), made by the X server's test extension.</summary>
public sealed class PointerTests
{
    [Fact]
    public void APressAndReleaseBetweenTwoFramesClickTheButton()
    {
        using var window = new ButtonWindow();

        for (var i = 0; i < 5; i++)
        {
            window.Mouse.Press();
            window.Mouse.Release();
            window.FramesUntilClicks(i + 1);
        }

        Assert.Equal(5, window.Clicks);
    }

    [Fact]
    public void TwoTapsBetweenTwoFramesAreTwoClicks()
    {
        using var window = new ButtonWindow();

        window.Mouse.Press();
        window.Mouse.Release();
        window.Mouse.Press();
        window.Mouse.Release();
        window.FramesUntilClicks(2);

        Assert.Equal(2, window.Clicks);
    }

    [Fact]
    public void APressHeldOverFramesClicksOnceWhenReleased()
    {
        using var window = new ButtonWindow();

        window.Mouse.Press();
        window.Frames(4);
        Assert.Equal(0, window.Clicks);
        window.Mouse.Release();
        window.FramesUntilClicks(1);

        Assert.Equal(1, window.Clicks);
    }

    // A tap on an empty spot, with the pointer resting on 「不同意」, quit the launcher: the tap was fed
    // at the position of the last frame instead of its own.
    [Fact]
    public void AQuickTapLandsWhereItWasNotWhereThePointerRested()
    {
        using var window = new TwoButtonWindow();

        window.RestOn(window.Disagree);
        var empty = TestEngine.ScreenPoint(new Vector2(360, 900));
        window.Mouse.TapAt(empty.X, empty.Y);
        window.FramesUntilReleases(1);
        window.RestOn(window.Disagree);
        var agree = TestEngine.ScreenPoint(window.Agree.Rect.Center);
        window.Mouse.TapAt(agree.X, agree.Y);
        window.FramesUntilReleases(2);

        Assert.Equal(0, window.Clicks[window.Disagree]);
        Assert.Equal(1, window.Clicks[window.Agree]);
    }

    // With the first and third buttons swapped, a right click of the physical mouse clicked a button:
    // the raw events name the physical button, and the mapping was not applied to them.
    [Fact]
    public void WithALeftHandedMappingThePhysicalRightButtonClicksAndThePhysicalLeftDoesNot()
    {
        using var window = new TwoButtonWindow();
        window.Mouse.LeftHanded();
        try
        {
            // A quick tap of the physical left button (the secondary one now), which only the raw events
            // show; then a slow click of the physical right one on the other button, which the window's
            // own state shows, to know the tap has come through.
            window.RestOn(window.Agree);
            window.Mouse.Press(1);
            window.Mouse.Release(1);
            window.Engine.RunFrames(2);
            window.RestOn(window.Disagree);
            window.Mouse.Press(3);
            window.Engine.RunFrames(4);
            window.Mouse.Release(3);
            window.FramesUntilReleases(1);
            Assert.Equal((0, 1), (window.Clicks[window.Agree], window.Clicks[window.Disagree]));

            // A quick tap of the physical right button.
            window.RestOn(window.Agree);
            window.Mouse.Press(3);
            window.Mouse.Release(3);
            window.FramesUntilReleases(2);
        }
        finally
        {
            window.Mouse.RightHanded();
        }

        Assert.Equal((1, 1), (window.Clicks[window.Agree], window.Clicks[window.Disagree]));
    }

    /// <summary>Two buttons side by side near the bottom, 「不同意」 and 「同意」, and empty canvas above them.</summary>
    private sealed class TwoButtonWindow : IDisposable
    {
        private int releases;

        public TwoButtonWindow()
        {
            Engine = TestEngine.StartWindow();
            Mouse = new FakeMouse();
            Disagree = Button("不同意", 60);
            Agree = Button("同意", 380);
            UIInput.PointerReleased += OnReleased;
            Engine.RunFrames(3);
        }

        public EngineRuntime Engine { get; }

        public FakeMouse Mouse { get; }

        public UIButton Disagree { get; }

        public UIButton Agree { get; }

        public Dictionary<UIButton, int> Clicks { get; } = [];

        public void RestOn(UIButton button)
        {
            var at = TestEngine.ScreenPoint(button.Rect.Center);
            Mouse.MoveTo(at.X, at.Y);
            Assert.True(Engine.RunUntil(() => UIInput.ButtonAt(UIInput.PointerPosition) == button, TimeSpan.FromSeconds(30)), "the pointer did not reach the button");
        }

        /// <summary>Runs frames until the pointer has been released <paramref name="count"/> times in all, then a few more.</summary>
        public void FramesUntilReleases(int count)
        {
            Assert.True(Engine.RunUntil(() => releases >= count, TimeSpan.FromSeconds(10)), $"{releases} releases arrived, {count} expected");
            Engine.RunFrames(3);
        }

        public void Dispose()
        {
            UIInput.PointerReleased -= OnReleased;
            Mouse.Dispose();
            Engine.Dispose();
        }

        private void OnReleased(Vector2 at) => releases++;

        private UIButton Button(string name, float left)
        {
            var o = new GameObject(name);
            var rect = o.AddComponent<UIRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.OffsetMin = new Vector2(left, 100);
            rect.OffsetMax = new Vector2(left + 280, 300);
            o.AddComponent<UIImage>();
            var button = o.AddComponent<UIButton>();
            Clicks[button] = 0;
            button.OnClick += () => Clicks[button]++;
            return button;
        }
    }

    private sealed class ButtonWindow : IDisposable
    {
        private readonly EngineRuntime engine;

        public ButtonWindow()
        {
            engine = TestEngine.StartWindow();
            Mouse = new FakeMouse();
            var button = new GameObject("Button").AddComponent<UIButton>();
            button.GetComponent<UIRect>()!.OffsetMin = Vector2.Zero;
            button.OnClick += () => Clicks++;
            engine.RunFrames(3);
            var corner = Raylib.GetWindowPosition();
            Mouse.MoveTo((int)corner.X + 180, (int)corner.Y + 320);
            Assert.True(engine.RunUntil(() => UIInput.ButtonAt(UIInput.PointerPosition) == button, TimeSpan.FromSeconds(30)), "the pointer did not reach the button");
        }

        public FakeMouse Mouse { get; }

        public int Clicks { get; private set; }

        public void Frames(int count) => engine.RunFrames(count);

        /// <summary>
        /// Runs frames until the button has had <paramref name="clicks"/> clicks, then a few more, so a
        /// click counted twice shows. The server hands the events on in its own time: on a loaded machine
        /// they can reach the window a few frames after the fake input returned.
        /// </summary>
        public void FramesUntilClicks(int clicks)
        {
            engine.RunUntil(() => Clicks >= clicks, TimeSpan.FromSeconds(10));
            engine.RunFrames(3);
        }

        public void Dispose()
        {
            Mouse.Dispose();
            engine.Dispose();
        }
    }
}
