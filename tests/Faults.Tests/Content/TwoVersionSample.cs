using ContentBuilder;
using Faults.Tests.Harness;
using TestSupport;

namespace Faults.Tests.Content;

/// <summary>
/// The sample content published as version 1.0.0.0 alone, and again with version 1.0.0.1 beside it
/// (the scene assets changed, bulk table files added), the content root's "VERSION.txt" naming the
/// newer one; plus a player folder whose cache holds version 1 completely.
/// </summary>
public sealed class TwoVersionSample : IDisposable
{
    public const string OldVersion = "1.0.0.0";
    public const string NewVersion = "1.0.0.1";

    private readonly string root = Path.Combine(Path.GetTempPath(), "faults-update-" + Guid.NewGuid().ToString("N"));

    /// <param name="newFiles">Bulk files added by the new version.</param>
    /// <param name="chunkBytes">The bulk files are 1 to 12 times this size, so that they finish one after another on a slow server.</param>
    public TwoVersionSample(int newFiles, int chunkBytes)
    {
        OldFolder = Path.Combine(root, "publish-old");
        BothFolder = Path.Combine(root, "publish-both");
        var source = Path.Combine(root, "source");
        SampleSource.CopyAssetsTo(source);

        var old = Build(source, OldFolder, OldVersion);
        OldPackageVersion = old.PackageVersion;
        CopyFolder(OldFolder, BothFolder);

        // A new build of the scene assets the hand-over makes (same objects, other bytes), and bulk data.
        foreach (var scene in Directory.GetFiles(Path.Combine(source, "Assets", "Artwork", "_SceneInit"), "*.json", SearchOption.AllDirectories))
        {
            File.AppendAllText(scene, "\n");
        }

        var bulk = Path.Combine(source, "Assets", "Config", "Bulk");
        Directory.CreateDirectory(bulk);
        var random = new Random(11);
        for (var i = 0; i < newFiles; i++)
        {
            var bytes = new byte[chunkBytes * (1 + (i % 12))];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(bulk, $"table{i:D3}.bytes"), bytes);
        }

        var fresh = Build(source, BothFolder, NewVersion);
        NewPackageVersion = fresh.PackageVersion;
        NewFileNames = [.. Directory.GetFiles(fresh.PackageFolder).Select(f => Path.GetFileName(f)).Where(n => n.Length == 64)];
    }

    /// <summary>Version 1 alone; its "VERSION.txt" is 1.0.0.0.</summary>
    public string OldFolder { get; }

    /// <summary>Both versions; "VERSION.txt" is 1.0.0.1.</summary>
    public string BothFolder { get; }

    public string OldPackageVersion { get; }

    public string NewPackageVersion { get; }

    /// <summary>The package files of the new version.</summary>
    public IReadOnlyList<string> NewFileNames { get; }

    public string NewPlayerFolder(string? copyOf = null)
    {
        var folder = Path.Combine(root, "player-" + Guid.NewGuid().ToString("N")[..8]);
        if (copyOf is null)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, Engine.Preferences.FileName), $$"""{ "{{AOTGameRoot.PrivacyCheck}}": { "int": 1 } }""");
        }
        else
        {
            CopyFolder(copyOf, folder);
        }

        return folder;
    }

    /// <summary>Names of the new version's files the player's cache holds.</summary>
    public HashSet<string> CachedNewFiles(string player) =>
        [.. PlayerCache.Files(player).Select(f => Path.GetFileName(f)).Intersect(NewFileNames)];

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static BuildResult Build(string source, string output, string version) => PackageBuilder.Build(new BuildOptions
    {
        SourceFolder = source,
        OutputFolder = output,
        ContentVersion = version,
        HotUpdateAssemblies = [ClientFiles.SampleGameAssembly],
        AotMetadataAssemblies = [typeof(GameConfig.ConfigTables).Assembly.Location],
        SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
        XorPrefixes = ["Assets/Artwork/"],
        OffsetPrefixes = ["Assets/Config/"],
    });

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
