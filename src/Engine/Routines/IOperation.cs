namespace Engine;

/// <summary>Anything a routine can wait for: the routine resumes in the first routine pass after it is done.</summary>
public interface IOperation
{
    bool IsDone { get; }
}
