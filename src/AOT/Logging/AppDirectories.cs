/// <summary>The app's directories as the engine reports them.</summary>
internal static class AppDirectories
{
    public static string PersistentDataPath => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GameClient");

    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "BuiltinContent");

    public static string DataPath => AppContext.BaseDirectory;
}
