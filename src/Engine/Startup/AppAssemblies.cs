using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Loads every code assembly the app is built from, so that a scan of the loaded assemblies sees all of them.</summary>
internal static class AppAssemblies
{
    /// <summary>
    /// Loads the app's own assemblies: every project library listed in the entry assembly's
    /// dependency file (the compiler drops references whose types the code never names, so the
    /// references alone miss some), then the references of everything loaded, transitively
    /// (framework assemblies excepted). Assemblies that cannot be found are skipped.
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
        foreach (var name in ProjectLibraries(root))
        {
            if (seen.Add(name) && TryLoad(new AssemblyName(name)) is { } loaded)
            {
                pending.Push(loaded);
            }
        }

        while (pending.Count > 0)
        {
            foreach (var reference in pending.Pop().GetReferencedAssemblies())
            {
                var name = reference.Name;
                if (name is null || IsFramework(name) || !seen.Add(name))
                {
                    continue;
                }

                if (TryLoad(reference) is { } loaded)
                {
                    pending.Push(loaded);
                }
            }
        }
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // Referenced only by metadata, or not shipped; nothing to scan.
            return null;
        }
    }

    /// <summary>Names of the libraries of type "project" in the entry assembly's .deps.json, if it has one.</summary>
    private static List<string> ProjectLibraries(Assembly root)
    {
        var names = new List<string>();
        var location = root.Location;
        if (string.IsNullOrEmpty(location))
        {
            return names;
        }

        var depsFile = Path.ChangeExtension(location, ".deps.json");
        if (!File.Exists(depsFile))
        {
            return names;
        }

        try
        {
            using var deps = JsonDocument.Parse(File.ReadAllBytes(depsFile));
            if (!deps.RootElement.TryGetProperty("libraries", out var libraries) || libraries.ValueKind != JsonValueKind.Object)
            {
                return names;
            }

            foreach (var library in libraries.EnumerateObject())
            {
                if (library.Value.ValueKind == JsonValueKind.Object
                    && library.Value.TryGetProperty("type", out var type) && type.ValueEquals("project"))
                {
                    var slash = library.Name.IndexOf('/');
                    names.Add(slash < 0 ? library.Name : library.Name[..slash]);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            EngineLog.Warning($"The dependency file {depsFile} is unreadable; loading referenced assemblies only: {e.Message}");
        }

        return names;
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal)
        || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "WindowsBase";
}
