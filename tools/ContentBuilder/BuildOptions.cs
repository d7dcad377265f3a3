using Assets.Content;

namespace ContentBuilder;

/// <summary>What one build publishes. Keys default to the development keys shared with the client.</summary>
public sealed record BuildOptions
{
    /// <summary>The content source folder; every file under its "Assets/" is a package file.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The publishable folder: the content root that a static file host serves.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The content version: four decimal integers joined by ".".</summary>
    public required string ContentVersion { get; init; }

    public string Platform { get; init; } = "PC";

    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>The package version; null derives it from the files' hashes.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>Built code assemblies, encrypted to "Assets/Dlls/HotUpdate/{file name}" in this (loading) order.</summary>
    public IReadOnlyList<string> HotUpdateAssemblies { get; init; } = [];

    /// <summary>Ahead-of-time assemblies whose images become supplementary metadata under "Assets/Dlls/AOT/".</summary>
    public IReadOnlyList<string> AotMetadataAssemblies { get; init; } = [];

    public byte[] AssemblyKey { get; init; } = DevelopmentKeys.AssemblyKey;

    public byte[] AssemblyIv { get; init; } = DevelopmentKeys.AssemblyIv;

    public byte BundleKey { get; init; } = DevelopmentKeys.BundleKey;

    /// <summary>PEM of the ECDSA P-256 private key that signs the manifest.</summary>
    public required string SigningKeyPem { get; init; }

    /// <summary>Location prefixes of files stored XOR-scrambled.</summary>
    public IReadOnlyList<string> XorPrefixes { get; init; } = [];

    /// <summary>Location prefixes of files stored with a 32-byte offset.</summary>
    public IReadOnlyList<string> OffsetPrefixes { get; init; } = [];

    /// <summary>When set, the PNGs drawn from the content's SVG art are also written here, one folder per art folder.</summary>
    public string? ArtStagingFolder { get; init; }

    /// <summary>When set, the package is also copied into this built-in content folder of a client (under "content/{package}").</summary>
    public string? BuiltinContentFolder { get; init; }

    /// <summary>When set, the built-in resource "BuildinFileManifest" is written into this folder.</summary>
    public string? BuiltinResourcesFolder { get; init; }
}
