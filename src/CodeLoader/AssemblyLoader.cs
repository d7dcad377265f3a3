using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace CodeLoader;

/// <summary>
/// Loads downloaded code assemblies from bytes into the default load context, so their types are
/// found by every lookup across the process's assemblies, and so code assemblies that reference one
/// another resolve to the copies loaded here.
/// </summary>
public static class AssemblyLoader
{
    private static readonly ConcurrentDictionary<string, Assembly> Loaded = new(StringComparer.Ordinal);
    private static int hooked;

    /// <summary>Assemblies loaded through this loader, by simple name.</summary>
    public static IReadOnlyDictionary<string, Assembly> LoadedAssemblies => Loaded;

    /// <summary>
    /// Loads an assembly image (and optional symbols) into the running process; throws
    /// <see cref="CodeLoadException"/> when the bytes are not an assembly or an assembly of that name is loaded already.
    /// </summary>
    public static Assembly Load(byte[] rawAssembly, byte[]? rawSymbols = null)
    {
        ArgumentNullException.ThrowIfNull(rawAssembly);
        if (Interlocked.Exchange(ref hooked, 1) == 0)
        {
            AssemblyLoadContext.Default.Resolving += (_, name) => name.Name is { } n ? Loaded.GetValueOrDefault(n) : null;
        }

        var name = ImageInspector.TryReadName(rawAssembly);
        if (name is null)
        {
            throw new CodeLoadException($"The {rawAssembly.Length} bytes given are not a .NET assembly image.");
        }

        if (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name.Name))
        {
            throw new CodeLoadException($"An assembly named {name.Name} is loaded already; a code assembly is loaded once per process.");
        }

        try
        {
            using var image = new MemoryStream(rawAssembly, writable: false);
            using var symbols = rawSymbols is null ? null : new MemoryStream(rawSymbols, writable: false);
            var assembly = AssemblyLoadContext.Default.LoadFromStream(image, symbols);
            Loaded[name.Name!] = assembly;
            return assembly;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            throw new CodeLoadException($"Assembly {name.Name} could not be loaded: {e.Message}", e);
        }
    }
}
