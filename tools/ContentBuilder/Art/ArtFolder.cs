namespace ContentBuilder.Art;

/// <summary>
/// The content's art sources: every "Art/{folder}/{name}.svg" below the content source folder
/// becomes the image "Assets/Art/{folder}/{name}.png" of the package. A folder of pictures is one
/// sheet of frames (a cat's idle frames, a fish's swim frames, the buttons).
/// </summary>
public static class ArtFolder
{
    /// <summary>The art sources' folder below the content source folder.</summary>
    public const string SourceFolderName = "Art";

    /// <summary>The package location prefix of the drawn images.</summary>
    public const string PackageFolder = "Assets/Art/";

    /// <summary>
    /// Draws every SVG below <paramref name="contentFolder"/>/Art, in path order: package location to
    /// PNG bytes. With a staging folder, each PNG is also written there at its path below Art/.
    /// </summary>
    public static SortedDictionary<string, byte[]> Rasterise(string contentFolder, string? stagingFolder, Action<string> progress)
    {
        var images = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var root = Path.Combine(Path.GetFullPath(contentFolder), SourceFolderName);
        if (!Directory.Exists(root))
        {
            return images;
        }

        foreach (var svg in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.ChangeExtension(Path.GetRelativePath(root, svg), ".png").Replace('\\', '/');
            var png = SvgRasteriser.Rasterise(svg);
            images[PackageFolder + relative] = png;
            if (stagingFolder is not null)
            {
                var target = Path.Combine(stagingFolder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, png);
            }

            progress($"art {relative} ({png.Length} bytes)");
        }

        return images;
    }
}
