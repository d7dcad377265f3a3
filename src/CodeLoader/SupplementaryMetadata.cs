using System.Collections.Concurrent;
using System.Reflection;

namespace CodeLoader;

/// <summary>
/// Accepts supplementary metadata for ahead-of-time assemblies: the image of an assembly that is
/// already loaded, which downloaded code relies on for its generic uses. On this runtime the loaded
/// assembly's own metadata serves every generic instantiation, so accepting the image means checking
/// that it truly describes the loaded assembly and recording it: in mode consistent the image must be
/// the very build that is loaded (same module version id); in mode superset it must define at least
/// every type the loaded assembly defines. Each refusal has its own <see cref="MetadataResult"/>.
/// </summary>
public static class SupplementaryMetadata
{
    private static readonly ConcurrentDictionary<string, MetadataMode> Accepted = new(StringComparer.Ordinal);

    /// <summary>Checks and records the metadata image of a loaded ahead-of-time assembly.</summary>
    public static MetadataResult LoadMetadataForAOTAssembly(byte[]? image, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet))
        {
            return MetadataResult.InvalidMode;
        }

        if (image is null || image.Length == 0 || ImageInspector.TryRead(image) is not { } read)
        {
            return MetadataResult.BadImageFormat;
        }

        var loaded = FindLoaded(read.Name);
        if (loaded is null)
        {
            return MetadataResult.AssemblyNotLoaded;
        }

        if (mode == MetadataMode.Consistent)
        {
            if (loaded.ManifestModule.ModuleVersionId != read.Mvid)
            {
                return MetadataResult.ConsistentMismatch;
            }
        }
        else if (!DefinesAll(read.Types, loaded))
        {
            return MetadataResult.NotSuperSet;
        }

        Accepted[read.Name] = mode;
        return MetadataResult.OK;
    }

    /// <summary>True once metadata for the named assembly was accepted.</summary>
    public static bool HasMetadata(string assemblyName) => Accepted.ContainsKey(assemblyName);

    private static Assembly? FindLoaded(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetName().Name == name)
            {
                return assembly;
            }
        }

        return null;
    }

    private static bool DefinesAll(HashSet<string> imageTypes, Assembly loaded)
    {
        Type?[] types;
        try
        {
            types = loaded.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var type in types)
        {
            if (type?.FullName is { } name && !imageTypes.Contains(name))
            {
                return false;
            }
        }

        return true;
    }
}
