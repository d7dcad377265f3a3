/*
 * Checks how the builder turns SVG sources into atlas pages, and how its settings treat a build
 * without game code. The art test builds twice with one picture changed in between, then compares
 * the published file names through the two manifests. An unchanged name means that clients can
 * keep the file they have. The settings test calls the argument loader directly and builds
 * nothing.
 */
using Assets.Manifest;
using ContentBuilder;
using SkiaSharp;

namespace Assets.Tests;

/// <summary>The builder's art (SVG drawn to PNG at build time) and its refusal of content without game code.</summary>
public sealed class ContentBuilderArtAndCodeTests : IDisposable
{
    /// <summary>
    /// The rectangle covers the left half of a 40 by 20 canvas, so a pixel at x = 10 must be opaque
    /// red and one at x = 30 fully transparent.
    /// </summary>
    private const string RedSquare = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect x="0" y="0" width="20" height="20" fill="#FF0000"/></svg>""";

    private readonly ContentWorkspace w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void SvgArtIsDrawnAtItsOwnSizeAndPackedAndAChangedPictureChangesOnlyItsAtlasPage()
    {
        w.WriteSource("Art/Still/still.svg", RedSquare);
        // Both cats start out blue and identical. They share a folder, and so an atlas, while
        // Still gets an atlas of its own that the later change must not touch.
        w.WriteSource("Art/Cats/cat_0.svg", RedSquare.Replace("#FF0000", "#0000FF", StringComparison.Ordinal));
        w.WriteSource("Art/Cats/cat_1.svg", RedSquare.Replace("#FF0000", "#0000FF", StringComparison.Ordinal));
        w.WriteSource("Art/Cats.json", """{ "animations": { "cat": { "fps": 4 } } }""");
        // Naming the staging folder lets the test open the drawn PNG itself, before packing has
        // placed it on a page.
        var staging = Path.Combine(w.Root, "staging");

        var first = Manifest(w.Build("1.0.0.0", o => o with { ArtStagingFolder = staging }));

        using (var drawn = SKBitmap.Decode(Path.Combine(staging, "Still", "still.png")))
        {
            Assert.Equal((40, 20), (drawn.Width, drawn.Height));
            Assert.Equal(new SKColor(255, 0, 0, 255), drawn.GetPixel(10, 10));
            Assert.Equal(0, drawn.GetPixel(30, 10).Alpha);
        }

        var table = File.ReadAllText(Path.Combine(w.PackageFolder("1.0.0.0"), first.FindByLocation("Assets/Atlases/Cats.json")!.Name));
        Assert.Contains("cat_1", table, StringComparison.Ordinal);
        Assert.Contains("\"cat\"", table, StringComparison.Ordinal);
        // Single pictures must not be published beside their atlas, neither as the SVG source nor
        // as the drawn PNG.
        Assert.Null(first.FindByLocation("Art/Cats/cat_0.svg"));
        Assert.Null(first.FindByLocation("Assets/Art/Cats/cat_0.png"));

        // Blue becomes green while the size stays the same, so the frame table has no reason to
        // change and just the page's pixels differ.
        w.WriteSource("Art/Cats/cat_1.svg", RedSquare.Replace("#FF0000", "#00FF00", StringComparison.Ordinal));
        var second = Manifest(w.Build("1.0.0.1"));
        string Name(PackageManifest m, string location) => m.FindByLocation(location)!.Name;
        Assert.Equal(Name(first, "Assets/Atlases/Still/page0.png"), Name(second, "Assets/Atlases/Still/page0.png"));
        // The table keeps its name although its page is renamed, so it must not hold anything that
        // depends on the page's published name.
        Assert.Equal(Name(first, "Assets/Atlases/Cats.json"), Name(second, "Assets/Atlases/Cats.json"));
        Assert.NotEqual(Name(first, "Assets/Atlases/Cats/page0.png"), Name(second, "Assets/Atlases/Cats/page0.png"));
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4000" height="10"/>""")]
    [InlineData("not a picture")]
    public void ArtTheBuilderCannotDrawIsRefusedByName(string svg)
    {
        w.WriteSource("Art/Bad/bad.svg", svg);

        // ThrowsAny accepts whatever exception type the drawing step raises. The rule being tested
        // is that the message names the source file, for an oversized picture and for text that is
        // not SVG alike.
        var e = Assert.ThrowsAny<Exception>(() => w.Build("1.0.0.0"));
        Assert.Contains("bad.svg", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentWithNoGameCodeIsRefusedUnlessTold()
    {
        string[] args = ["--Source", w.Source, "--Output", w.Publish, "--Version", "1.0.0.0"];

        var e = Assert.Throws<ArgumentException>(() => BuilderSettings.Load(args));
        // The message must offer both ways out: pointing to a game project, or stating that there
        // is no code.
        Assert.Contains("--GameProject", e.Message, StringComparison.Ordinal);
        Assert.Contains("--NoGameCode true", e.Message, StringComparison.Ordinal);

        Assert.Empty(BuilderSettings.Load([.. args, "--NoGameCode", "true"]).HotUpdateAssemblies);
        // A value that is neither true nor false is refused rather than read as false.
        Assert.Throws<ArgumentException>(() => BuilderSettings.Load([.. args, "--NoGameCode", "maybe"]));
    }

    private PackageManifest Manifest(BuildResult result)
    {
        // Two steps are needed, because the manifest's file name contains the package version, and
        // that is read from the version file first.
        var version = PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(result.PackageFolder, "DefaultPackage.version")), "v");
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(result.PackageFolder, Assets.Content.ContentLayout.ManifestFileName("DefaultPackage", version.PackageVersion))), "m");
    }
}
