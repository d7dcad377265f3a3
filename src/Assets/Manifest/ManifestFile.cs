namespace Assets.Manifest;

/// <summary>One file of a package: its stored name (its SHA-256), size and hash of the stored bytes, how it is stored and the locations it serves.</summary>
internal sealed record ManifestFile
{
    public required string Name { get; init; }

    public required long Size { get; init; }

    /// <summary>Lower-case hexadecimal SHA-256 of the stored bytes.</summary>
    public required string Sha256 { get; init; }

    public FileStorage Storage { get; init; }

    public required IReadOnlyList<string> Locations { get; init; }
}
