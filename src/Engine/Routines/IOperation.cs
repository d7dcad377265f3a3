namespace Engine;

/// <summary>Anything a routine can wait for: the routine resumes in the first routine pass after it is done, or goes straight on when it is done already.</summary>
public interface IOperation
{
    bool IsDone { get; }
}
