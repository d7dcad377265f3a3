namespace Engine;

/// <summary>
/// Files shipped with the executable, loaded by a relative path such as "UI/UIPrivacyPanel". The
/// extension may be left out: the first of the path itself, ".json", ".txt", ".bytes" that exists
/// is used. Paths never leave <see cref="Root"/>.
/// </summary>
public static class BuiltinResources
{
    private static readonly string[] Extensions = ["", ".json", ".txt", ".bytes"];
    private static readonly Dictionary<string, SceneAsset> Assets = new(StringComparer.Ordinal);
    private static string? root;

    /// <summary>The folder of built-in resources; default <c>&lt;app base&gt;/Resources</c>. Settable (tests point it at a temp folder).</summary>
    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            root = Path.GetFullPath(value);
            lock (Assets)
            {
                Assets.Clear();
            }
        }
    }

    /// <summary>Whether a resource exists at the path.</summary>
    /// <exception cref="ArgumentException">The path is absolute or leaves the resource folder.</exception>
    public static bool Exists(string path) => Resolve(path) is not null;

    /// <summary>The full file path of a resource, or null when there is none.</summary>
    public static string? FullPath(string path) => Resolve(path);

    /// <exception cref="FileNotFoundException">There is no such resource.</exception>
    public static string LoadText(string path) => File.ReadAllText(Require(path));

    /// <summary>Reads a text resource; false when there is none.</summary>
    public static bool TryLoadText(string path, out string text)
    {
        var file = Resolve(path);
        text = file is null ? "" : File.ReadAllText(file);
        return file is not null;
    }

    /// <exception cref="FileNotFoundException">There is no such resource.</exception>
    public static byte[] LoadBytes(string path) => File.ReadAllBytes(Require(path));

    /// <summary>Loads and parses a scene-asset document; parsed documents are kept, so instantiate the result as often as needed.</summary>
    /// <exception cref="FileNotFoundException">There is no such resource.</exception>
    /// <exception cref="SceneDocumentException">The document is bad.</exception>
    public static SceneAsset LoadAsset(string path)
    {
        var file = Require(path);
        lock (Assets)
        {
            if (Assets.TryGetValue(file, out var cached))
            {
                return cached;
            }
        }

        var asset = SceneAsset.Parse(File.ReadAllText(file), path);
        lock (Assets)
        {
            Assets[file] = asset;
        }

        return asset;
    }

    private static string Require(string path) =>
        Resolve(path) ?? throw new FileNotFoundException($"No built-in resource \"{path}\" under {Root}.", path);

    private static string? Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
        {
            throw new ArgumentException($"Built-in resource path \"{path}\" must be a relative path with '/' separators.", nameof(path));
        }

        var baseDir = Root;
        var full = Path.GetFullPath(Path.Combine(baseDir, path));
        if (!full.StartsWith(baseDir.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Built-in resource path \"{path}\" leaves the resource folder.", nameof(path));
        }

        foreach (var extension in Extensions)
        {
            if (File.Exists(full + extension))
            {
                return full + extension;
            }
        }

        return null;
    }
}
