using Engine.UI;
using Raylib_cs;
using TestSupport;
using UColor = Engine.UI.Color;

namespace Engine.Tests;

/// <summary>A long list in a scroll view, in the real window (under Xvfb on machines without a display): clipped, and scrolled by the wheel and by dragging.</summary>
public sealed class ScrollViewWindowTests
{
    private const int RowHeight = 100;
    private static readonly UColor Red = new(220, 40, 40);
    private static readonly UColor Green = new(40, 200, 40);
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void TheListIsClippedToTheViewportAndTheWheelAndADragScrollIt()
    {
        using var engine = TestEngine.StartWindow();
        using var mouse = new FakeMouse();
        var (view, firstRow) = List();
        var clicks = 0;
        firstRow.OnClick += () => clicks++;
        engine.RunFrames(3);
        var before = Shot("scroll-top.png");

        // The viewport spans canvas y 340..940: the list's rows go on far below it, but nothing shows outside.
        Assert.Equal(Red, Pixel(before, 360, 930));
        Assert.Equal(Green, Pixel(before, 360, 930 - RowHeight));
        Assert.Equal(UColor.Black, Pixel(before, 360, 960));
        Assert.Equal(UColor.Black, Pixel(before, 360, 320));
        Assert.Equal(UColor.Black, Pixel(before, 360, 100));
        Assert.Equal(new Vector2(0, (20 * RowHeight) - 600), view.MaxOffset);

        var middle = TestEngine.ScreenPoint(new Vector2(360, 640));
        mouse.MoveTo(middle.X, middle.Y);
        Assert.True(engine.RunUntil(() => UIInput.ScrollViewAt(UIInput.PointerPosition) == view, TimeSpan.FromSeconds(30)), "the pointer did not reach the list");
        mouse.Press(5);
        mouse.Release(5);
        Assert.True(engine.RunUntil(() => view.ScrollOffset.Y > 0, TimeSpan.FromSeconds(10)), "the wheel did not scroll");
        Assert.Equal(new Vector2(0, view.WheelStep), view.ScrollOffset);

        // Drag from the first row upwards by 200 canvas units (100 window pixels), a few pixels at a time.
        var top = TestEngine.ScreenPoint(new Vector2(360, 900));
        mouse.MoveTo(top.X, top.Y);
        engine.RunUntil(() => UIInput.PointerPosition.Y > 880, TimeSpan.FromSeconds(10));
        mouse.Press();
        Assert.True(engine.RunUntil(() => UIInput.PointerDown, TimeSpan.FromSeconds(10)), "the press did not arrive");
        for (var step = 1; step <= 10; step++)
        {
            mouse.MoveTo(top.X, top.Y - (10 * step));
            engine.RunFrames(2);
        }

        mouse.Release();
        Assert.True(engine.RunUntil(() => !UIInput.PointerDown, TimeSpan.FromSeconds(10)), "the release did not arrive");
        engine.RunFrames(2);
        var after = Shot("scroll-dragged.png");

        Assert.InRange(view.ScrollOffset.Y, view.WheelStep + 196, view.WheelStep + 204);
        Assert.Equal(0, clicks);
        // 280 units down the list: the viewport's top now shows the third row (red), 20 units from its end.
        Assert.Equal(Red, Pixel(after, 360, 930));
        Assert.Equal(Green, Pixel(after, 360, 910));
        Assert.Equal(UColor.Black, Pixel(after, 360, 960));
        Assert.Equal(UColor.Black, Pixel(after, 360, 320));
        Raylib.UnloadImage(before);
        Raylib.UnloadImage(after);
    }

    [Fact]
    public void AShortTapOnARowStillClicksIt()
    {
        using var engine = TestEngine.StartWindow();
        using var mouse = new FakeMouse();
        var (_, firstRow) = List();
        var clicks = 0;
        firstRow.OnClick += () => clicks++;
        engine.RunFrames(3);

        var row = TestEngine.ScreenPoint(new Vector2(360, 890));
        mouse.TapAt(row.X, row.Y);

        Assert.True(engine.RunUntil(() => clicks == 1, TimeSpan.FromSeconds(10)), "the tap did not click the row");
    }

    /// <summary>A scroll view over canvas 60..660 x 340..940 holding 20 rows of alternating colour; the first row is a button.</summary>
    private static (UIScrollView View, UIButton FirstRow) List()
    {
        var viewObject = new GameObject("List");
        var viewRect = viewObject.AddComponent<UIRect>();
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.Zero;
        viewRect.OffsetMin = new Vector2(60, 340);
        viewRect.OffsetMax = new Vector2(660, 940);
        var view = viewObject.AddComponent<UIScrollView>();

        var content = new GameObject("Content", viewObject);
        var contentRect = content.AddComponent<UIRect>();
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.OffsetMin = new Vector2(0, -20 * RowHeight);
        UIButton? first = null;
        for (var i = 0; i < 20; i++)
        {
            var row = new GameObject($"Row{i}", content);
            var rect = row.AddComponent<UIRect>();
            rect.AnchorMin = new Vector2(0, 1);
            rect.OffsetMin = new Vector2(0, -(i + 1) * RowHeight);
            rect.OffsetMax = new Vector2(0, -i * RowHeight);
            row.AddComponent<UIImage>().Color = i % 2 == 0 ? Red : Green;
            if (i == 0)
            {
                first = row.AddComponent<UIButton>();
            }
        }

        return (view, first!);
    }

    private static Image Shot(string name)
    {
        var path = Path.Combine(Folder, name);
        TestEngine.Window.Screenshot(path);
        return Raylib.LoadImage(path);
    }

    /// <summary>The screenshot's colour at a canvas point (the window shows the canvas at half size).</summary>
    private static UColor Pixel(Image image, float canvasX, float canvasY)
    {
        var c = Raylib.GetImageColor(image, (int)(canvasX / 2), (int)((1280 - canvasY) / 2));
        return new UColor(c.R, c.G, c.B, c.A);
    }
}
