namespace CodeLoader;

/// <summary>How supplementary metadata must relate to the ahead-of-time assembly it is for.</summary>
public enum MetadataMode
{
    /// <summary>The image must be exactly the loaded assembly's build (same module version id).</summary>
    Consistent = 0,

    /// <summary>The image may be a superset: it must define at least every type the loaded assembly defines.</summary>
    SuperSet = 1,
}
