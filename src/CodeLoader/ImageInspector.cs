/*
 * Parses assembly bytes through the metadata reader, so no code from them runs. Both entry points
 * open their own PEReader and answer null for input they cannot read instead of throwing. TryRead
 * also collects type names, joined as Type.FullName joins them, because SupplementaryMetadata
 * looks up the loaded assembly's reflection names in that set.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace CodeLoader;

/// <summary>Reads names and type definitions from an assembly image without loading it.</summary>
internal static class ImageInspector
{
    public static AssemblyName? TryReadName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            // A bare module has metadata but no assembly definition, and asking for one would
            // throw.
            return reader.IsAssembly ? reader.GetAssemblyDefinition().GetAssemblyName() : null;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The image's assembly name, module version id and full type names ('+' before nested names), or null when unreadable.</summary>
    public static (string Name, Guid Mvid, HashSet<string> Types)? TryRead(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return null;
            }

            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            // Type names are case-sensitive, so the comparison must be ordinal.
            var types = new HashSet<string>(StringComparer.Ordinal);
            foreach (var handle in reader.TypeDefinitions)
            {
                // TypeDefinitions lists nested types too, so FullName only has to walk outwards.
                types.Add(FullName(reader, reader.GetTypeDefinition(handle)));
            }

            return (name, mvid, types);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string FullName(MetadataReader reader, TypeDefinition type)
    {
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        // Only the outermost type carries the namespace, so the recursion ends there: Inner within
        // Outer in namespace N becomes N.Outer+Inner.
        if (!declaring.IsNil)
        {
            return FullName(reader, reader.GetTypeDefinition(declaring)) + "+" + name;
        }

        var ns = reader.GetString(type.Namespace);
        // A type in the global namespace gets no leading dot.
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
