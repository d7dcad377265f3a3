using Assets.Manifest;

namespace Assets;

/// <summary>Where a location's file is read from and what its bytes must be (null size and hash: simulation, read as found).</summary>
internal sealed record ResolvedFile(string Location, string Name, string Path, FileStorage Storage, long? Size, string? Sha256, bool FromCache);
