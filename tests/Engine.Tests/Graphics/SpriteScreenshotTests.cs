/*
 * Draws content images, atlas sprites, animations and nine-slice panels in a real window and
 * checks single pixels of screenshots. Each test adds its images or atlas tables to an in-memory
 * content source, builds objects that name them, runs frames until the textures are live, and then
 * takes a screenshot. Images load over several frames, so that wait must come before the
 * screenshot. Sample points are worked out by hand from canvas positions, and a screenshot holds
 * native memory that each test releases in a finally block.
 */
using Engine.Graphics;
using Engine.UI;
using Raylib_cs;
using static Engine.Tests.TestImages;

namespace Engine.Tests.Graphics;

/// <summary>Sprites, UI images and nine-slice patches from content drawn in the real window, read back from screenshots.</summary>
public sealed class SpriteScreenshotTests : IDisposable
{
    // A 360 x 640 window shows the 720 x 1280 canvas at half size: canvas (x, y) is window (x / 2, (1280 - y) / 2).
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly MemoryContentSource content = new();
    private readonly LogCapture log = new();
    private readonly EngineRuntime engine = TestEngine.StartWindow(360, 640);

    public void Dispose()
    {
        // Torn down in reverse order of set-up, so the log still listens and the content still
        // exists while the engine shuts down.
        engine.Dispose();
        log.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The four names are the colours expected at top left, top right, bottom left and bottom
    /// right. The last case shows that a positive rotation turns clockwise: red moves from top left
    /// to top right.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, "red", "green", "blue", "white")]
    [InlineData(true, false, 0f, "green", "red", "white", "blue")]
    [InlineData(false, true, 0f, "blue", "white", "red", "green")]
    [InlineData(true, true, 0f, "white", "blue", "green", "red")]
    [InlineData(false, false, 90f, "blue", "red", "white", "green")]
    public void ASpriteDrawsAtItsPlaceWithItsColours(bool flipX, bool flipY, float rotation, string topLeft, string topRight, string bottomLeft, string bottomRight)
    {
        content.Add("Assets/Artwork/quad", Quadrants(32));
        var sprite = new GameObject("Hero") { LocalPosition = new Vector2(200, 900) }.AddComponent<Sprite>();
        sprite.Texture = "Assets/Artwork/quad";
        sprite.Size = new Vector2(160, 160);
        sprite.FlipX = flipX;
        sprite.FlipY = flipY;
        sprite.Rotation = rotation;

        // A texture counts as live once it has loaded; a screenshot taken earlier would not show
        // the image.
        Assert.True(engine.RunUntil(() => Textures.LiveCount > 0, Limit), "the image did not load");
        // The case's values are part of the file name, so one case does not overwrite another's
        // picture.
        var shot = Screenshot($"sprite-{flipX}-{flipY}-{rotation}.png");

        try
        {
            // Centred on window (100, 190), 80 pixels a side: quadrant centres 20 pixels from the middle.
            Assert.Equal(Named(topLeft), At(shot, 80, 170));
            Assert.Equal(Named(topRight), At(shot, 120, 170));
            Assert.Equal(Named(bottomLeft), At(shot, 80, 210));
            Assert.Equal(Named(bottomRight), At(shot, 120, 210));
            // The square spans 60 to 140 across; these two points lie 5 pixels outside it and
            // catch a sprite drawn too large or shifted.
            Assert.Equal(Named("black"), At(shot, 55, 190));
            Assert.Equal(Named("black"), At(shot, 145, 190));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Fact]
    public void ASpriteSitsOnItsPivotAndFadesWithItsTint()
    {
        content.Add("Assets/Artwork/white", Solid(8, 8, White));
        var sprite = new GameObject("Feet") { LocalPosition = new Vector2(200, 900) }.AddComponent<Sprite>();
        sprite.Texture = "Assets/Artwork/white";
        sprite.Size = new Vector2(40, 40);
        sprite.Pivot = new Vector2(0, 0);
        // Alpha 128 over the black background leaves red at about 255 x 128 / 255 = 128. The range
        // checked below leaves room for rounding in the blend.
        sprite.Color = new Engine.UI.Color(255, 0, 0, 128);

        Assert.True(engine.RunUntil(() => Textures.LiveCount > 0, Limit), "the image did not load");
        var shot = Screenshot("sprite-pivot.png");

        try
        {
            // The bottom-left corner sits on the position: window (100, 190) up and right, 20 pixels a side.
            var inside = At(shot, 110, 180);
            Assert.InRange(inside.R, 110, 145);
            Assert.True(inside.G < 10 && inside.B < 10, $"{inside}");
            // One point just left of the corner and one just below it: a sprite still centred on
            // its position would cover both.
            Assert.Equal(Named("black"), At(shot, 95, 180));
            Assert.Equal(Named("black"), At(shot, 110, 195));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Theory]
    [InlineData(400, 200)]
    [InlineData(120, 300)]
    [InlineData(600, 60)]
    public void NineSliceCornersKeepTheirSizeWhateverTheRectangle(int width, int height)
    {
        // The panel image is 30 pixels a side with 10-pixel borders, matching the Borders set
        // below: red corners, green edges, blue middle.
        content.Add("Assets/Artwork/panel", NineSlice(30, 10));
        var panel = new GameObject("Panel");
        var rect = panel.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(100, 600);
        rect.OffsetMax = new Vector2(100 + width, 600 + height);
        var patch = panel.AddComponent<NinePatch>();
        patch.Texture = "Assets/Artwork/panel";
        patch.Borders = new Borders(10, 10, 10, 10);

        Assert.True(engine.RunUntil(() => Textures.LiveCount > 0, Limit), "the image did not load");
        var shot = Screenshot($"ninepatch-{width}x{height}.png");

        try
        {
            // 10 image pixels are 10 canvas units, 5 window pixels, at every size.
            int x0 = 50, y0 = (1280 - 600 - height) / 2, x1 = x0 + (width / 2), y1 = y0 + (height / 2);
            // For 400 x 200 the corners are (50, 240) and (250, 340). Samples sit 2 pixels inside
            // the near edges and 3 inside the far ones, because x1 and y1 are already outside the
            // panel; all fall within the 5-pixel border.
            Assert.Equal(Named("red"), At(shot, x0 + 2, y0 + 2));
            Assert.Equal(Named("red"), At(shot, x1 - 3, y0 + 2));
            Assert.Equal(Named("red"), At(shot, x0 + 2, y1 - 3));
            Assert.Equal(Named("red"), At(shot, x1 - 3, y1 - 3));
            Assert.Equal(Named("green"), At(shot, (x0 + x1) / 2, y0 + 2));
            Assert.Equal(Named("green"), At(shot, x0 + 2, (y0 + y1) / 2));
            Assert.Equal(Named("green"), At(shot, x1 - 3, (y0 + y1) / 2));
            Assert.Equal(Named("green"), At(shot, (x0 + x1) / 2, y1 - 3));
            Assert.Equal(Named("blue"), At(shot, (x0 + x1) / 2, (y0 + y1) / 2));
            // Corner widths at top and bottom must agree, and the range below allows one pixel
            // either way around the expected 5.
            Assert.Equal(CornerWidth(shot, x0, y0 + 2), CornerWidth(shot, x0, y1 - 3));
            Assert.InRange(CornerWidth(shot, x0, y0 + 2), 4, 6);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>
    /// Each row holds an image name, its bytes and a piece of the expected log line. Null bytes
    /// mean the name is not added to the content at all. The rows fail at different stages: lookup,
    /// file type, cut-off data and the size limit.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenImages() => new()
    {
        { "Assets/Artwork/missing", null, "neither the content nor the built-in resources have it" },
        { "Assets/Artwork/text", "not a picture at all"u8.ToArray(), "not a PNG" },
        { "Assets/Artwork/jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0], "not a PNG" },
        { "Assets/Artwork/truncated", Truncated(), "truncated" },
        { "Assets/Artwork/huge", Huge(), "pixels a side" },
    };

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void ABrokenImageDrawsAPlaceholderAndIsLoggedOnce(string name, byte[]? bytes, string reason)
    {
        if (bytes is not null)
        {
            content.Add(name, bytes);
        }

        var canvas = new GameObject("Canvas");
        var rect = canvas.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(100, 600);
        rect.OffsetMax = new Vector2(300, 800);
        canvas.AddComponent<UIImage>().Texture = name;
        var frames = EngineTime.FrameCount;

        Assert.True(engine.RunUntil(() => log.Lines.Any(l => l.Text.Contains(name)), Limit), "the failure was not logged");
        // Ten more frames with the broken image on show: a failure reported again on each draw
        // would appear as further log lines.
        engine.RunFrames(10);
        var shot = Screenshot("placeholder-" + name.Split('/')[^1] + ".png");

        try
        {
            var lines = log.Lines.Where(l => l.Text.Contains(name)).ToList();
            // Exactly one line may name the image, and it must give this case's reason.
            var line = Assert.Single(lines);
            Assert.Contains(reason, line.Text);
            var magenta = 0;
            for (var y = 240; y < 340; y++)
            {
                for (var x = 50; x < 150; x++)
                {
                    var c = At(shot, x, y);
                    // Thresholds rather than an exact colour, so pixels slightly changed by
                    // scaling still count.
                    magenta += c.R > 200 && c.G < 60 && c.B > 200 ? 1 : 0;
                }
            }

            // The box covers 100 x 100 = 10,000 window pixels. Between 3000 and 7000 magenta ones
            // means a pattern with a second colour, neither an empty box nor a solid fill.
            Assert.InRange(magenta, 3000, 7000);
            // More frames than the ten run above must have been counted since the image was named,
            // so the failure did not stop the engine from running.
            Assert.True(EngineTime.FrameCount - frames >= 11, "frames were skipped");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Fact]
    public void UIImagesShowAContentImageAWholeBuiltinImageAndASprite()
    {
        content.Add("Assets/Artwork/green", Solid(4, 4, Green));
        content.Add("Assets/Atlases/ui.json", """
            { "format": 1, "pages": ["Assets/Atlases/ui/page0"],
              "sprites": [ { "name": "red", "page": 0, "x": 0, "y": 0, "width": 8, "height": 8 },
                           { "name": "blue", "page": 0, "x": 8, "y": 0, "width": 8, "height": 8 } ] }
            """u8.ToArray());
        content.Add("Assets/Atlases/ui/page0", Png(16, 8, (ref Image i) =>
        {
            Raylib.ImageDrawRectangle(ref i, 0, 0, 8, 8, Red);
            Raylib.ImageDrawRectangle(ref i, 8, 0, 8, 8, Blue);
        }));
        using var builtin = new TempFolder();
        // The root is static and shared with other tests, so it is saved here and put back in the
        // outer finally, even when an assertion fails.
        var previous = BuiltinResources.Root;
        File.WriteAllBytes(System.IO.Path.Combine(builtin.Path, "yellow.png"), Solid(4, 4, Yellow));
        BuiltinResources.Root = builtin.Path;
        try
        {
            // Three boxes side by side, each 200 wide, starting at x 100, 300 and 500. Their
            // middles on the canvas, (200, 600), (400, 600) and (600, 600), are window (100, 340),
            // (200, 340) and (300, 340).
            Image("A", 100, "Assets/Artwork/green", null);
            Image("B", 300, "yellow", null);
            Image("C", 500, null, "ui/blue");

            // Three textures are expected: the content image, the built-in image and the atlas
            // page behind the sprite.
            Assert.True(engine.RunUntil(() => Textures.LiveCount >= 3, Limit), "the images did not load");
            var shot = Screenshot("uiimages.png");

            try
            {
                Assert.Equal(Named("green"), At(shot, 100, 340));
                Assert.Equal(Named("yellow"), At(shot, 200, 340));
                Assert.Equal(Named("blue"), At(shot, 300, 340));
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            BuiltinResources.Root = previous;
        }
    }

    [Fact]
    public void ASceneDocumentNamesSpritesAndContentImagesByAssetName()
    {
        content.Add("Assets/Artwork/green", Solid(4, 4, Green));
        content.Add("Assets/Atlases/ui.json", """
            { "format": 1, "pages": ["Assets/Atlases/ui/page0"],
              "sprites": [ { "name": "red", "page": 0, "x": 0, "y": 0, "width": 8, "height": 8, "pivot": [0, 0] } ] }
            """u8.ToArray());
        content.Add("Assets/Atlases/ui/page0", Solid(8, 8, Red));
        // The same kinds of objects as the other tests build in code, here created from a
        // document, so the field names and the list form of vectors are tested along with the
        // drawing.
        SceneAsset.Parse("""
            { "objects": [
                { "name": "Hero", "position": [100, 800],
                  "components": [ { "type": "Sprite", "fields": { "SpriteName": "ui/red", "Size": [100, 100] } } ] },
                { "name": "Panel",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [400, 800], "OffsetMax": [600, 900] } },
                    { "type": "UIImage", "fields": { "Texture": "Assets/Artwork/green" } } ] } ] }
            """, "test/ContentScene").InstantiateAll();

        // One texture for the atlas page and one for the panel's image.
        Assert.True(engine.RunUntil(() => Textures.LiveCount >= 2, Limit), "the images did not load");
        var shot = Screenshot("scene-document.png");

        try
        {
            // The sprite's pivot is its bottom-left corner: window (50, 240) up and right, 50 pixels a side.
            Assert.Equal(Named("red"), At(shot, 75, 215));
            // The panel spans canvas (400, 800) to (600, 900), so its middle (500, 850) is window
            // (250, 215).
            Assert.Equal(Named("green"), At(shot, 250, 215));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Fact]
    public void AnAnimationFrameAdvancesAtTheTableRate()
    {
        content.Add("Assets/Atlases/anim.json", """
            { "format": 1, "pages": ["Assets/Atlases/anim/page0"],
              "sprites": [ { "name": "f0", "page": 0, "x": 0, "y": 0, "width": 8, "height": 8 },
                           { "name": "f1", "page": 0, "x": 8, "y": 0, "width": 8, "height": 8 } ],
              "animations": [ { "name": "blink", "fps": 10, "loop": true, "frames": ["f0", "f1"] } ] }
            """u8.ToArray());
        content.Add("Assets/Atlases/anim/page0", Png(16, 8, (ref Image i) =>
        {
            Raylib.ImageDrawRectangle(ref i, 0, 0, 8, 8, Red);
            Raylib.ImageDrawRectangle(ref i, 8, 0, 8, 8, Green);
        }));
        var sprite = new GameObject("Blink") { LocalPosition = new Vector2(200, 900) }.AddComponent<AnimatedSprite>();
        sprite.Animation = "anim/blink";
        sprite.Size = new Vector2(100, 100);

        // Both are needed: the animation must be known and its current frame resolved to a sprite
        // before there is anything to draw.
        Assert.True(engine.RunUntil(() => sprite.Current is not null && sprite.Frame is not null, Limit), "the animation did not load");
        // Loading may finish while either frame is showing, so the test first waits for frame 0 to
        // have a known start.
        Assert.True(engine.RunUntil(() => sprite.CurrentFrame == 0, Limit));
        var first = Screenshot("animation-0.png");
        var frames = 0;
        // The condition counts its own calls, which measures how many times the animation was
        // looked at until it changed.
        Assert.True(engine.RunUntil(() => { frames++; return sprite.CurrentFrame == 1; }, Limit), "the animation did not advance");
        var second = Screenshot("animation-1.png");

        try
        {
            Assert.Equal(Named("red"), At(first, 100, 190));
            Assert.Equal(Named("green"), At(second, 100, 190));
            // 10 frames a second at 60 engine frames a second: 6 frames each.
            Assert.InRange(frames, 1, 7);
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }

    [Fact]
    public void ASpriteNamedAnotherFrameOfItsAtlasKeepsTheAtlasAndDrawsTheFrameInTheNextFrame()
    {
        // Switching frames by name once let go of the atlas first: its last handle gone, it was read
        // again and the sprite blanked while it loaded.
        content.Add("Assets/Atlases/anim.json", """
            { "format": 1, "pages": ["Assets/Atlases/anim/page0"],
              "sprites": [ { "name": "f0", "page": 0, "x": 0, "y": 0, "width": 8, "height": 8 },
                           { "name": "f1", "page": 0, "x": 8, "y": 0, "width": 8, "height": 8 } ] }
            """u8.ToArray());
        content.Add("Assets/Atlases/anim/page0", Png(16, 8, (ref Image i) =>
        {
            Raylib.ImageDrawRectangle(ref i, 0, 0, 8, 8, Red);
            Raylib.ImageDrawRectangle(ref i, 8, 0, 8, 8, Green);
        }));
        var sprite = new GameObject("Frames") { LocalPosition = new Vector2(200, 900) }.AddComponent<Sprite>();
        sprite.SpriteName = "anim/f0";
        sprite.Size = new Vector2(100, 100);
        Assert.True(engine.RunUntil(() => Textures.LiveCount > 0, Limit), "the atlas did not load");
        // Lets reads that are still settling finish, so the count taken next is a fair baseline.
        engine.RunFrames(2);
        var reads = content.Reads;

        sprite.SpriteName = "anim/f1";
        // A single frame runs after the change: an atlas that was let go and loaded again would
        // not be ready, and the picture would not be green.
        engine.RunFrames(1);
        var shot = Screenshot("sprite-next-frame.png");

        try
        {
            // An unchanged count proves the atlas was not read again, which the picture alone
            // could not show.
            Assert.Equal(reads, content.Reads);
            Assert.Equal(Named("green"), At(shot, 100, 190));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Fact]
    public void SpritesOfOneAtlasDrawInOneBatch()
    {
        // Two atlases with a page each give two textures, the least number of batches this scene
        // can be drawn in.
        foreach (var (atlas, color) in new[] { ("a", Red), ("b", Blue) })
        {
            content.Add($"Assets/Atlases/{atlas}.json", Encoding($$"""
                { "format": 1, "pages": ["Assets/Atlases/{{atlas}}/page0"],
                  "sprites": [ { "name": "one", "page": 0, "x": 0, "y": 0, "width": 4, "height": 4 },
                               { "name": "two", "page": 0, "x": 4, "y": 0, "width": 4, "height": 4 } ] }
                """));
            content.Add($"Assets/Atlases/{atlas}/page0", Solid(8, 4, color));
        }

        var sprites = new List<Sprite>();
        for (var i = 0; i < 40; i++)
        {
            var sprite = new GameObject("S" + i) { LocalPosition = new Vector2(20 + (i * 15), 600) }.AddComponent<Sprite>();
            // The names repeat every four sprites: a/one, b/one, a/two, b/two. Neighbours
            // therefore always differ in atlas, and drawing in order of creation would need 40
            // batches.
            sprite.SpriteName = (i % 2 == 0 ? "a/" : "b/") + (i % 4 < 2 ? "one" : "two");
            sprites.Add(sprite);
        }

        // Waits until all 40 sprites are drawn; a batch count taken while one atlas was still
        // loading would be too low.
        Assert.True(engine.RunUntil(() => SpriteRenderer.LastDrawCount == 40, Limit), "the sprites did not load");
        // With equal draw orders the renderer is free to group by page, and sprites of different
        // names on one page share a batch.
        Assert.Equal(2, SpriteRenderer.LastBatchCount);

        for (var i = 0; i < sprites.Count; i++)
        {
            // Distinct draw orders fix the sequence a, b, a, b, so the texture changes at each
            // sprite. Batching must not win over the requested order.
            sprites[i].DrawOrder = i;
        }

        engine.Frame();
        Assert.Equal(40, SpriteRenderer.LastBatchCount);
    }

    /// <summary>
    /// The method's name hides the Encoding class inside this type, which is why the call spells
    /// out the namespace.
    /// </summary>
    private static byte[] Encoding(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Makes a 200-unit square box at height 500 showing either a whole image or an atlas sprite.
    /// Texture is used when it is given, and sprite matters only when texture is null.
    /// </summary>
    private static void Image(string name, float x, string? texture, string? sprite)
    {
        var o = new GameObject(name);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(x, 500);
        rect.OffsetMax = new Vector2(x + 200, 700);
        var image = o.AddComponent<UIImage>();
        if (texture is not null)
        {
            image.Texture = texture;
        }
        else
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>
    /// Counts red pixels rightwards from x0 up to the first that is not red. x0 must be the panel's
    /// left edge: starting outside it gives 0, and the green edge strip ends the run after the
    /// corner.
    /// </summary>
    private static int CornerWidth(Image shot, int x0, int y)
    {
        var width = 0;
        while (TestImages.Near(At(shot, x0 + width, y), Red))
        {
            width++;
        }

        return width;
    }

    private static byte[] Truncated()
    {
        var png = Quadrants(64);
        // The first half keeps the start of the file, so the data is still recognised as a PNG and
        // fails for being cut off.
        return png[..(png.Length / 2)];
    }

    private static byte[] Huge()
    {
        var png = Solid(4, 4, Red);
        // Byte 16 is the width in a PNG's header chunk, after the 8-byte signature and the chunk's
        // length and type. Only the claimed width grows to 100,000; the pixel data stays that of a
        // 4 x 4 image, so the test needs no large file.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100_000);
        return png;
    }

    /// <summary>
    /// Attribute arguments must be constants, which colours are not, so the cases pass names. Any
    /// name not listed, "black" among them, gives opaque black, so a misspelt colour would be
    /// compared as black.
    /// </summary>
    private static Raylib_cs.Color Named(string name) => name switch
    {
        "red" => Red,
        "green" => Green,
        "blue" => Blue,
        "white" => White,
        "yellow" => Yellow,
        _ => new Raylib_cs.Color(0, 0, 0, 255),
    };
}
