/*
 * Builds a 600 by 600 scroll view over a column of rows and checks how far it scrolls, what its
 * clip hides from clicks and which wheel events reach it. List makes the scene, and the tests call
 * UICanvas.Layout directly instead of running a frame. Layout has to come before any click or
 * wheel event, since those depend on current rectangles.
 */
using Engine.UI;

namespace Engine.Tests;

/// <summary>Scroll views laid out without a window: the range, the clip and hits inside it.</summary>
public sealed class UIScrollViewTests : IDisposable
{
    private readonly EngineRuntime engine = TestEngine.Start();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Twenty rows are 2000 units high and the view shows 600, so the offset ends at 1400.
    /// Not-a-number falls back to the top instead of spreading into the layout.
    /// </summary>
    [Theory]
    [InlineData(-50, 0)]
    [InlineData(120, 120)]
    [InlineData(5000, 1400)]
    [InlineData(float.NaN, 0)]
    public void TheOffsetStaysBetweenTheTopAndTheContentsEnd(float asked, float kept)
    {
        var (view, _) = List(rows: 20);
        view.ScrollOffset = new Vector2(0, asked);

        UICanvas.Layout();

        Assert.Equal(new Vector2(0, kept), view.ScrollOffset);
    }

    [Fact]
    public void ContentShorterThanTheViewDoesNotScroll()
    {
        var (view, _) = List(rows: 3);
        UICanvas.Layout();

        // Three rows fill 300 of the 600 units, so the range is empty and the scroll is dropped at
        // once, without another layout.
        view.ScrollBy(new Vector2(0, 100));

        Assert.Equal(Vector2.Zero, view.ScrollOffset);
        Assert.Equal(Vector2.Zero, view.MaxOffset);
    }

    [Fact]
    public void ARowScrolledOutOfTheViewCannotBeClickedThroughTheClip()
    {
        var (view, first) = List(rows: 20);
        var clicks = 0;
        first.OnClick += () => clicks++;
        view.ScrollOffset = new Vector2(0, 150);
        UICanvas.Layout();

        // The first row now lies 50..150 units above the view's top edge (y 940).
        UIInput.Click(new Vector2(300, 1000));
        Assert.Equal(0, clicks);
        view.ScrollOffset = Vector2.Zero;
        UICanvas.Layout();
        // Back at offset zero the first row covers y 840..940, so this point is inside both the
        // row and the view.
        UIInput.Click(new Vector2(300, 900));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheWheelScrollsTheViewUnderThePointerByItsStep()
    {
        var (view, _) = List(rows: 20);
        UICanvas.Layout();

        // A negative wheel value scrolls down, which raises the offset. The second event, at y
        // 100, is below the view's lower edge at 340 and must change nothing.
        UIInput.FeedWheel(new Vector2(300, 600), new Vector2(0, -2));
        Assert.Equal(new Vector2(0, 2 * view.WheelStep), view.ScrollOffset);
        UIInput.FeedWheel(new Vector2(300, 100), new Vector2(0, -2));
        Assert.Equal(new Vector2(0, 2 * view.WheelStep), view.ScrollOffset);
    }

    /// <summary>A view over canvas 60..660 x 340..940 holding rows of 100 units; the first is a button.</summary>
    private static (UIScrollView View, UIButton First) List(int rows)
    {
        var viewObject = new GameObject("View");
        var rect = viewObject.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(60, 340);
        rect.OffsetMax = new Vector2(660, 940);
        var view = viewObject.AddComponent<UIScrollView>();
        var content = new GameObject("Content", viewObject);
        var contentRect = content.AddComponent<UIRect>();
        contentRect.AnchorMin = new Vector2(0, 1);
        // Offsets count down from the top edge: 20 rows put the lower edge at -2000, and row 0
        // takes -100..0.
        contentRect.OffsetMin = new Vector2(0, -rows * 100);
        UIButton? first = null;
        for (var i = 0; i < rows; i++)
        {
            var row = new GameObject($"Row{i}", content);
            var r = row.AddComponent<UIRect>();
            r.AnchorMin = new Vector2(0, 1);
            r.OffsetMin = new Vector2(0, -(i + 1) * 100);
            r.OffsetMax = new Vector2(0, -i * 100);
            row.AddComponent<UIImage>();
            // The right side runs only while first is null, so row 0 alone gets a button; rows
            // must be at least 1 or the caller receives null.
            first ??= row.AddComponent<UIButton>();
        }

        return (view, first!);
    }
}
