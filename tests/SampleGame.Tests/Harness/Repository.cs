using System.Reflection;

namespace SampleGame.Tests.Harness;

/// <summary>Folders of the repository the tests read.</summary>
internal static class Repository
{
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    public static string Content => Path.Combine(Root, "content");
}
