/*
 * Builds the sample content into a temporary folder and runs a local server over it, so that
 * launcher code can be tested against real published files. The constructor publishes first and
 * starts the server second; both use Folder, which stays the same for the object's life. Rebuild
 * replaces the files under the running server, and FileOf finds a stored file on disk, for example
 * to damage or remove it.
 */
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServer;
using TestSupport;

namespace AOT.Tests.Support;

/// <summary>The sample content built by the content builder into a temporary folder and served on 127.0.0.1.</summary>
internal sealed class PublishedContent : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>
    /// Folder and Version must be set before Publish, which reads both.
    /// </summary>
    private PublishedContent(string version)
    {
        Folder = dir.File("publish");
        Version = version;
        Publish(ClientFiles.SampleContentFolder);
        Server = ContentServer.Start(Folder);
    }

    public string Folder { get; }

    public string Version { get; }

    public ContentServer Server { get; }

    public string ContentRoot => Server.ContentRootUrl;

    public string PackageFolder => Path.Combine(Folder, "CDN", "PC", Version);

    public static PublishedContent Build(string version = "1.0.0.0") => new(version);

    /// <summary>Publishes the sample content again with <paramref name="extraFiles"/> more files of <paramref name="fileBytes"/> each.</summary>
    public void Rebuild(int extraFiles, int fileBytes = 64 * 1024)
    {
        // Works on a copy, so the bulk files do not end up in the shared sample folder.
        var source = dir.File("source");
        CopyTree(ClientFiles.SampleContentFolder, source);
        var bulk = Path.Combine(source, "Assets", "Config", "Bulk");
        Directory.CreateDirectory(bulk);
        // The fixed seed gives the same bytes on each run.
        var random = new Random(7);
        for (var i = 0; i < extraFiles; i++)
        {
            var bytes = new byte[fileBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(bulk, $"table{i:D3}.bytes"), bytes);
        }

        // The old output goes first, so no file of the former build remains beside the new one.
        // Version does not change, so the new package lands in the same PackageFolder.
        Directory.Delete(Folder, recursive: true);
        Publish(source);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private void Publish(string source)
    {
        PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = Folder,
            ContentVersion = Version,
            HotUpdateAssemblies = [ClientFiles.SampleGameAssembly],
            AotMetadataAssemblies = [typeof(ResMgr).Assembly.Location],
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
            XorPrefixes = ["Assets/Artwork/"],
            OffsetPrefixes = ["Assets/Config/"],
        });
    }

    /// <summary>Replaces the version file the server hands out.</summary>
    public void SetServerVersion(string body) => File.WriteAllText(Path.Combine(Folder, "VERSION.txt"), body);

    /// <summary>The stored file that serves <paramref name="location"/>, from the published manifest.</summary>
    public string FileOf(string location)
    {
        // Single throws unless the package folder holds exactly one manifest.
        var manifest = Directory.GetFiles(PackageFolder, "*.manifest").Single();
        var files = JsonNode.Parse(File.ReadAllText(manifest))!["files"]!.AsArray();
        foreach (var file in files)
        {
            foreach (var served in file!["locations"]!.AsArray())
            {
                // One stored file can list several locations, so the inner loop compares them one
                // by one; the match is exact and case-sensitive.
                if ((string?)served == location)
                {
                    return Path.Combine(PackageFolder, (string)file["name"]!);
                }
            }
        }

        throw new InvalidOperationException($"No published file serves {location}.");
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted from under it.
        Server.Dispose();
        dir.Dispose();
    }
}
