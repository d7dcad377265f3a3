using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Net;

/// <summary>
/// A pooled awaitable task that completes with no value or with an exception. Completing it runs
/// the awaiting routine at once, on the completer's stack; there is no scheduler. The task is its
/// own awaiter. Once its result has been read, a pooled task belongs to the pool again and must not
/// be touched.
/// </summary>
[AsyncMethodBuilder(typeof(NetAsyncTaskMethodBuilder))]
public sealed class NetTask : ICriticalNotifyCompletion
{
    internal const int MaxIdle = 1000;
    internal const string AlreadyCompletedMessage = "TaskT_TransitionToFinal_AlreadyCompleted";

    private static readonly Queue<NetTask> queue = new();

    private readonly bool fromPool;
    private AwaiterStatus state;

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

    /// <summary>
    /// Receives every failure of a fire-and-forget routine (<see cref="NetVoid"/>,
    /// <see cref="NetTaskCompleted"/>, <see cref="Coroutine"/>) and of cancel callbacks. The game
    /// code installs it before any such routine runs. While it is not installed, such a failure is
    /// rethrown on the stack that observed it instead of being lost.
    /// </summary>
    public static Action<Exception>? ExceptionHandler { get; set; }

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
    public static NetTask Create(bool fromPool = false)
    {
        if (!fromPool)
        {
            return new NetTask(false);
        }

        if (!queue.TryDequeue(out var task))
        {
            return new NetTask(true);
        }

#if DEBUG
        task.idle = false;
#endif
        return task;
    }

    /// <summary>Returns the task itself: a task is its own awaiter.</summary>
    public NetTask GetAwaiter() => this;

    /// <summary>
    /// Ends the use of a completed task: recycles it, then returns or rethrows its exception
    /// unchanged (with the place where it was first thrown).
    /// </summary>
    /// <exception cref="NotSupportedException">The task is still pending.</exception>
    public void GetResult()
    {
        switch (state)
        {
            case AwaiterStatus.Succeeded:
                Recycle();
                return;
            case AwaiterStatus.Faulted:
                var failure = (ExceptionDispatchInfo)callback!;
                callback = null;
                Recycle();
                failure.Throw();
                return;
            default:
                throw new NotSupportedException(
                    "NetTask does not allow call GetResult directly when task not completed. Please use 'await'.");
        }
    }

    /// <summary>Completes the task and runs the registered continuation before returning.</summary>
    /// <exception cref="InvalidOperationException">The task has already completed.</exception>
    public void SetResult()
    {
        ThrowIfIdle();
        if (state != AwaiterStatus.Pending)
        {
            throw new InvalidOperationException(AlreadyCompletedMessage);
        }

        state = AwaiterStatus.Succeeded;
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
            throw new InvalidOperationException(AlreadyCompletedMessage);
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
    /// Consumes the task without waiting for it: once it completes it is recycled, and a failure
    /// goes to <see cref="ExceptionHandler"/>.
    /// </summary>
    public void Coroutine() => InnerCoroutine().Coroutine();

    internal static void ReportUnobserved(Exception exception)
    {
        var handler = ExceptionHandler;
        if (handler is null)
        {
            // No handler installed yet: let the fault surface where it was observed rather than vanish.
            ExceptionDispatchInfo.Throw(exception);
        }

        handler(exception);
    }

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
                "NetTask was used after its result had been read: it belongs to the pool again. Complete or await a task at most once per use.");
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
#if DEBUG
        idle = true;
#endif
        queue.Enqueue(this);

        // An overflow empties the pool instead of trimming it: a burst costs one refill.
        if (queue.Count > MaxIdle)
        {
            queue.Clear();
        }
    }
}
