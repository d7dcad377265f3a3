using Engine;

/// <summary>
/// Names the ahead-of-time assemblies whose generic code the downloaded code uses. Generated at
/// build time for ahead-of-time builds; nothing reads it at run time.
/// </summary>
internal class AOTGenericReferences : Component
{
    /// <summary>The ahead-of-time assemblies patched with supplementary metadata.</summary>
    public static readonly IReadOnlyList<string> PatchedAOTAssemblyList =
    [
        "AOT.dll",
        "com.network.task.dll",
        "com.network.runtime.dll",
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Collections.dll",
        "System.Linq.dll",
        "Engine.dll",
        "Raylib-cs.dll",
        "Assets.dll",
    ];

    /// <summary>Does nothing; it exists so that the generic instantiations are kept.</summary>
    public void RefMethods()
    {
    }
}
