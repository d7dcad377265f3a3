using Engine;

namespace Assets;

public sealed partial class AssetPackage
{
    private readonly Dictionary<string, SceneAsset> sceneAssets = new(StringComparer.Ordinal);
    private string? cachedVersion;

    /// <summary>
    /// Loads the scene asset (an engine scene document) that serves <paramref name="location"/>, now.
    /// Parsed assets are kept per location; instantiate the result as often as needed.
    /// </summary>
    /// <exception cref="AssetLoadException">No readable file serves the location.</exception>
    /// <exception cref="SceneDocumentException">The file is not a valid scene document.</exception>
    public SceneAsset LoadAssetSync(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var version = ActiveVersion;
        if (sceneAssets.TryGetValue(location, out var cached) && cachedVersion == version)
        {
            return cached;
        }

        var handle = LoadRawFileSync(location);
        if (handle.Status != OperationStatus.Succeeded)
        {
            throw new AssetLoadException(location, handle.Error);
        }

        if (cachedVersion != version)
        {
            sceneAssets.Clear();
            cachedVersion = version;
        }

        var asset = SceneAsset.Parse(handle.Text!, location);
        sceneAssets[location] = asset;
        return asset;
    }
}
