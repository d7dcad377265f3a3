/*
 * Reads the repository's root from metadata stored in the test assembly and derives the content
 * folder from it.
 */
using System.Reflection;

namespace SampleGame.Tests.Harness;

/// <summary>Folders of the repository the tests read.</summary>
internal static class Repository
{
    public static string Root { get; } = Metadata("RepositoryRoot");

    public static string Content => Path.Combine(Root, "content");

    /// <summary>
    /// Single throws unless exactly one attribute carries the key.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
