using System.Text.Json;
using Assets.Content;
using Assets.Security;

namespace Assets;

/// <summary>Development tooling of editor simulation: builds the simulated manifest of a package from the content source folder.</summary>
public static class SimulatedManifestBuilder
{
    /// <summary>Environment variable naming the content source folder.</summary>
    public const string SourceFolderVariable = "GAME_CONTENT_SOURCE";

    /// <summary>
    /// Writes the simulated manifest of every file under "Assets/" of the content source folder and
    /// returns its path. The folder is <paramref name="sourceFolder"/>, else the environment variable
    /// GAME_CONTENT_SOURCE, else the nearest "content" folder above the app.
    /// </summary>
    public static string Build(string packageName, string? sourceFolder = null, string? outputFolder = null)
    {
        SafeNames.RequireFileName(packageName, "package name");
        var source = Path.GetFullPath(sourceFolder ?? Environment.GetEnvironmentVariable(SourceFolderVariable) ?? FindSourceFolder());
        var assets = Path.Combine(source, "Assets");
        var files = Directory.Exists(assets)
            ? Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            : [];
        var locations = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, served) in ContentLocations.Assign(files))
        {
            foreach (var location in served)
            {
                locations[location] = path;
            }
        }

        var manifest = new SimulatedManifest { PackageName = packageName, SourceFolder = source, Locations = locations };
        var folder = outputFolder ?? Path.Combine(Path.GetTempPath(), "game-simulation");
        Directory.CreateDirectory(folder);
        var output = SafeNames.PathInside(folder, packageName + ".simulated.json");
        File.WriteAllBytes(output, JsonSerializer.SerializeToUtf8Bytes(manifest, SimulatedManifest.Json));
        return output;
    }

    private static string FindSourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Assets")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No content source folder: set {SourceFolderVariable} or pass the folder.");
    }
}
