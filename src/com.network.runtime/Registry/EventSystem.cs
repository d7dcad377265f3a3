using System.Reflection;
using System.Text;
using Engine;

namespace Net;

/// <summary>
/// The type registry of the network library: the scanned code assemblies, their types by full name,
/// and for each marker attribute (a <see cref="BaseAttribute"/>) the concrete classes that carry it.
/// </summary>
public static partial class EventSystem
{
    private static readonly Dictionary<string, Assembly> assemblies = [];
    private static readonly Dictionary<string, Type> allTypes = [];
    private static readonly UnOrderMultiMap<Type, Type> types = new();

    /// <summary>Registers code assemblies and rebuilds the registry from every assembly registered so far.</summary>
    public static void Add(Assembly[]? addAssemblies)
    {
        if (addAssemblies is null || addAssemblies.Length == 0)
        {
            return;
        }

        foreach (var assembly in addAssemblies)
        {
            assemblies[assembly.GetName().Name + ".dll"] = assembly;
        }

        var addTypes = new Dictionary<string, Type>();
        foreach (var assembly in assemblies.Values)
        {
            foreach (var type in TypeScan.SafeTypes(assembly))
            {
                if (type.FullName is { } name)
                {
                    addTypes[name] = type;
                }
            }
        }

        Add(addTypes);
    }

    /// <summary>Replaces the registered types and rebuilds the attribute index.</summary>
    public static void Add(Dictionary<string, Type> addTypes)
    {
        allTypes.Clear();
        foreach (var (name, type) in addTypes)
        {
            allTypes[name] = type;
        }

        foreach (var key in types.Keys.ToArray())
        {
            types.Remove(key);
        }

        foreach (var marker in GetBaseAttributes())
        {
            foreach (var type in allTypes.Values)
            {
                // Open generic classes cannot be made, so they are no carriers.
                if (!type.IsAbstract && !type.ContainsGenericParameters && type.IsDefined(marker, true))
                {
                    types.Add(marker, type);
                }
            }
        }
    }

    /// <summary>The concrete types carrying a marker; a shared empty list when none does.</summary>
    public static IReadOnlyList<Type> GetTypes(Type attributeType) => types[attributeType];

    /// <summary>Every registered type by full name.</summary>
    public static IReadOnlyDictionary<string, Type> GetTypes() => allTypes;

    /// <summary>The type registered under a full name.</summary>
    /// <exception cref="KeyNotFoundException">No type is registered under the name.</exception>
    public static Type GetType(string typeName) =>
        allTypes.TryGetValue(typeName, out var type)
            ? type
            : throw new KeyNotFoundException($"The type registry has no type named \"{typeName}\".");

    /// <summary>The concrete marker attributes among the registered types.</summary>
    public static List<Type> GetBaseAttributes()
    {
        var markers = new List<Type>();
        foreach (var type in allTypes.Values)
        {
            if (!type.IsAbstract && type.IsSubclassOf(typeof(BaseAttribute)))
            {
                markers.Add(type);
            }
        }

        return markers;
    }

    /// <summary>Writes a dump of the registry to the engine's log.</summary>
    public static void Log()
    {
        var text = new StringBuilder();
        text.Append($"allTypes Count:  {allTypes.Count}\n");
        foreach (var (name, type) in allTypes)
        {
            text.Append('\t').Append(name).Append(": ").Append(type.Name).Append('\n');
        }

        text.Append($"types Count:  {types.Count}\n");
        foreach (var (marker, carriers) in types)
        {
            text.Append($"\t{marker.FullName}\n");
            foreach (var type in carriers)
            {
                text.Append("\t\t").Append(type.Name).Append('\n');
            }
        }

        EngineLog.Info($"EventSystem: {text}");
    }
}
