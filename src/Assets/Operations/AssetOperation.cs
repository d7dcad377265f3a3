using Engine;

namespace Assets;

/// <summary>
/// An asynchronous operation of the package manager. Its work advances on the main thread within
/// the manager's per-frame time slice; its status, error text and completion callbacks change and
/// run on the main thread only. A routine can wait for it (<see cref="IOperation"/>).
/// </summary>
public abstract class AssetOperation : IOperation
{
    private Action<AssetOperation>? completed;

    /// <summary>None while running, then succeeded or failed.</summary>
    public OperationStatus Status { get; private set; }

    /// <summary>Why it failed; "" otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Rough progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    public bool IsDone => Status != OperationStatus.None;

    /// <summary>Runs once the operation has ended, on the main thread; added after the end it runs at once.</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    /// <summary>The background work whose end the next <see cref="Advance"/> takes up, or null when there is none.</summary>
    internal virtual Task? BackgroundWork => null;

    /// <summary>Called once when the operation is scheduled, on the main thread.</summary>
    internal abstract void Begin();

    /// <summary>Called every frame while running, on the main thread, within the time slice.</summary>
    internal abstract void Advance();

    protected void Succeed()
    {
        Progress = 1;
        End(OperationStatus.Succeeded, "");
    }

    protected void Fail(string error)
    {
        End(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "unknown failure" : error);
        AssetSystem.Logger.Warning($"{GetType().Name} failed: {Error}");
    }

    /// <summary>Fails without a log line, for a failure already logged where it arose.</summary>
    private protected void FailQuietly(string error) => End(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "unknown failure" : error);

    /// <summary>Fails with a task's fault: outside data or I/O failing an operation must never reach the frame loop.</summary>
    protected void Fail(string what, Exception? fault)
    {
        var inner = fault is AggregateException { InnerExceptions.Count: 1 } a ? a.InnerException! : fault;
        Fail(inner is null ? what : $"{what}: {inner.Message}");
    }

    internal void FailFromScheduler(Exception fault) => Fail($"{GetType().Name} raised {fault.GetType().Name}", fault);

    private void End(OperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        Status = status;
        var callbacks = completed;
        completed = null;
        if (callbacks is null)
        {
            return;
        }

        foreach (var callback in callbacks.GetInvocationList())
        {
            try
            {
                ((Action<AssetOperation>)callback)(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                AssetSystem.Logger.Error($"A completion callback of {GetType().Name} failed: {e}");
            }
        }
    }
}
