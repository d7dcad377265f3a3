/// <summary>Builders of the app's standard paths, from the directories captured on first use.</summary>
public static class ResPathUtils
{
    /// <summary>The app's persistent data directory.</summary>
    public static string persistentDataPath { get; internal set; } = AppDirectories.PersistentDataPath;

    /// <summary>The app's built-in streaming assets directory.</summary>
    public static string streamingAssetsPath { get; internal set; } = AppDirectories.StreamingAssetsPath;

    /// <summary>The app's data directory.</summary>
    public static string dataPath { get; internal set; } = AppDirectories.DataPath;

    /// <summary>Unused on this platform.</summary>
    public static string mainObbPath { get; internal set; } = "";

    /// <summary>Unused on this platform.</summary>
    public static string patchObbPath { get; internal set; } = "";

    /// <summary>The persistent data directory followed by "/".</summary>
    public static string GetPersisdentDataPath() => persistentDataPath + "/";

    /// <summary>The persistent data directory followed by "/Res/".</summary>
    public static string GetPersisdentDataResPath() => persistentDataPath + "/Res/";

    /// <summary>The persistent data directory followed by "/ResNew/".</summary>
    public static string GetPersisdentDataResNewPath() => GetPersisdentDataPath() + "ResNew/";

    /// <summary>The streaming assets directory followed by "/".</summary>
    public static string GetStreamingAssetPath() => streamingAssetsPath + "/";

    /// <summary>The streaming assets directory followed by "/Res/".</summary>
    public static string GetStreamingAssetResPath() => streamingAssetsPath + "/Res/";

    /// <summary>The prefix of file addresses; empty on this platform.</summary>
    public static string GetUrlPrefix() => "";

    /// <summary>The address of the persistent data directory.</summary>
    public static string GetPersisdentDataUrl() => GetUrlPrefix() + GetPersisdentDataPath();

    /// <summary>The address of the persistent resource directory.</summary>
    public static string GetPersisdentDataResUrl() => GetUrlPrefix() + GetPersisdentDataResPath();

    /// <summary>The address of the streaming assets directory.</summary>
    public static string GetStreamingAssetUrl() => GetUrlPrefix() + GetStreamingAssetPath();

    /// <summary>The address of the streaming assets resource directory.</summary>
    public static string GetStreamingAssetResUrl() => GetUrlPrefix() + GetStreamingAssetResPath();

    /// <summary>The streaming assets resource address in the form read inside an Android archive.</summary>
    public static string GetAndroidSteamingAssetResPath() =>
        GetStreamingAssetResUrl().Replace("jar:file://", "", StringComparison.Ordinal).Replace("!/assets/", "!assets/", StringComparison.Ordinal);

    /// <summary>"Res/".</summary>
    public static string GetStreamingAssetResRelativePathForAndroid() => "Res/";

    /// <summary>"Res/".</summary>
    public static string GetDynamicResourceResPaht() => "Res/";

    /// <summary>"LData/".</summary>
    public static string GetLogicDataRelativePath() => "LData/";
}
