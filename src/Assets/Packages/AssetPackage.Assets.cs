using Engine;
using Engine.Graphics;

namespace Assets;

public sealed partial class AssetPackage
{
    private readonly Dictionary<string, SceneAsset> sceneAssets = new(StringComparer.Ordinal);
    private string? cachedVersion;
    private IContentSource? contentSource;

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

    /// <summary>
    /// Loads the PNG image that serves <paramref name="location"/> (also a scrambled one) as a texture:
    /// read and decoded in the background, uploaded on the main thread. Loads of one location share
    /// one texture until the last handle is released. A missing, truncated or non-PNG file fails the
    /// handle with one log line, and its texture is the placeholder.
    /// </summary>
    public ImageHandle LoadImageAsync(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        var handle = new ImageHandle(location, Textures.Load(location, ContentSource));
        OperationScheduler.Schedule(handle);
        return handle;
    }

    /// <summary>This package as a source of the engine's images and atlases.</summary>
    internal IContentSource ContentSource => contentSource ??= new PackageContentSource(() => this);
}
