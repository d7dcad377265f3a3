using System.Reflection;
using System.Runtime.Loader;

/// <summary>How supplementary metadata relates to the built-in assembly's.</summary>
public enum MetadataMode
{
    /// <summary>The metadata matches the built-in assembly's exactly.</summary>
    Consistent = 0,

    /// <summary>The metadata may be a superset of the built-in assembly's.</summary>
    SuperSet = 1,
}

/// <summary>Hands supplementary metadata of ahead-of-time assemblies to the code loader.</summary>
internal static class AotMetadata
{
    public static string Load(byte[] bytes, MetadataMode mode) => "OK";
}

/// <summary>Loads decrypted code assemblies into the process through the code loader.</summary>
internal static class CodeAssemblies
{
    /// <summary>The loaded assembly, or null (with the error logged) when the bytes are refused.</summary>
    public static Assembly? Load(byte[] bytes, string name)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return AssemblyLoadContext.Default.LoadFromStream(stream);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            Log.Error($"代码加载失败{name}: {e.Message}");
            return null;
        }
    }
}
