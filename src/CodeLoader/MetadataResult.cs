namespace CodeLoader;

/// <summary>
/// The answer to supplementary metadata. Its name is what log lines show.
/// </summary>
public enum MetadataResult
{
    /// <summary>Accepted.</summary>
    OK = 0,

    /// <summary>The bytes are not a readable .NET assembly image (no PE headers, no metadata, or no assembly definition).</summary>
    BadImageFormat = 1,

    /// <summary>No assembly of the image's name is loaded in this process; metadata is for ahead-of-time assemblies already present.</summary>
    AssemblyNotLoaded = 2,

    /// <summary>Mode consistent: the image is another build than the loaded assembly (its module version id differs).</summary>
    ConsistentMismatch = 3,

    /// <summary>Mode superset: the image lacks types that the loaded assembly defines, so it cannot describe it.</summary>
    NotSuperSet = 4,

    /// <summary>The mode is neither consistent nor superset.</summary>
    InvalidMode = 5,
}
