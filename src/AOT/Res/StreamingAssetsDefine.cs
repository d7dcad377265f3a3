/// <summary>Names of the built-in content.</summary>
internal static class StreamingAssetsDefine
{
    /// <summary>Folder of the built-in content inside the app's packaged files.</summary>
    public const string RootFolderName = "content";
}
