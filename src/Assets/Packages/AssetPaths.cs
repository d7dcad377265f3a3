using Engine;

namespace Assets;

/// <summary>Default folders of the cache (under the persistent data directory) and of the built-in content.</summary>
internal static class AssetPaths
{
    public static string DefaultCacheRoot => Path.Combine(AppPaths.PersistentDataPath, "AssetCache");

    public static string DefaultBuiltinRoot => AppPaths.BuiltinContentPath;
}
