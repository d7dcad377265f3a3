/*
 * Follows game code from a content build to a running scene object, and checks what the cipher and
 * the loader refuse. The main test builds a package with one encrypted game assembly and one
 * engine metadata image, downloads it in a new run, and reads the two JSON lists to learn which
 * files to fetch. It then loads the metadata, decrypts and loads the game assembly, and
 * instantiates a scene asset that names its component type as a string. That order matters,
 * because the type cannot be found before its assembly is loaded. Each test gets its own
 * workspace, which is disposed with the test class.
 */
using System.Text.Json;
using Assets.Content;
using CodeLoader;
using ContentBuilder;

namespace Assets.Tests;

public sealed class CodePipelineTests : IDisposable
{
    // Built beside the tests (same configuration), never referenced: <tests>/SampleGameCode/bin/<configuration>/net10.0.
    private static readonly string SampleCode = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory,
        "../../../../SampleGameCode/bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0/SampleGameCode.dll"));

    private readonly ContentWorkspace w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void AssemblyBuiltByTheBuilderDecryptsLoadsAndItsComponentsComeFromSceneAssets()
    {
        // The sample is not a project reference, so a missing build shows up here with the
        // expected path as the message, not as an obscure builder error.
        Assert.True(File.Exists(SampleCode), SampleCode);
        // The image is the very file this process runs on, and its file name, Engine.dll, is what
        // the published list must contain.
        var engineImage = typeof(Engine.Component).Assembly.Location;
        // The component type exists here just as text, so the scene can be built and downloaded
        // without the sample assembly being loaded.
        w.WriteSource("Assets/Artwork/_SceneInit/Root.json",
            """{ "objects": [ { "name": "GameRoot", "components": [ { "type": "SampleGameCode.SampleMarker", "fields": { "Label": "downloaded" } } ] } ] }""");
        w.Build("1.0.0.1", o => o with { HotUpdateAssemblies = [SampleCode], AotMetadataAssemblies = [engineImage] });
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        var aotList = JsonSerializer.Deserialize<List<string>>(w.Run(package.LoadRawFileAsync(PackageBuilder.AotListLocation)).Text!)!;
        Assert.Equal(["Engine.dll"], aotList);
        var metadata = w.Run(package.LoadRawFileAsync("Assets/Dlls/AOT/" + aotList[0])).Bytes;
        Assert.Equal(MetadataResult.OK, SupplementaryMetadata.LoadMetadataForAOTAssembly(metadata, MetadataMode.SuperSet));

        var hotList = JsonSerializer.Deserialize<List<string>>(w.Run(package.LoadRawFileAsync(PackageBuilder.HotUpdateListLocation)).Text!)!;
        Assert.Equal(["SampleGameCode.dll"], hotList);
        var encrypted = w.Run(package.LoadRawFileAsync("Assets/Dlls/HotUpdate/" + hotList[0])).Bytes!;
        // Differing bytes show just that the file was not published as it stands. The proof that
        // it was encrypted with these keys is that the decrypted result loads.
        Assert.NotEqual(File.ReadAllBytes(SampleCode), encrypted);
        var plain = AssemblyCipher.Decrypt(encrypted, Key(ContentKeys.DevelopmentAssemblyKeyHex), Key(ContentKeys.DevelopmentAssemblyIvHex));
        var assembly = AssemblyLoader.Load(plain);

        Assert.Same(assembly, Engine.TypeScan.FindType("SampleGameCode.SampleMarker")?.Assembly);
        Assert.Contains(assembly, AppDomain.CurrentDomain.GetAssemblies());
        var root = package.LoadAssetSync("Assets/Artwork/_SceneInit/Root").Instantiate();
        w.Engine.RunFrames(2);
        Assert.Equal("GameRoot", root.Name);
        Assert.Single(root.Components);
        // Reflection is needed because the tests cannot name the type at compile time. The value
        // "downloaded" comes from the scene JSON, so it also proves that the fields were filled.
        Assert.Equal("downloaded", root.Components[0].GetType().GetField("Label")!.GetValue(root.Components[0]));
        // Loading the same image twice must fail and name the assembly, so keep this step after
        // the checks that use the first load.
        var again = Assert.Throws<CodeLoadException>(() => AssemblyLoader.Load(plain));
        Assert.Contains("SampleGameCode", again.Message);
    }

    [Fact]
    public void EmptyAssemblyListsAreStillPublished()
    {
        w.WriteSource("Assets/Text/a.txt", "a");
        w.Build("1.0.0.1");
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        // The exact text matters: "[]" deserializes to an empty list, so a reader can treat a
        // build without code like one with code instead of handling a missing file.
        Assert.Equal("[]", package.LoadRawFileSync(PackageBuilder.HotUpdateListLocation).Text);
        Assert.Equal("[]", package.LoadRawFileSync(PackageBuilder.AotListLocation).Text);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void AssemblyCipherRefusesTruncatedInput(byte[] input)
    {
        var key = Key(ContentKeys.DevelopmentAssemblyKeyHex);
        var iv = Key(ContentKeys.DevelopmentAssemblyIvHex);
        var whole = AssemblyCipher.Encrypt(new byte[100], key, iv);

        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => AssemblyCipher.Decrypt(input, key, iv));
        // Cutting the last 16 bytes must raise an error rather than return shortened plain text.
        // The round trip below uses the same key and IV, which shows that the cut causes the
        // failure.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => AssemblyCipher.Decrypt(whole[..^16], key, iv));
        Assert.Equal(new byte[100], AssemblyCipher.Decrypt(whole, key, iv));
    }

    [Fact]
    public void BytesThatAreNotAnAssemblyAreRefusedByTheLoader()
    {
        var e = Assert.Throws<CodeLoadException>(() => AssemblyLoader.Load([1, 2, 3, 4]));

        Assert.Contains("not a .NET assembly", e.Message);
    }

    private static byte[] Key(string hex) => ContentKeys.ParseKey16(hex, "test");
}
