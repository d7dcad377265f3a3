using Engine;

namespace LateAssembly;

/// <summary>A component type that exists only once its assembly is loaded at run time.</summary>
public sealed class LateComponent : Component
{
    public int Level;
}
