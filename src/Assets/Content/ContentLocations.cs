namespace Assets.Content;

/// <summary>
/// The locations a content file serves: its path relative to the content source folder, with '/'
/// separators ("Assets/Artwork/_SceneInit/Root.json"), and the same path without its last extension
/// ("Assets/Artwork/_SceneInit/Root") unless another file would serve that short form too.
/// </summary>
internal static class ContentLocations
{
    public static Dictionary<string, List<string>> Assign(IEnumerable<string> relativePaths)
    {
        var paths = relativePaths.Select(p => p.Replace('\\', '/')).Distinct(StringComparer.Ordinal).OrderBy(p => p, StringComparer.Ordinal).ToList();
        var full = new HashSet<string>(paths, StringComparer.Ordinal);
        var shortCount = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (Short(path) is { } s)
            {
                shortCount[s] = shortCount.GetValueOrDefault(s) + 1;
            }
        }

        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var locations = new List<string> { path };
            if (Short(path) is { } s && shortCount[s] == 1 && !full.Contains(s))
            {
                locations.Add(s);
            }

            result[path] = locations;
        }

        return result;
    }

    private static string? Short(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : null;
    }
}
