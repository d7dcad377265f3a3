/*
 * Draws scenes in a real window, saves screenshots as PNG files, then loads them back and judges
 * their pixels. The checks count light and dark pixels within regions, with some tolerance,
 * instead of comparing with a stored picture. Light decides for one pixel, and Region and
 * LitColumns sum it up over an area. Canvas heights run upwards from the bottom and image rows
 * downwards, at half the size, so a canvas height y is found at row (1280 - y) / 2. The last test
 * skips the screenshot and inspects the glyph atlas itself.
 */
using Engine.UI;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>Draws a UI scene in the real window (under Xvfb on machines without a display) and reads the screenshot's pixels.</summary>
public sealed class ScreenshotTests
{
    // A 360 x 640 window shows the 720 x 1280 canvas at half size.
    private const int WindowWidth = 360;
    private const int WindowHeight = 640;

    // Kept beside the test binaries so a person can look at them after a run.
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void TheScreenshotShowsTheImageFillAmountAndChineseAndLatinText()
    {
        var backend = TestEngine.Window;
        using (var engine = TestEngine.StartWindow(WindowWidth, WindowHeight))
        {
            SceneAsset.Parse(Scene, "test/Screenshot").Instantiate();
            engine.RunFrames(3);
            backend.Screenshot(Path.Combine(Folder, "ui.png"));
            // Changes the Status text, the one in the rows compared at the end, after the first
            // screenshot has been taken.
            World.FindComponent<UIText>()!.Text = "游戏加载成功";
            engine.Frame();
            backend.Screenshot(Path.Combine(Folder, "other.png"));
        }

        // Images live in ordinary memory, so they can be loaded after the window is closed, but
        // they have to be unloaded by hand.
        var image = Raylib.LoadImage(Path.Combine(Folder, "ui.png"));
        var other = Raylib.LoadImage(Path.Combine(Folder, "other.png"));
        try
        {
            Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));

            // The bar spans canvas x 60..660 and is 30 % filled: window columns 30..120 lit, 120..330 dark.
            const int barRow = (1280 - 1050) / 2;
            // The row is (1280 - 1050) / 2 = 115, the middle of the bar. The scan takes in columns
            // 30 to 329, the bar's whole width, of which 30 % is 90 columns.
            var lit = Enumerable.Range(30, 300).Where(x => Light(image, x, barRow)).ToList();
            Assert.InRange(lit.Count, 88, 92);
            Assert.InRange(lit.Min(), 29, 31);
            Assert.InRange(lit.Max(), 117, 121);
            // Column 200 is canvas x 400, beyond the end of the fill at 60 + 0.3 × 600 = 240.
            Assert.False(Light(image, 200, barRow));

            // Texts: white glyphs on the black background, drawn with strokes (light and dark pixels mixed).
            var chinese = Region(image, 0, (1280 - 600) / 2, WindowWidth, 100);
            // The Latin text's box spans canvas heights 100 to 300, so its top edge is row (1280 -
            // 300) / 2 = 490 and it is 100 rows high.
            var latin = Region(image, 0, (1280 - 300) / 2, WindowWidth, 100);
            foreach (var (light, dark, columns) in new[] { chinese, latin })
            {
                // The region has 360 × 100 = 36,000 pixels. Too few light ones mean no text was
                // drawn; too many mean a filled block.
                Assert.InRange(light, 200, 20_000);
                Assert.True(dark > light, $"{dark} dark pixels, {light} light");
                Assert.True(columns > 60, $"glyphs cover {columns} columns");
            }

            // Other characters draw other glyphs (not one replacement box for every character).
            var differing = 0;
            // Rows 340 to 439 are the Status text's box, canvas heights 600 down to 400. The rest
            // of the scene is the same in both pictures.
            for (var y = 340; y < 440; y++)
            {
                for (var x = 0; x < WindowWidth; x++)
                {
                    differing += Light(image, x, y) != Light(other, x, y) ? 1 : 0;
                }
            }

