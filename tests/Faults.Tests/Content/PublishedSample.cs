using ContentBuilder;
using Engine;
using Faults.Tests.Harness;
using TestSupport;

namespace Faults.Tests.Content;

/// <summary>
/// The sample content plus bulk table files, built by the content builder into a temporary folder,
/// and the persistent folders of the players that start against it.
/// </summary>
public sealed class PublishedSample : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "faults-content-" + Guid.NewGuid().ToString("N"));

    public PublishedSample(int extraFiles, int fileBytes)
    {
        Folder = Path.Combine(root, "publish");
        var source = Path.Combine(root, "source");
        SampleSource.CopyAssetsTo(source);

        var bulk = Path.Combine(source, "Assets", "Config", "Bulk");
        Directory.CreateDirectory(bulk);
        var random = new Random(7);
        for (var i = 0; i < extraFiles; i++)
        {
            var bytes = new byte[fileBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(bulk, $"table{i:D3}.bytes"), bytes);
        }

        var result = PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = Folder,
            ContentVersion = "1.0.0.0",
            HotUpdateAssemblies = [ClientFiles.SampleGameAssembly],
            AotMetadataAssemblies = [typeof(GameConfig.ConfigTables).Assembly.Location],
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
            XorPrefixes = ["Assets/Artwork/"],
            OffsetPrefixes = ["Assets/Config/"],
        });
        FileCount = result.FileCount;
    }

    /// <summary>The publish folder (the content root's files).</summary>
    public string Folder { get; }

    /// <summary>Package files in the manifest.</summary>
    public int FileCount { get; }

    /// <summary>A new player's persistent folder with the consent of an earlier start stored.</summary>
    public string NewPlayer(string? at = null)
    {
        var folder = at ?? Path.Combine(root, "player-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), $$"""{ "{{AOTGameRoot.PrivacyCheck}}": { "int": 1 } }""");
        return folder;
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
