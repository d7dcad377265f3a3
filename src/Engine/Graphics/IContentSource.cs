namespace Engine.Graphics;

/// <summary>
/// Where images and atlases named by asset name come from: the downloaded content. The asset
/// package manager installs one (<see cref="Textures.ContentSource"/>); names it does not serve are
/// looked up among the built-in resources.
/// </summary>
public interface IContentSource
{
    /// <summary>True when the source serves a file under this asset name. Called on the main thread.</summary>
    bool Has(string name);

    /// <summary>
    /// Starts reading the named file's bytes (unscrambled and checked); called on the main thread, the
    /// work runs in the background. The task fails with an exception naming the file when it cannot be read.
    /// </summary>
    Task<byte[]> ReadAsync(string name);
}
