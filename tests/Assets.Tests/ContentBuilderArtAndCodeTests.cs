using Assets.Manifest;
using ContentBuilder;
using SkiaSharp;

namespace Assets.Tests;

/// <summary>The builder's art (SVG drawn to PNG at build time) and its refusal of content without game code.</summary>
public sealed class ContentBuilderArtAndCodeTests : IDisposable
{
    private const string RedSquare = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect x="0" y="0" width="20" height="20" fill="#FF0000"/></svg>""";

    private readonly ContentWorkspace w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void SvgArtIsPublishedAsPngAtItsOwnSizeAndAChangedPictureAloneGetsANewFile()
    {
        w.WriteSource("Art/Cats/cat_0.svg", RedSquare);
        w.WriteSource("Art/Cats/cat_1.svg", RedSquare.Replace("#FF0000", "#0000FF", StringComparison.Ordinal));
        var staging = Path.Combine(w.Root, "staging");

        var first = Manifest(w.Build("1.0.0.0", o => o with { ArtStagingFolder = staging }));

        var png = File.ReadAllBytes(Path.Combine(w.PackageFolder("1.0.0.0"), first.FindByLocation("Assets/Art/Cats/cat_0.png")!.Name));
        using (var bitmap = SKBitmap.Decode(png))
        {
            Assert.Equal((40, 20), (bitmap.Width, bitmap.Height));
            Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(10, 10));
            Assert.Equal(0, bitmap.GetPixel(30, 10).Alpha);
        }

        Assert.Equal(png, File.ReadAllBytes(Path.Combine(staging, "Cats", "cat_0.png")));
        Assert.Null(first.FindByLocation("Art/Cats/cat_0.svg"));

        w.WriteSource("Art/Cats/cat_1.svg", RedSquare.Replace("#FF0000", "#00FF00", StringComparison.Ordinal));
        var second = Manifest(w.Build("1.0.0.1"));
        Assert.Equal(first.FindByLocation("Assets/Art/Cats/cat_0.png")!.Name, second.FindByLocation("Assets/Art/Cats/cat_0.png")!.Name);
        Assert.NotEqual(first.FindByLocation("Assets/Art/Cats/cat_1.png")!.Name, second.FindByLocation("Assets/Art/Cats/cat_1.png")!.Name);
    }

    [Theory]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg" width="4000" height="10"/>""")]
    [InlineData("not a picture")]
    public void ArtTheBuilderCannotDrawIsRefusedByName(string svg)
    {
        w.WriteSource("Art/Bad/bad.svg", svg);

        var e = Assert.ThrowsAny<Exception>(() => w.Build("1.0.0.0"));
        Assert.Contains("bad.svg", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentWithNoGameCodeIsRefusedUnlessTold()
    {
        string[] args = ["--Source", w.Source, "--Output", w.Publish, "--Version", "1.0.0.0"];

        var e = Assert.Throws<ArgumentException>(() => BuilderSettings.Load(args));
        Assert.Contains("--GameProject", e.Message, StringComparison.Ordinal);
        Assert.Contains("--NoGameCode true", e.Message, StringComparison.Ordinal);

        Assert.Empty(BuilderSettings.Load([.. args, "--NoGameCode", "true"]).HotUpdateAssemblies);
        Assert.Throws<ArgumentException>(() => BuilderSettings.Load([.. args, "--NoGameCode", "maybe"]));
    }

    private PackageManifest Manifest(BuildResult result)
    {
        var version = PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(result.PackageFolder, "DefaultPackage.version")), "v");
        return PackageManifest.Parse(File.ReadAllBytes(Path.Combine(result.PackageFolder, Assets.Content.ContentLayout.ManifestFileName("DefaultPackage", version.PackageVersion))), "m");
    }
}
