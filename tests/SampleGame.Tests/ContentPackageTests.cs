/*
 * Builds a real package from the content folder and the compiled game assembly, then reads it back
 * as a consumer would. The manifest is parsed first, and each file is then found by its location
 * and opened under the name the manifest gives it. The test covers the locations the game needs,
 * the limit to Assets/, and the game code surviving encryption unchanged. The package goes to a
 * temporary folder that Dispose removes.
 */
using Assets.Content;
using Assets.Manifest;
using ContentBuilder;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>The content folder and the built game assembly make a package the launcher can hand over from.</summary>
public sealed class ContentPackageTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel or repeated runs out of each other's folder.
    /// </summary>
    private readonly string output = Path.Combine(Path.GetTempPath(), "samplegame-package-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ContentBuildsIntoAPackageServingTheSceneAssetsTablesAndGameCode()
    {
        var gameAssembly = typeof(GameStart).Assembly.Location;
        var options = new BuildOptions
        {
            SourceFolder = Repository.Content,
            OutputFolder = output,
            ContentVersion = "1.0.0.1",
            HotUpdateAssemblies = [gameAssembly],
            SigningKeyPem = File.ReadAllText(Path.Combine(Repository.Root, "tools", "ContentBuilder", "development-signing-key.pem")),
            OffsetPrefixes = ["Assets/Config/"],
            XorPrefixes = ["Assets/Artwork/"],
        };

        var result = PackageBuilder.Build(options);

        var manifest = PackageManifest.Parse(
            File.ReadAllBytes(Path.Combine(result.PackageFolder, ContentLayout.ManifestFileName("DefaultPackage", result.PackageVersion))), "test");
        string[] served =
        [
            "Assets/Artwork/_SceneInit/Android/PelskListener", "Assets/Artwork/_SceneInit/BattleCameraRoot",
            "Assets/Artwork/_SceneInit/Tempconfig", "Assets/Artwork/_SceneInit/Root",
            GameTables.CatLocation, GameTables.CatSkinLocation, GameTables.PropLocation,
            "Assets/Dlls/HotUpdate/SampleGame.dll", "Assets/Dlls/HotUpdate/HotUpdateDLLList",
        ];
        foreach (var location in served)
        {
            Assert.True(manifest.FindByLocation(location) is not null, $"The package does not serve {location}.");
        }

        // Only content under Assets/ is published: no table sources, generator or game sources.
        Assert.DoesNotContain(manifest.Files.SelectMany(f => f.Locations), l => !l.StartsWith("Assets/", StringComparison.Ordinal));

        var list = manifest.FindByLocation("Assets/Dlls/HotUpdate/HotUpdateDLLList")!;
        // The comparison is with the exact JSON text, so a change in spacing or an additional
        // assembly fails here.
        Assert.Equal("[\"SampleGame.dll\"]", File.ReadAllText(Path.Combine(result.PackageFolder, list.Name)));
        var code = manifest.FindByLocation("Assets/Dlls/HotUpdate/SampleGame.dll")!;
        // The key and IV come from the same options object that the builder received, so both
        // sides use the same values although the test sets neither.
        var plain = AssemblyCipher.Decrypt(File.ReadAllBytes(Path.Combine(result.PackageFolder, code.Name)), options.AssemblyKey, options.AssemblyIv);
        Assert.Equal(File.ReadAllBytes(gameAssembly), plain);
    }

    public void Dispose()
    {
        try
        {
            // The folder may not exist if the build failed early. That case is ignored, so the
            // cleanup adds no second error to the real one.
            Directory.Delete(output, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
