namespace Assets;

/// <summary>The outcome of an asynchronous operation.</summary>
public enum OperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
