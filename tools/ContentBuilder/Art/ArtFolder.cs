using ContentBuilder.Atlases;

namespace ContentBuilder.Art;

/// <summary>
/// The content's vector art: every folder "Art/{atlas}/" below the content source folder holds SVG
/// pictures, drawn to PNG images ("{name}.svg" becomes the sprite "{atlas}/{name}") and packed into
/// the atlas "{atlas}" as a folder of "Atlases/" would be, with the settings "Art/{atlas}.json"
/// (pivots, nine-slice borders, animations). Only the packed pages and sprite tables ship.
/// </summary>
public static class ArtFolder
{
    /// <summary>The art sources' folder below the content source folder.</summary>
    public const string SourceFolderName = "Art";

    /// <summary>
    /// The atlas files of every art folder, by package location. The drawn PNGs go to
    /// <paramref name="stagingFolder"/> (one folder per atlas), or to a temporary folder removed afterwards.
    /// </summary>
    public static SortedDictionary<string, byte[]> BuildAtlases(string contentFolder, string? stagingFolder, Action<string> progress)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var root = Path.Combine(Path.GetFullPath(contentFolder), SourceFolderName);
        if (!Directory.Exists(root))
        {
            return files;
        }

        var staging = stagingFolder ?? Directory.CreateTempSubdirectory("content-art-").FullName;
        try
        {
            foreach (var atlas in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(atlas);
                if (name.StartsWith('.'))
                {
                    continue;
                }

                var drawn = Path.Combine(staging, name);
                Rasterise(atlas, drawn);
                foreach (var (location, bytes) in AtlasBuilder.Build(name, drawn, AtlasSettings.Read(atlas + ".json")))
                {
                    files.Add(location, bytes);
                }

                progress($"Art {name}: drawn and packed");
            }
        }
        finally
        {
            if (stagingFolder is null)
            {
                Directory.Delete(staging, recursive: true);
            }
        }

        return files;
    }

    /// <summary>Draws every SVG below <paramref name="source"/> into a PNG at the same path below <paramref name="target"/>.</summary>
    private static void Rasterise(string source, string target)
    {
        foreach (var svg in Directory.EnumerateFiles(source, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var png = Path.Combine(target, Path.ChangeExtension(Path.GetRelativePath(source, svg), ".png"));
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            File.WriteAllBytes(png, SvgRasteriser.Rasterise(svg));
        }
    }
}
