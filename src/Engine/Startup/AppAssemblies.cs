using System.Reflection;

namespace Engine;

/// <summary>Loads every code assembly the app is built from, so that a scan of the loaded assemblies sees all of them.</summary>
public static class AppAssemblies
{
    /// <summary>
    /// Loads the entry assembly's references transitively (framework assemblies excepted).
    /// Assemblies that cannot be found are skipped: a reference may be optional at run time.
    /// </summary>
    public static void LoadAll(Assembly? root = null)
    {
        root ??= Assembly.GetEntryAssembly();
        if (root is null)
        {
            return;
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<Assembly>();
        pending.Push(root);
        seen.Add(root.GetName().Name!);
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                var name = reference.Name;
                if (name is null || IsFramework(name) || !seen.Add(name))
                {
                    continue;
                }

                try
                {
                    pending.Push(Assembly.Load(reference));
                }
                catch (FileNotFoundException)
                {
                    // Referenced only by metadata; nothing to scan.
                }
            }
        }
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal)
        || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "WindowsBase";
}
