using System.Reflection;

namespace Engine;

/// <summary>Type lookup across every loaded assembly, including assemblies loaded later at run time.</summary>
public static class TypeScan
{
    private static readonly Dictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    static TypeScan() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
    {
        lock (Cache)
        {
            Cache.Clear();
        }
    };

    /// <summary>The loadable types of an assembly; types whose dependencies are missing are left out.</summary>
    public static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    /// <summary>
    /// Finds a type by full name (or by short name when no full name matches) in every loaded assembly;
    /// the most recently loaded assembly wins, so downloaded code can be found by its own names.
    /// Results are cached until the next assembly loads.
    /// </summary>
    public static Type? FindType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            // The assembly lookup throws for an empty name; no type has one.
            return null;
        }

        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }

        var found = Search(name);
        lock (Cache)
        {
            Cache[name] = found;
        }

        return found;
    }

    private static Type? Search(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            if (!assemblies[i].IsDynamic && assemblies[i].GetType(name, throwOnError: false) is { } exact)
            {
                return exact;
            }
        }

        if (name.Contains('.') || name.Contains('+'))
        {
            return null;
        }

        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            if (assemblies[i].IsDynamic)
            {
                continue;
            }

            foreach (var type in SafeTypes(assemblies[i]))
            {
                if (type.Name == name && !type.IsNested)
                {
                    return type;
                }
            }
        }

        return null;
    }
}
