namespace Assets;

/// <summary>Default folders of the cache and of the built-in content.</summary>
internal static class AssetPaths
{
    public static string DefaultCacheRoot => Path.Combine(PersistentDataPath, "AssetCache");

    public static string DefaultBuiltinRoot => Path.Combine(AppContext.BaseDirectory, "BuiltinContent");

    private static string PersistentDataPath =>
        Environment.GetEnvironmentVariable("GAME_PERSISTENT_DIR")
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GameClient");
}
