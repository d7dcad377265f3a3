/*
 * Takes pictures from source PNGs to drawn pixels and checks a different stage in each test: the
 * published pages and sprite table, the builder's refusals, drawing and texture lifetime, and the
 * failure of a broken picture. The constructor only writes sources, so each test has to call Build
 * itself. Tests that load then need a new run and a finished download before AssetSystem can find
 * a picture by name. The private helpers make one-colour PNGs and read published files back
 * without going through a package.
 */
using TestSupport;
using System.Text.Json;
using Assets.Manifest;
using ContentBuilder.Atlases;
using Engine;
using Engine.Graphics;
using Raylib_cs;

namespace Assets.Tests.Images;

/// <summary>
/// Pictures through the whole content path: PNG folders packed into atlases by the content builder,
/// published (scrambled), downloaded, loaded by asset name and drawn in the real window.
/// </summary>
public sealed class ContentImageTests : IDisposable
{
    private readonly ContentWorkspace w = new(window: true);

    public ContentImageTests()
    {
        w.WriteSource("Atlases/ui/red.png", Png(20, 10, 255, 0, 0));
        w.WriteSource("Atlases/ui/blue.png", Png(30, 30, 0, 0, 255));
        w.WriteSource("Atlases/ui/buttons/ok.png", Png(40, 24, 0, 255, 0));
        w.WriteSource("Atlases/ui/walk_0.png", Png(8, 8, 255, 255, 0));
        w.WriteSource("Atlases/ui/walk_1.png", Png(8, 8, 0, 255, 255));
        w.WriteSource("Atlases/ui.json", """
            { "padding": 2,
              "sprites": { "buttons/ok": { "pivot": [0.5, 0], "border": [6, 6, 6, 6] } },
              "animations": { "walk": { "fps": 8 } } }
            """);
        w.WriteSource("Assets/Artwork/hero.png", Png(16, 16, 255, 0, 255));
        // The first 40 bytes hold the 8-byte PNG signature, the 25-byte header chunk and 7 bytes
        // of the next chunk. The picture therefore looks like a PNG and still states its size, but
        // its pixel data is missing, which gives the "truncated" error expected below.
        w.WriteSource("Assets/Artwork/broken.png", Png(64, 64, 1, 2, 3)[..40]);
    }

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheBuilderPacksAFolderIntoPowerOfTwoPagesWithASpriteTable()
    {
        // Both prefixes are listed so that the table and the page are stored as Xor, which
        // Unscramble relies on below.
        var result = w.Build("1.0.0.1", o => o with { XorPrefixes = ["Assets/Artwork/", "Assets/Atlases/"] });

        var manifest = PublishedManifest(result.PackageFolder);
        var table = manifest.FindByLocation("Assets/Atlases/ui.json")!;
        var page = manifest.FindByLocation("Assets/Atlases/ui/page0")!;
        Assert.Equal(FileStorage.Xor, table.Storage);
        Assert.Equal(FileStorage.Xor, page.Storage);
        // Atlas pictures are published only as part of a page, so their source paths must not
        // resolve.
        Assert.Null(manifest.FindByLocation("Atlases/ui/red.png"));
        var json = JsonDocument.Parse(Unscramble(result.PackageFolder, table.Name)).RootElement;
        var sprites = json.GetProperty("sprites").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!);
        Assert.Equal(["blue", "buttons/ok", "red", "walk_0", "walk_1"], sprites.Keys.Order());
        var pageImage = PngFile.Decode(Unscramble(result.PackageFolder, page.Name), "page");
        Assert.True(IsPowerOfTwo(pageImage.Width) && IsPowerOfTwo(pageImage.Height), $"{pageImage.Width} x {pageImage.Height}");
        // Taken from sprites.Values, which runs in the same order as sprites.Keys, so an index
        // found among the names also fits this list.
        var boxes = sprites.Values.Select(s => (X: s.GetProperty("x").GetInt32(), Y: s.GetProperty("y").GetInt32(), W: s.GetProperty("width").GetInt32(), H: s.GetProperty("height").GetInt32())).ToList();
        foreach (var a in boxes)
        {
            // The 2 is the padding set in ui.json and must be free on all four sides: a sprite 20
            // wide at x = 2 needs a page at least 24 wide.
            Assert.True(a.X >= 2 && a.Y >= 2 && a.X + a.W + 2 <= pageImage.Width && a.Y + a.H + 2 <= pageImage.Height, $"{a} leaves the page or its padding");
            // Box a is grown by the padding on each side before the overlap test. With a at x = 2
            // and 20 wide, a box to its right is clear only from x = 24 on.
            Assert.DoesNotContain(boxes, b => b != a && a.X - 2 < b.X + b.W && b.X < a.X + a.W + 2 && a.Y - 2 < b.Y + b.H && b.Y < a.Y + a.H + 2);
        }

