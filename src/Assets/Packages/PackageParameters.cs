namespace Assets;

/// <summary>What a package is initialised with; one subclass per play mode.</summary>
public abstract class PackageParameters
{
    /// <summary>The play mode these parameters are for.</summary>
    public abstract PlayMode Mode { get; }

    /// <summary>
    /// PEM (SubjectPublicKeyInfo) of the ECDSA P-256 key that checks manifest signatures; required in
    /// offline and host mode. A manifest whose signature fails under it is refused.
    /// </summary>
    public string? ManifestPublicKey { get; init; }

    /// <summary>Folder of the cache; null means "AssetCache" under the persistent data directory.</summary>
    public string? CacheRoot { get; init; }

    /// <summary>Folder of the built-in content; null means the app's built-in content folder.</summary>
    public string? BuiltinRoot { get; init; }

    /// <summary>Name of the package folders' parent inside the built-in content folder.</summary>
    public string BuiltinFolderName { get; init; } = "content";
}

/// <summary>Editor simulation: content read from the source folder through a simulated manifest (development hosts only).</summary>
public sealed class EditorSimulationParameters : PackageParameters
{
    public override PlayMode Mode => PlayMode.EditorSimulation;

    /// <summary>Path of the simulated manifest made by <see cref="SimulatedManifestBuilder.Build"/>.</summary>
    public required string SimulatedManifestPath { get; init; }
}

/// <summary>Offline: built-in and cached content only.</summary>
public sealed class OfflineParameters : PackageParameters
{
    public override PlayMode Mode => PlayMode.Offline;

    public IDecryptionServices? DecryptionServices { get; init; }
}

/// <summary>Host: built-in, cached and remote content.</summary>
public sealed class HostParameters : PackageParameters
{
    public override PlayMode Mode => PlayMode.Host;

    public IDecryptionServices? DecryptionServices { get; init; }

    public IBuiltinQueryServices? BuiltinQueryServices { get; init; }

    public required IRemoteServices RemoteServices { get; init; }
}
