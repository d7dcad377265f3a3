namespace Engine;

/// <summary>Orders components' per-frame hooks: lower first; components without it have order 0.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
