/*
 * Resolves repository-relative paths against the root recorded in the assembly's metadata,
 * independently of the current directory.
 */
using System.Reflection;

namespace GameCodeSurface.Tests;

internal static class Repository
{
    public static string Root { get; } =
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;

    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);
}
