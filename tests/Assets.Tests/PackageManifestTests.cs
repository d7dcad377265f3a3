/*
 * Checks that a package manifest survives being written to bytes and parsed again, and that the
 * parser refuses bad input with a useful message. One test builds a manifest in memory and looks
 * the file up by location and by name after the round trip; the other feeds JSON texts to the same
 * Parse method and inspects the exception.
 */
using System.Text;
using Assets.Manifest;

namespace Assets.Tests;

public sealed class PackageManifestTests
{
    /// <summary>
    /// Serves as both file name and digest. The JSON rows spell it HASH, and the test swaps this
    /// value in before parsing.
    /// </summary>
    private const string Hash = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    [Fact]
    public void RoundTripsThroughItsBytes()
    {
        var manifest = new PackageManifest
        {
            PackageName = "DefaultPackage",
            PackageVersion = "v1",
            Files = [new ManifestFile { Name = Hash, Size = 40, Sha256 = Hash, Storage = FileStorage.Offset, Locations = ["Assets/a.txt", "Assets/a"] }],
        };

        var parsed = PackageManifest.Parse(manifest.ToBytes(), "test");

        Assert.Equal(FileStorage.Offset, parsed.FindByLocation("Assets/a")!.Storage);
        Assert.Equal(40, parsed.FindByName(Hash)!.Size);
        // The storage kind is written as a lowercase word, so renaming the enum member could
        // change the file format.
        Assert.Contains("\"offset\"", Encoding.UTF8.GetString(manifest.ToBytes()));
    }

    /// <summary>
    /// Each row pairs one bad manifest with a fragment its message must hold. The last row is cut
    /// off inside the files array, so it fails as JSON rather than on a field.
    /// </summary>
    [Theory]
    [InlineData("""{"format":1,"packageName":"P","packageVersion":"v","files":[{"name":"../x","size":1,"sha256":"HASH","locations":["a"]}]}""", "plain file name")]
    [InlineData("""{"format":1,"packageName":"P","packageVersion":"v","files":[{"name":"HASH","size":1,"sha256":"HASH","locations":["../a"]}]}""", "relative package location")]
    [InlineData("""{"format":1,"packageName":"P","packageVersion":"v","files":[{"name":"HASH","size":-1,"sha256":"HASH","locations":["a"]}]}""", "malformed")]
    [InlineData("""{"format":1,"packageName":"P","packageVersion":"v","files":[{"name":"HASH","size":1,"sha256":"HASH","storage":"zip","locations":["a"]}]}""", "not valid")]
    [InlineData("""{"format":2,"packageName":"P","packageVersion":"v","files":[]}""", "format 2")]
    [InlineData("""{"format":1,"packageName":"P","packageVersion":"v/../w","files":[]}""", "package version")]
    [InlineData("""{"format":1,"packageName":"P","packageVersion":"v","files":[""", "not valid")]
    public void MalformedManifestsAreRefusedNamingTheFault(string json, string expected)
    {
        // The second argument only labels the source, which is why the message is expected to
        // repeat m.json.
        var e = Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json.Replace("HASH", Hash)), "m.json"));

        Assert.Contains("m.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
