/*
 * Builds small packages and reads the published files directly, without a client, to check folder
 * layout, signature, storage forms and naming. The remaining tests check that the builder refuses
 * malformed content versions and a source file that collides with its own output. Each test writes
 * its sources first, since Build works on what the workspace holds at that moment.
 */
using System.Text;
using Assets.Content;
using ContentBuilder;
using Assets.Manifest;

namespace Assets.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly ContentWorkspace w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void PublishesTheVersionFileAndASignedPackageUnderThePlatformFolder()
    {
        w.WriteSource("Assets/Artwork/a.json", "{}");
        w.WriteSource("Assets/Config/t.bytes", "table");

        var result = w.Build("1.2.3.4", o => o with { Platform = "Android" });

        Assert.Equal("1.2.3.4", File.ReadAllText(Path.Combine(w.Publish, "VERSION.txt")));
        var folder = Path.Combine(w.Publish, "CDN", "Android", "1.2.3.4");
        Assert.Equal(folder, result.PackageFolder);
        var version = PackageVersionFile.Parse(File.ReadAllBytes(Path.Combine(folder, "DefaultPackage.version")), "v");
        var bytes = File.ReadAllBytes(Path.Combine(folder, ContentLayout.ManifestFileName("DefaultPackage", version.PackageVersion)));
        var signature = File.ReadAllBytes(Path.Combine(folder, ContentLayout.SignatureFileName("DefaultPackage", version.PackageVersion)));
        // Verify returns null when the signature matches and a failure otherwise.
        Assert.Null(ManifestSignature.Verify(bytes, signature, DevelopmentKeys.ManifestPublicKeyPem));
        var manifest = PackageManifest.Parse(bytes, "m");
        Assert.Equal(FileStorage.Xor, manifest.FindByLocation("Assets/Artwork/a")!.Storage);
        Assert.Equal(FileStorage.Offset, manifest.FindByLocation("Assets/Config/t")!.Storage);
        var scrambled = File.ReadAllBytes(Path.Combine(folder, manifest.FindByLocation("Assets/Artwork/a")!.Name));
        // The source is the two bytes {}, so the stored file must be those two bytes, each XORed
        // with the key, with nothing added.
        Assert.Equal(new[] { (byte)('{' ^ DevelopmentKeys.BundleKey), (byte)('}' ^ DevelopmentKeys.BundleKey) }, scrambled);
        var offset = File.ReadAllBytes(Path.Combine(folder, manifest.FindByLocation("Assets/Config/t")!.Name));
        // Offset storage puts 32 bytes in front of the unchanged content, so the 5 bytes of
        // "table" start at index 32.
        Assert.Equal("table", Encoding.UTF8.GetString(offset, 32, offset.Length - 32));
    }

    [Fact]
    public void UnchangedContentKeepsItsNamesAndPackageVersion()
    {
        w.WriteSource("Assets/Text/a.txt", "same");

        var first = w.Build("1.0.0.1");
        // Only the content version differs, so the files go to another folder, while the package
        // version follows the content and stays the same.
        var second = w.Build("1.0.0.2");

        Assert.Equal(first.PackageVersion, second.PackageVersion);
        Assert.Equal(Directory.GetFiles(first.PackageFolder).Select(Path.GetFileName), Directory.GetFiles(second.PackageFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows cover too few and too many parts, an empty part, a letter and a path that climbs
    /// out of the folder. The last three use digits outside ASCII, which char.IsDigit accepts, so
    /// the check has to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("1.0.0.0.0")]
    [InlineData("1..0.0")]
    [InlineData("1.0.0.x")]
    [InlineData("../1.0.0.0")]
    [InlineData("1.0.0.\u0663")]
    [InlineData("\uFF11.0.0.0")]
    [InlineData("1.0.\u096A.0")]
    public void RefusesAContentVersionThatIsNotFourIntegers(string version)
    {
        var e = Assert.Throws<ArgumentException>(() => w.Build(version));

        Assert.Contains(version, e.Message);
    }

    [Fact]
    public void SourceFileWhereTheBuilderWritesAListIsRefused()
    {
        // The builder writes its own list at this path, so a source file there would compete with
        // the generated one.
        w.WriteSource("Assets/Dlls/HotUpdate/HotUpdateDLLList", "[\"evil.dll\"]");

        var e = Assert.Throws<InvalidDataException>(() => w.Build("1.0.0.1"));

        Assert.Contains("HotUpdateDLLList", e.Message);
    }
}