            Assert.True(differing > 200, $"only {differing} pixels differ between the two texts");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadImage(other);
        }
    }

    [Fact]
    public void AScreenshotIntoAFolderWithAChineseNameAndASpaceIsAPngOfTheWindow()
    {
        var file = Path.Combine(Folder, "游戏 目录", "截图.png");
        // The folder outlives a run, so an old file could otherwise pass for a screenshot that was
        // never written.
        if (File.Exists(file))
        {
            File.Delete(file);
        }

        using (var engine = TestEngine.StartWindow(WindowWidth, WindowHeight))
        {
            SceneAsset.Parse(Scene, "test/Screenshot").Instantiate();
            engine.RunFrames(2);
            // Nothing here creates the folder, so on a first run Screenshot has to do it.
            TestEngine.Window.Screenshot(file);
        }

        // The file is read by .NET and decoded from memory, so the check doesn't rest on raylib
        // opening a path with such characters.
        var bytes = File.ReadAllBytes(file);
        // The first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void AnEmojiDrawsFromTheBundledFontAndACharacterNoFontHasDrawsAReplacementMark()
    {
        const string prefix = "喵大厨·Zoë";
        var backend = TestEngine.Window;
        var files = new[] { "prefix.png", "emoji.png", "missing.png" };
        using (var engine = TestEngine.StartWindow(WindowWidth, WindowHeight))
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<UIImage>().Color = Engine.UI.Color.Black;
            var label = new GameObject("Label", canvas);
            label.AddComponent<UIRect>().OffsetMin = new Vector2(20, 0);
            var text = label.AddComponent<UIText>();
            text.FontSize = 96;
            // Left alignment keeps the common prefix in the same columns whatever follows it,
            // which the comparison by columns relies on.
            text.Alignment = TextAlignment.MiddleLeft;
            text.Color = Engine.UI.Color.White;
            // Same order as the file names above. U+0378 is a code point Unicode has not assigned,
            // so no font is expected to have a glyph for it.
            string[] texts = [prefix, prefix + "🐟", prefix + "\u0378"];
            for (var i = 0; i < texts.Length; i++)
            {
                text.Text = texts[i];
                // The text has to be drawn once before its missing characters can be waiting for a
                // font. The wait then lasts until none are left, and the frame after it draws with
                // what was found; a screenshot without these steps could show a passing state.
                engine.Frame();
                Assert.True(engine.RunUntil(() => backend.Fonts!.WaitingCount == 0, TimeSpan.FromSeconds(30)), "the machine's fonts were not looked through in time");
                engine.Frame();
                backend.Screenshot(Path.Combine(Folder, files[i]));
            }
        }

        var images = files.Select(f => Raylib.LoadImage(Path.Combine(Folder, f))).ToArray();
        try
        {
            // What the two texts draw beyond the common part: the fish, and the mark.
            var edge = LitColumns(images[0], 0, WindowWidth).Max() + 2;
            var fish = LitColumns(images[1], edge, WindowWidth);
            var mark = LitColumns(images[2], edge, WindowWidth);
            Assert.True(fish.Count > 15, $"the fish lights {fish.Count} columns right of the text");
            Assert.True(mark.Count > 8, $"the replacement mark lights {mark.Count} columns right of the text");
            // Counts the pixels that are light in one picture only, so an emoji drawn as the
            // replacement mark would fail.
            var differing = 0;
            for (var y = 0; y < WindowHeight; y++)
            {
                for (var x = edge; x < WindowWidth; x++)
                {
                    differing += Light(images[1], x, y) != Light(images[2], x, y) ? 1 : 0;
                }
            }

            Assert.True(differing > 100, $"the fish and the mark differ in only {differing} pixels");
        }
        finally
        {
            foreach (var image in images)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    // raylib's own loader sized this atlas too small and left "ë" with no place, so it drew as a stray dot.
    [Theory]
    [InlineData("喵大厨·Zoë")]
    [InlineData("正在检查版本 Loading 100% 正在下载资源 文件数量:3/10")]
    public unsafe void EveryGlyphHasItsOwnPlaceInsideTheAtlas(string text)
    {
        // The font's texture is uploaded to the graphics card, which needs an open window.
        using var engine = TestEngine.StartWindow(WindowWidth, WindowHeight);
        using var data = FontBytes.Map(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "WenQuanYiMicroHei.ttf"));
        // Runes keep a surrogate pair together as one code point. Repeated characters, such as the
        // zeros in "100%", are dropped because the atlas should hold one glyph for each.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();

        var font = GlyphAtlas.Load(data, codepoints, FontLibrary.BaseSize);
        try
        {
            Assert.Equal(codepoints.Length, font.GlyphCount);
            var placed = new List<Rectangle>();
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                var image = font.Glyphs[i].Image;
                // The place in the atlas has to be exactly the size of the glyph's picture, or
                // drawing would cut it off or take in a neighbour.
                Assert.Equal((image.Width, image.Height), ((int)rec.Width, (int)rec.Height));
                // Keeps the padding free on both sides: with width w in a texture of width W, X
                // may run from Padding to W - w - Padding.
                Assert.InRange(rec.X, GlyphAtlas.Padding, font.Texture.Width - rec.Width - GlyphAtlas.Padding);
                Assert.InRange(rec.Y, GlyphAtlas.Padding, font.Texture.Height - rec.Height - GlyphAtlas.Padding);
                // Two rectangles overlap when they do so on both axes. The strict comparisons let
                // them touch, and a glyph without width, which covers no pixels, is let through.
                Assert.DoesNotContain(placed, p => rec.Width > 0 && p.X < rec.X + rec.Width && rec.X < p.X + p.Width && p.Y < rec.Y + rec.Height && rec.Y < p.Y + p.Height);
                // Added only after the check, so a glyph isn't compared with itself.
                placed.Add(rec);
            }
        }
        finally
        {
            // The finally block runs before the engine is disposed, so the texture is released
            // while the window is still open.
            Raylib.UnloadFont(font);
        }
    }

    /// <summary>
    /// Lists, from left to right, the columns from x0 up to but not including x1 that hold a light
    /// pixel at any height. The list is empty if none do, and Max would then throw.
    /// </summary>
    private static List<int> LitColumns(Image image, int x0, int x1)
    {
        var columns = new List<int>();
        for (var x = x0; x < x1; x++)
        {
            for (var y = 0; y < image.Height; y++)
            {
                if (Light(image, x, y))
                {
                    columns.Add(x);
                    // One light pixel is enough; going on would add the column again.
                    break;
                }
            }
        }

        return columns;
    }

    /// <summary>
    /// Requires all three channels above 180, so white strokes count, while a strongly coloured
    /// pixel or the faint edge of a smoothed glyph counts as dark.
    /// </summary>
    private static bool Light(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return c.R > 180 && c.G > 180 && c.B > 180;
    }

    /// <summary>
    /// Sorts the pixels of a rectangle into light and dark, so the two counts add up to width ×
    /// height. Columns is the number of different columns with a light pixel, which tells text
    /// spread across the window from a small blot.
    /// </summary>
    private static (int Light, int Dark, int Columns) Region(Image image, int x0, int y0, int width, int height)
    {
        int light = 0, dark = 0;
        var columns = new HashSet<int>();
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (Light(image, x, y))
                {
                    light++;
                    columns.Add(x);
                }
                else
                {
                    dark++;
                }
            }
        }

        return (light, dark, columns.Count);
    }

    /// <summary>
    /// White shapes on a black canvas, so brightness alone separates them. With the anchors at the
    /// bottom, the vertical offsets are canvas heights: the bar lies at 1000 to 1100, Status at 400
    /// to 600 and Latin at 100 to 300. The rows and columns in the tests are worked out from these
    /// numbers, so change them together.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            {
              "name": "Canvas",
              "components": [ { "type": "UIRect" }, { "type": "UIImage", "fields": { "Color": "#000000" } } ],
              "children": [
                {
                  "name": "Bar",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [60, 1000], "OffsetMax": [660, 1100] } },
                    { "type": "UIImage", "fields": { "Color": "#FFFFFF", "FillAmount": 0.3 } }
                  ]
                },
                {
                  "name": "Status",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "OffsetMin": [0, 400], "OffsetMax": [0, 600] } },
                    { "type": "UIText", "fields": { "Text": "正在检查版本", "FontSize": 64, "Color": "#FFFFFF" } }
                  ]
                },
                {
                  "name": "Latin",
                  "components": [
                    { "type": "UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "OffsetMin": [0, 100], "OffsetMax": [0, 300] } },
                    { "type": "UIText", "fields": { "Text": "Loading 100%", "FontSize": 64, "Color": "#FFFFFF" } }
                  ]
                }
              ]
            }
          ]
        }
        """;
}
