/*
 * Checks that the window leaves an unchanged picture standing and still shows a change in the very
 * next frame. Each case builds a scene around one box, runs frames until some were kept, and reads
 * the centre of the box from the screen. It then changes one thing, runs a single frame, reads the
 * screen again, and finally lets frames be kept once more to see that the new picture stays. Box,
 * ShownAtCentre and LitAcrossTheBox share the same canvas area, so they must be changed together.
 */
using Engine.Graphics;
using Engine.UI;
using TestSupport;
using static Engine.Tests.TestImages;

namespace Engine.Tests.Graphics;

/// <summary>
/// The window keeps a frame that would draw what it shows: read from the X server (what the window
/// shows, not a fresh drawing), the kept picture stays, and the first frame after a change shows it.
/// </summary>
public sealed class KeptFrameTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private static readonly (byte R, byte G, byte B) Black = (0, 0, 0);
    private static readonly (byte R, byte G, byte B) RedPixel = (255, 0, 0);
    private static readonly (byte R, byte G, byte B) GreenPixel = (0, 255, 0);

    // Canvas (100, 600) to (300, 800): window pixels (50, 240) to (150, 340) of the half-size window.
    private static readonly Vector2 Centre = new(200, 700);
    private readonly MemoryContentSource content = new();
    private readonly EngineRuntime engine = TestEngine.StartWindow(360, 640);

    public void Dispose()
    {
        // The reverse of the order in which the fields are set up: the engine shuts down while the
        // content it was started over still exists.
        engine.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData("image colour")]
    [InlineData("image moved away")]
    [InlineData("image hidden")]
    [InlineData("sprite tint")]
    [InlineData("text written")]
    public void TheFirstFrameAfterKeptFramesShowsTheChange(string change)
    {
        var box = Box(new Engine.UI.Color(255, 0, 0, 255));
        // The text sits on its own transparent box over the same area. It starts without text, so
        // it adds no pixels until the text case writes some.
        var text = Box(new Engine.UI.Color(0, 0, 0, 0)).GameObject.AddComponent<UIText>();
        text.FontSize = 60;
        text.Color = new Engine.UI.Color(255, 255, 255, 255);
        Sprite? sprite = null;
        // With the red box hidden the centre starts black, and any lit pixel later comes from the
        // text.
        if (change == "text written")
        {
            box.GameObject.SetActive(false);
        }

        if (change == "sprite tint")
        {
            box.GameObject.SetActive(false);
            content.Add("Assets/Artwork/white", Solid(8, 8, White));
            sprite = new GameObject("Sprite") { LocalPosition = Centre }.AddComponent<Sprite>();
            sprite.Texture = "Assets/Artwork/white";
            sprite.Size = new Vector2(100, 100);
            sprite.Color = new Engine.UI.Color(255, 0, 0, 255);
            // Loading takes a number of frames; without this wait, frames could be kept before the
            // sprite has its image.
            Assert.True(engine.RunUntil(() => Textures.LiveCount > 0, Limit), "the image did not load");
        }

        var before = change == "text written" ? Black : RedPixel;
        RunUntilKept();
        Assert.Equal(before, ShownAtCentre());

        switch (change)
        {
            case "image colour":
                box.Color = new Engine.UI.Color(0, 255, 0, 255);
                break;
            case "image moved away":
                // The box is 200 units high, so moving it 400 down uncovers the centre completely.
                box.GameObject.LocalPosition = new Vector2(0, -400);
                break;
            case "image hidden":
                box.GameObject.SetActive(false);
                break;
            case "sprite tint":
                sprite!.Color = new Engine.UI.Color(0, 255, 0, 255);
                break;
            case "text written":
                text.Text = "WWW";
                break;
        }

        // Exactly one frame runs after the change. The waits below poll the screen without running
        // more, which leaves time for the window system but does not let a later frame hide a
        // missed one.
        engine.Frame();
        var after = change is "image colour" or "sprite tint" ? GreenPixel : Black;
        if (change == "text written")
        {
            Assert.True(SpinWait.SpinUntil(() => LitAcrossTheBox() > 0, Limit), "the text written after kept frames is not shown");
        }
        else
        {
            Assert.True(SpinWait.SpinUntil(() => ShownAtCentre() == after, Limit), $"after the change the window shows {ShownAtCentre()}, not {after}");
        }

        // Kept frames must hold the new picture too; the old one must not come back once drawing
        // stops again.
        RunUntilKept();
        Assert.True(change == "text written" ? LitAcrossTheBox() > 0 : ShownAtCentre() == after, "the changed picture is not kept");
    }

    /// <summary>
    /// With both anchors at zero the offsets are plain canvas coordinates, counted from the
    /// bottom-left corner.
    /// </summary>
    private static UIImage Box(Engine.UI.Color color)
    {
        var node = new GameObject("Box");
        var rect = node.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(100, 600);
        rect.OffsetMax = new Vector2(300, 800);
        var image = node.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    private static (byte R, byte G, byte B) ShownAtCentre()
    {
        var (x, y) = TestEngine.ScreenPoint(Centre);
        return ScreenPixels.At(x, y);
    }

    /// <summary>Pixels not black on a line through the middle of the box.</summary>
    private static int LitAcrossTheBox()
    {
        var lit = 0;
        // Fifty samples, from 102 to 298 in steps of 4, which is every second window pixel.
        // Several are needed because the centre itself may fall in a gap of the letters.
        for (var x = 102f; x < 300; x += 4)
        {
            var (sx, sy) = TestEngine.ScreenPoint(new Vector2(x, 700));
            lit += ScreenPixels.At(sx, sy) == Black ? 0 : 1;
        }

        return lit;
    }

    /// <summary>Runs frames until the window has kept a few in a row, so the next frame follows kept ones.</summary>
    private void RunUntilKept()
    {
        // Counted from the value at the call, so frames kept earlier in the test do not satisfy
        // the wait.
        var kept = TestEngine.Window.KeptFrames;
        Assert.True(engine.RunUntil(() => TestEngine.Window.KeptFrames >= kept + 3, Limit), "no frame was kept: every frame was drawn again");
    }
}
