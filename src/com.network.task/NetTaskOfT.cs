using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Net;

/// <summary>
/// A pooled awaitable task that completes with a value of type <typeparamref name="T"/> or with an
/// exception. Same rules as <see cref="NetTask"/>; each type argument has its own pool.
/// </summary>
[AsyncMethodBuilder(typeof(NetAsyncTaskMethodBuilder<>))]
public sealed class NetTask<T> : ICriticalNotifyCompletion
{
    private static readonly Queue<NetTask<T>> queue = new();

    private readonly bool fromPool;
    private AwaiterStatus state;
    private T value = default!;

    // Pending: the continuation (Action) or null. Faulted: the ExceptionDispatchInfo. Otherwise null.
    private object? callback;

#if DEBUG
    // True while the task sits idle in the pool: touching it then means a use after its result was read.
    private bool idle;
#endif

    private NetTask(bool fromPool)
    {
        this.fromPool = fromPool;
    }

    /// <summary>An awaitable that is always complete.</summary>
    public static NetTaskCompleted CompletedTask => default;

    /// <summary>Whether the task has completed (succeeded or faulted).</summary>
    public bool IsCompleted => state != AwaiterStatus.Pending;

    internal AwaiterStatus Status => state;

    internal bool FromPool => fromPool;

    internal static int IdleCount => queue.Count;

    /// <summary>
    /// Returns a pending task. With <paramref name="fromPool"/> true the task is taken from the
    /// pool when one is idle and goes back to it once its result has been read.
    /// </summary>
    public static NetTask<T> Create(bool fromPool = false)
    {
        if (!fromPool)
        {
            return new NetTask<T>(false);
        }

        if (!queue.TryDequeue(out var task))
        {
            return new NetTask<T>(true);
        }

#if DEBUG
        task.idle = false;
#endif
        return task;
    }

    /// <summary>Returns the task itself: a task is its own awaiter.</summary>
    public NetTask<T> GetAwaiter() => this;

    /// <summary>
    /// Ends the use of a completed task: recycles it, then returns its value or rethrows its
    /// exception unchanged (with the place where it was first thrown).
    /// </summary>
    /// <exception cref="NotSupportedException">The task is still pending.</exception>
    public T GetResult()
    {
        switch (state)
        {
            case AwaiterStatus.Succeeded:
                var result = value;
                Recycle();
                return result;
            case AwaiterStatus.Faulted:
                var failure = (ExceptionDispatchInfo)callback!;
                callback = null;
                Recycle();
                failure.Throw();
                return default!;
            default:
                throw new NotSupportedException(
                    "NetTask<T> does not allow call GetResult directly when task not completed. Please use 'await'.");
        }
    }

    /// <summary>Completes the task with <paramref name="result"/> and runs the registered continuation before returning.</summary>
    /// <exception cref="InvalidOperationException">The task has already completed.</exception>
    public void SetResult(T result)
    {
        ThrowIfIdle();
        if (state != AwaiterStatus.Pending)
        {
            throw new InvalidOperationException(NetTask.AlreadyCompletedMessage);
        }

        state = AwaiterStatus.Succeeded;
        value = result;
        var continuation = (Action?)callback;
        callback = null;
        continuation?.Invoke();
    }

    /// <summary>Faults the task and runs the registered continuation before returning.</summary>
    /// <exception cref="InvalidOperationException">The task has already completed.</exception>
    public void SetException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ThrowIfIdle();
        if (state != AwaiterStatus.Pending)
        {
            throw new InvalidOperationException(NetTask.AlreadyCompletedMessage);
        }

        state = AwaiterStatus.Faulted;
        var continuation = (Action?)callback;
        callback = ExceptionDispatchInfo.Capture(exception);
        continuation?.Invoke();
    }

    /// <summary>
    /// Registers the continuation; on a completed task it runs at once. A task has one continuation
    /// slot: a later registration replaces an earlier one.
    /// </summary>
    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    /// <inheritdoc cref="OnCompleted"/>
    public void UnsafeOnCompleted(Action continuation)
    {
        ThrowIfIdle();
        if (state != AwaiterStatus.Pending)
        {
            continuation?.Invoke();
            return;
        }

        callback = continuation;
    }

    /// <summary>
    /// Consumes the task without waiting for it: once it completes it is recycled and its value
    /// dropped, and a failure goes to <see cref="NetTask.ExceptionHandler"/>.
    /// </summary>
    public void Coroutine() => InnerCoroutine().Coroutine();

    private async NetVoid InnerCoroutine() => await this;

    // A completion or registration on an idle pooled task would reach whoever the pool hands it to
    // next; debug builds stop it at its source.
    [Conditional("DEBUG")]
    private void ThrowIfIdle()
    {
#if DEBUG
        if (idle)
        {
            throw new InvalidOperationException(
                "NetTask<T> was used after its result had been read: it belongs to the pool again. Complete or await a task at most once per use.");
        }
#endif
    }

    private void Recycle()
    {
        if (!fromPool)
        {
            return;
        }

        state = AwaiterStatus.Pending;
        callback = null;
        value = default!;
#if DEBUG
        idle = true;
#endif
        queue.Enqueue(this);

        // An overflow empties the pool instead of trimming it: a burst costs one refill.
        if (queue.Count > NetTask.MaxIdle)
        {
            queue.Clear();
        }
    }
}
