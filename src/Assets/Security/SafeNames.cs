namespace Assets.Security;

/// <summary>
/// Checks of names that come from outside (manifests, version files, list files) before they are
/// used in a path or an address: such a name never leaves the folder it is meant for.
/// </summary>
public static class SafeNames
{
    /// <summary>
    /// True for a plain file name: 1 to 128 characters of letters, digits, '.', '_' and '-', not "." or
    /// "..", no separator, nothing rooted.
    /// </summary>
    public static bool IsFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name == "." || name == ".." || name.Contains(".."))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True for a relative location such as "Assets/Dlls/HotUpdate/Game.dll": segments joined by '/',
    /// none empty, "." or "..", no backslash, no drive or root.
    /// </summary>
    public static bool IsLocation(string? location)
    {
        if (string.IsNullOrEmpty(location) || location.Length > 512 || location[0] == '/' || location.Contains('\\')
            || location.Contains(':') || location.Contains('\0'))
        {
            return false;
        }

        foreach (var segment in location.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the source when <paramref name="name"/> is not a plain file name.</summary>
    public static string RequireFileName(string? name, string source)
    {
        if (!IsFileName(name))
        {
            throw new InvalidDataException($"{source}: \"{name}\" is not a plain file name (letters, digits, '.', '_', '-'; no separators, no \"..\").");
        }

        return name!;
    }

    /// <summary>Joins a checked file name to a folder and makes sure the result stays inside it.</summary>
    public static string PathInside(string folder, string fileName)
    {
        RequireFileName(fileName, "file name");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"\"{fileName}\" would leave the folder {root}.");
        }

        return full;
    }

    /// <summary>Joins a checked relative location to a folder and makes sure the result stays inside it.</summary>
    public static string LocationInside(string folder, string location)
    {
        if (!IsLocation(location))
        {
            throw new InvalidDataException($"\"{location}\" is not a relative location inside the package.");
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, location.Replace('/', Path.DirectorySeparatorChar)));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"\"{location}\" would leave the folder {root}.");
        }

        return full;
    }
}
