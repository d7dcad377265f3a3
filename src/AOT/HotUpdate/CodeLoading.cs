using System.Reflection;
using CodeLoader;

/// <summary>Hands supplementary metadata of ahead-of-time assemblies to the code loader.</summary>
internal static class AotMetadata
{
    public static MetadataResult Load(byte[] bytes, MetadataMode mode) => SupplementaryMetadata.LoadMetadataForAOTAssembly(bytes, mode);
}

/// <summary>Loads decrypted code assemblies into the process through the code loader.</summary>
internal static class CodeAssemblies
{
    /// <summary>The loaded assembly, or null (with the loader's reason logged) when the bytes are refused.</summary>
    public static Assembly? Load(byte[] bytes, string name)
    {
        try
        {
            return AssemblyLoader.Load(bytes);
        }
        catch (CodeLoadException e)
        {
            Log.Error($"代码加载失败{name}: {e.Message}");
            return null;
        }
    }
}
