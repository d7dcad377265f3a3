using Assets;
using Engine;

/// <summary>Scene assets of the downloaded content, read synchronously through the asset package manager.</summary>
internal static class ContentAssets
{
    /// <summary>The scene asset at <paramref name="location"/> of the default package, or null with the reason.</summary>
    public static SceneAsset? LoadSceneAsset(string location, out string error)
    {
        error = "";
        var package = AssetSystem.DefaultPackage;
        if (package is null)
        {
            error = $"{location}: there is no content package.";
            return null;
        }

        try
        {
            return package.LoadAssetSync(location);
        }
        catch (AssetLoadException e)
        {
            error = e.Message;
            return null;
        }
        catch (SceneDocumentException e)
        {
            error = $"{location} is not a scene object: {e.Message}";
            return null;
        }
    }
}
