using System.Reflection;

namespace TestSupport;

/// <summary>
/// Paths of the built client, the sample game and the sample content, as the test project's file
/// names them (assembly metadata <c>ClientAssembly</c>, <c>SampleGameAssembly</c> and
/// <c>SampleContentFolder</c> on the test assembly).
/// </summary>
public static class ClientFiles
{
    public static string ClientAssembly => Metadata("ClientAssembly");

    public static string ClientFolder => Path.GetDirectoryName(ClientAssembly)!;

    public static string ResourcesFolder => Path.Combine(ClientFolder, "Resources");

    public static string SampleGameAssembly => Metadata("SampleGameAssembly");

    public static string SampleContentFolder => Metadata("SampleContentFolder");

    // The paths belong to the test project (each one runs its own sample game), whose assembly is
    // loaded in its test process; this library is shared by all of them.
    private static string Metadata(string key)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            foreach (var attribute in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            {
                if (attribute.Key == key)
                {
                    return Path.GetFullPath(attribute.Value!);
                }
            }
        }

        throw new InvalidOperationException($"No loaded assembly has the metadata {key}: the test project sets it.");
    }
}
