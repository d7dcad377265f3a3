using System.Reflection;

namespace Net.Protocol.Tests.Support;

/// <summary>Where the repository and the protoc compiler are, as the build recorded them.</summary>
internal static class Repository
{
    public static string Root { get; } = Metadata("RepositoryRoot");

    public static string ProtoDirectory { get; } = Path.Combine(Root, "proto");

    public static string ProtocToolsDirectory { get; } = Metadata("ProtocToolsDirectory");

    private static string Metadata(string key) =>
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value
        ?? throw new InvalidOperationException($"The test assembly has no {key}.");
}
