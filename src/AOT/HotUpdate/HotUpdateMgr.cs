using System.Reflection;

/// <summary>Keeps the downloaded code assemblies, by their list entry names, for the rest of the process.</summary>
public class HotUpdateMgr : Singleton<HotUpdateMgr>
{
    private readonly Dictionary<string, Assembly> assemblies = new(StringComparer.Ordinal);

    /// <summary>
    /// The loaded code assemblies by list entry name (the names of "Assets/Dlls/HotUpdate/HotUpdateDLLList"),
    /// all of them in before the first object of the downloaded content is made. Only the launcher adds to it.
    /// </summary>
    public IReadOnlyDictionary<string, Assembly> HotUpdateAssemblies => assemblies;

    /// <summary>The table the launcher's code loading fills.</summary>
    internal Dictionary<string, Assembly> LoadedAssemblies => assemblies;

    /// <summary>Does nothing.</summary>
    internal void Init()
    {
    }

    /// <summary>Does nothing.</summary>
    internal void Clear()
    {
    }
}
