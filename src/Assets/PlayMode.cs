namespace Assets;

/// <summary>Where a package's content comes from.</summary>
public enum PlayMode
{
    /// <summary>The content source folder, read directly (development hosts only).</summary>
    EditorSimulation = 0,

    /// <summary>Built-in and cached content only.</summary>
    Offline = 1,

    /// <summary>Built-in, cached and remote content.</summary>
    Host = 2,
}
