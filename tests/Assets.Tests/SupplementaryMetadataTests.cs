/*
 * Checks which result code SupplementaryMetadata.LoadMetadataForAOTAssembly gives for an assembly
 * image and a mode. The accepted image is the file of the loaded Engine assembly. Two of the
 * refused ones are copies of it that the helpers patch in place, without changing length or
 * offsets, so they still parse as images and fail only on their content.
 */
using System.Text;
using CodeLoader;

namespace Assets.Tests;

public sealed class SupplementaryMetadataTests
{
    private static readonly byte[] EngineImage = File.ReadAllBytes(typeof(Engine.Component).Assembly.Location);

    [Theory]
    [InlineData(MetadataMode.Consistent)]
    [InlineData(MetadataMode.SuperSet)]
    public void TheImageOfALoadedAssemblyIsAccepted(MetadataMode mode)
    {
        Assert.Equal(MetadataResult.OK, SupplementaryMetadata.LoadMetadataForAOTAssembly(EngineImage, mode));
        Assert.True(SupplementaryMetadata.HasMetadata("Engine"));
    }

    [Fact]
    public void EachRefusalHasItsOwnCode()
    {
        // Taken from the folder of the running core library. The case holds only while nothing in
        // the test process has loaded this assembly.
        var notLoaded = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "Microsoft.VisualBasic.Core.dll"));
        var otherBuild = WithChangedMvid(EngineImage);
        // The module id stays the same here; what the copy lacks is a type name that the loaded
        // assembly has.
        var fewerTypes = WithRenamedType(EngineImage, "SplashScreen");

        Assert.Equal(MetadataResult.BadImageFormat, SupplementaryMetadata.LoadMetadataForAOTAssembly([0x4D, 0x5A, 0, 0], MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.BadImageFormat, SupplementaryMetadata.LoadMetadataForAOTAssembly(null, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.AssemblyNotLoaded, SupplementaryMetadata.LoadMetadataForAOTAssembly(notLoaded, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.ConsistentMismatch, SupplementaryMetadata.LoadMetadataForAOTAssembly(otherBuild, MetadataMode.Consistent));
        Assert.Equal(MetadataResult.OK, SupplementaryMetadata.LoadMetadataForAOTAssembly(otherBuild, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.NotSuperSet, SupplementaryMetadata.LoadMetadataForAOTAssembly(fewerTypes, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.InvalidMode, SupplementaryMetadata.LoadMetadataForAOTAssembly(EngineImage, (MetadataMode)7));
        Assert.Equal("SuperSet", MetadataMode.SuperSet.ToString());
        Assert.Equal(0, (int)MetadataResult.OK);
    }

    private static byte[] WithChangedMvid(byte[] image)
    {
        var mvid = typeof(Engine.Component).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        var copy = (byte[])image.Clone();
        // The metadata stores the module id as the same 16 raw bytes that ToByteArray gives, so a
        // plain byte search finds it, and flipping one byte makes a different id.
        var at = copy.AsSpan().IndexOf(mvid);
        Assert.True(at > 0);
        copy[at] ^= 0xFF;
        return copy;
    }

    private static byte[] WithRenamedType(byte[] image, string typeName)
    {
        var copy = (byte[])image.Clone();
        // Names in metadata are UTF-8 and end in a zero byte. Searching with that byte skips names
        // that merely begin with typeName.
        var name = Encoding.UTF8.GetBytes(typeName + "\0");
        var at = copy.AsSpan().IndexOf(name);
        Assert.True(at > 0);
        copy[at] = (byte)'Q';
        return copy;
    }
}
