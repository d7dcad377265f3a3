using System.Reflection;

namespace Faults.Tests.Harness;

/// <summary>Paths of the built client, the sample game and the sample content (set by the project file).</summary>
internal static class ClientFiles
{
    public static string ClientAssembly => Metadata("ClientAssembly");

    public static string ClientFolder => Path.GetDirectoryName(ClientAssembly)!;

    public static string SampleGameAssembly => Metadata("SampleGameAssembly");

    public static string SampleContentFolder => Metadata("SampleContentFolder");

    private static string Metadata(string key)
    {
        foreach (var attribute in typeof(ClientFiles).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key)
            {
                return Path.GetFullPath(attribute.Value!);
            }
        }

        throw new InvalidOperationException($"The test assembly has no metadata {key}.");
    }
}
