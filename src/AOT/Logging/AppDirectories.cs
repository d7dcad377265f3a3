using Engine;

/// <summary>The app's directories as the engine reports them.</summary>
internal static class AppDirectories
{
    public static string PersistentDataPath => AppPaths.PersistentDataPath;

    public static string StreamingAssetsPath => AppPaths.BuiltinContentPath;

    public static string DataPath => AppPaths.DataPath;
}
