using System.Reflection;

/// <summary>Keeps the downloaded code assemblies, by their list entry names, for the rest of the process.</summary>
internal class HotUpdateMgr : Singleton<HotUpdateMgr>
{
    /// <summary>Loaded code assemblies by list entry name.</summary>
    public readonly Dictionary<string, Assembly> HotUpdateAssemblies = new(StringComparer.Ordinal);

    /// <summary>Offered to the game code; does nothing.</summary>
    public void Init()
    {
    }

    /// <summary>Offered to the game code; does nothing.</summary>
    public void Clear()
    {
    }
}