        // The padding repeats the edge pixels, so filtering at a sprite's edge never takes a neighbour's colour.
        var red = boxes[sprites.Keys.ToList().IndexOf("red")];
        // These are the outermost padding corners. The sprite's last column is X + W - 1, so X + W
        // + 1 is the second pixel beyond it.
        Assert.Equal((255, 0, 0), Pixel(pageImage, red.X - 2, red.Y - 2));
        Assert.Equal((255, 0, 0), Pixel(pageImage, red.X + red.W + 1, red.Y + red.H + 1));
        var ok = sprites["buttons/ok"];
        Assert.Equal([6, 6, 6, 6], ok.GetProperty("border").EnumerateArray().Select(b => b.GetInt32()));
        Assert.Equal([0.5f, 0f], ok.GetProperty("pivot").EnumerateArray().Select(p => p.GetSingle()));
        // The settings give only the name walk and its speed; the frames are gathered from the
        // sprites named walk_ plus a number, in number order.
        var walk = Assert.Single(json.GetProperty("animations").EnumerateArray());
        Assert.Equal(8, walk.GetProperty("fps").GetSingle());
        Assert.Equal(["walk_0", "walk_1"], walk.GetProperty("frames").EnumerateArray().Select(f => f.GetString()));
    }

    /// <summary>
    /// Each row puts one fault into an atlas that is otherwise valid, and expected is the part of
    /// the message that points to it.
    /// </summary>
    [Theory]
    [InlineData("Atlases/bad/notes.txt", "text", "not a PNG")]
    [InlineData("Atlases/bad/big.png", "big", "does not fit")]
    [InlineData("Atlases/bad.json", "{ \"animations\": { \"run\": { \"fps\": 10 } } }", "run_<number>")]
    [InlineData("Atlases/bad.json", "{ \"sprites\": { \"gone\": { } } }", "\"gone\"")]
    [InlineData("Atlases/bad.json", "{ \"maxPageSize\": 1000 }", "power of two")]
    public void TheBuilderRefusesABadAtlasNamingWhatIsWrong(string file, string content, string expected)
    {
        // One good picture makes the atlas buildable, so the failure can come only from the row's
        // own file.
        w.WriteSource("Atlases/bad/a.png", Png(8, 8, 1, 1, 1));
        // The content "big" is a marker for a 64 by 64 picture, since attributes cannot hold a
        // generated PNG. Other rows are written as they stand.
        w.WriteSource(file, content == "big" ? Png(64, 64, 1, 1, 1) : System.Text.Encoding.UTF8.GetBytes(content));
        if (content == "big")
        {
            // A 64 pixel picture already fills a 64 pixel page from edge to edge, so any padding
            // makes it too large.
            w.WriteSource("Atlases/bad.json", "{ \"maxPageSize\": 64 }");
        }

        var e = Assert.Throws<InvalidDataException>(() => w.Build("1.0.0.1"));

        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void DownloadedImagesAndSpritesDrawAndTheirTexturesUnloadWhenReleased()
    {
        w.Build("1.0.0.1", o => o with { XorPrefixes = ["Assets/Artwork/", "Assets/Atlases/"] });
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));
        // Measured after the download but before the first load, so the differences below come
        // from this test's pictures alone.
        var baseline = (Textures.LiveCount, Textures.GpuBytes);

        var hero = ContentWorkspace.Succeeded(w.Run(AssetSystem.LoadImageAsync("Assets/Artwork/hero")));
        Assert.Equal((16, 16), (hero.Texture!.Width, hero.Texture.Height));
        var sprite = new GameObject("Blue") { LocalPosition = new Vector2(200, 900) }.AddComponent<Sprite>();
        sprite.SpriteName = "ui/blue";
        sprite.Size = new Vector2(100, 100);
        var image = new GameObject("Hero") { LocalPosition = new Vector2(500, 900) }.AddComponent<Sprite>();
        image.Texture = "Assets/Artwork/hero";
        image.Size = new Vector2(100, 100);
        // Two textures are expected for three users: the atlas page for the blue sprite, and one
        // hero texture shared by the handle above and the second sprite. A count of three would
        // mean hero was loaded twice.
        Assert.True(w.Engine.RunUntil(() => Textures.LiveCount == baseline.LiveCount + 2, TimeSpan.FromSeconds(60)), "the sprites did not load");
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "content-sprites.png");
        SharedWindow.Window.Screenshot(path);
        var shot = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
        try
        {
            // The x positions 200 and 500 land at 100 and 250 in the screenshot, which is half
            // scale. Both points lie inside their sprite, so an exact colour can be expected
            // without blending at the edges.
            Assert.Equal(new Color(0, 0, 255, 255), Raylib.GetImageColor(shot, 100, 190));
            Assert.Equal(new Color(255, 0, 255, 255), Raylib.GetImageColor(shot, 250, 190));
        }
        finally
        {
            // The image lives in unmanaged memory that the garbage collector does not free, so it
            // is released even when an assertion fails.
            Raylib.UnloadImage(shot);
        }

        Assert.Equal(baseline.LiveCount + 2, Textures.LiveCount);
        // The second sprite still uses the hero texture, so giving up the handle must not unload
        // it.
        hero.Release();
        Assert.Equal(baseline.LiveCount + 2, Textures.LiveCount);
        image.GameObject.Destroy();
        sprite.GameObject.Destroy();
        // No frame runs after the two Destroy calls, so the textures have to unload at once.
        // Comparing bytes as well as the count also shows a leak hidden by another texture's
        // release.
        Assert.Equal(baseline, (Textures.LiveCount, Textures.GpuBytes));
    }

    [Fact]
    public void ABrokenContentImageFailsItsHandleWithOneLineAndThePlaceholder()
    {
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));
        var lines = new List<string>();
        void OnLine(Engine.LogLevel level, string text) => lines.Add(text);
        EngineLog.MessageLogged += OnLine;
        try
        {
            var broken = w.Run(AssetSystem.LoadImageAsync("Assets/Artwork/broken"));
            // Nothing was ever written under this name, so this load fails at the lookup, while
            // the broken one fails at decoding.
            var missing = w.Run(AssetSystem.LoadImageAsync("Assets/Artwork/none"));

            Assert.Equal(OperationStatus.Failed, broken.Status);
            Assert.Contains("truncated", broken.Error);
            Assert.True(broken.Texture!.IsPlaceholder);
            Assert.Equal(OperationStatus.Failed, missing.Status);
            // Exactly one line may name each picture: none would hide the failure, and several
            // would flood the log.
            Assert.Single(lines, l => l.Contains("Assets/Artwork/broken"));
            Assert.Single(lines, l => l.Contains("Assets/Artwork/none"));
            broken.Release();
            missing.Release();
        }
        finally
        {
            // The event is static and would go on filling this list during later tests if the
            // handler stayed.
            EngineLog.MessageLogged -= OnLine;
        }
    }

    /// <summary>
    /// Fills the whole picture with one opaque colour, so a single sampled pixel is enough to
    /// recognise it.
    /// </summary>
    private static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }

        return PngFile.Encode(new RgbaImage(width, height, pixels));
    }

    /// <summary>
    /// Works in two steps because the manifest's file name contains the package version, which is
    /// known only from the version file.
    /// </summary>
    private static PackageManifest PublishedManifest(string folder)
    {
        var version = PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage.version")), "v");
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(folder, Content.ContentLayout.ManifestFileName("DefaultPackage", version.PackageVersion))), "m");
    }

    /// <summary>
    /// XOR with the same key undoes itself, so applying the scrambler again restores the content in
    /// place. This holds only for files stored as Xor; any other file would come out garbled.
    /// </summary>
    private static byte[] Unscramble(string folder, string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, name));
        Content.XorScrambler.Apply(bytes, Content.DevelopmentKeys.BundleKey);
        return bytes;
    }

    /// <summary>
    /// Pixels are stored row by row with 4 bytes each: in a page 64 wide, (3, 2) starts at (2 * 64
    /// + 3) * 4 = 524. Alpha is left out of the result.
    /// </summary>
    private static (int, int, int) Pixel(RgbaImage image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>
    /// n &amp; (n - 1) clears the lowest set bit, which leaves zero only if it was the sole one: 64
    /// &amp; 63 is 0, but 96 &amp; 95 is 64. The first test keeps out zero, which would otherwise
    /// pass.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
