namespace Engine;

/// <summary>The app's folders. All three are settable; tests point them at temporary folders.</summary>
public static class AppPaths
{
    private static string? persistentDataPath;
    private static string? builtinContentPath;
    private static string? dataPath;

    /// <summary>The product name used in the per-user data folder.</summary>
    public static string ProductName { get; set; } = "GameClient";

    /// <summary>
    /// Per-user writable folder kept across runs: GAME_PERSISTENT_DIR when set; otherwise
    /// $XDG_DATA_HOME/&lt;product&gt; (default ~/.local/share/&lt;product&gt;) on Linux, the local
    /// application-data folder elsewhere. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = persistentDataPath ??= DefaultPersistentPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The built-in content folder shipped with the app (read-only): <c>&lt;app base&gt;/BuiltinContent</c>.</summary>
    public static string BuiltinContentPath
    {
        get => builtinContentPath ??= Path.Combine(DataPath, "BuiltinContent");
        set => builtinContentPath = Path.GetFullPath(value);
    }

    /// <summary>The folder the app runs from.</summary>
    public static string DataPath
    {
        get => dataPath ??= AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        set => dataPath = Path.GetFullPath(value);
    }

    private static string DefaultPersistentPath()
    {
        var overridden = Environment.GetEnvironmentVariable("GAME_PERSISTENT_DIR");
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, ProductName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ProductName);
    }
}
