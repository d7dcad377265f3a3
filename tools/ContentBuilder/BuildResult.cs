namespace ContentBuilder;

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(string PackageVersion, string PackageFolder, int FileCount, long TotalBytes);
