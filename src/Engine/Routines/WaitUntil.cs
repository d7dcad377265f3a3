namespace Engine;

/// <summary>Yielded by a routine to resume in the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IOperation
{
    public bool IsDone => condition();
}
