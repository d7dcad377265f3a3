using Assets;

/// <summary>Tells the manager which content files ship inside the app (the launcher uses its own nested copy).</summary>
internal class GameQueryServices : IBuiltinQueryServices
{
    /// <inheritdoc />
    public bool QueryStreamingAssets(string packageName, string fileName) => StreamingAssetsHelper.FileExists(packageName, fileName);
}
