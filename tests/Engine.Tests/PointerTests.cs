using Engine.UI;
using Raylib_cs;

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
