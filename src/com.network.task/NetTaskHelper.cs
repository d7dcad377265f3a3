namespace Net;

/// <summary>
/// Combinators over <see cref="NetTask"/> and <see cref="NetTask{T}"/>. The tasks given are consumed:
/// each is awaited once by the combinator, so the caller must not await them again. A given token
/// is only consulted at the end: when it has been cancelled the result is false, but the wait
/// itself is not cut short.
/// </summary>
public static class NetTaskHelper
{
    /// <summary>Completes once one of <paramref name="tasks"/> has completed; false for none or when <paramref name="cancellationToken"/> was cancelled.</summary>
    public static async NetTask<bool> WaitAny(NetTask[] tasks, NetCancellationToken? cancellationToken = null)
    {
        CheckTasks(tasks);
        if (tasks.Length == 0)
        {
            return false;
        }

        var blocker = new CoroutineBlocker(2);
        foreach (var task in tasks)
        {
            Watch(task, blocker).Coroutine();
        }

        await blocker.WaitAsync();
        return Outcome(cancellationToken);
    }

    /// <inheritdoc cref="WaitAny(NetTask[], NetCancellationToken?)"/>
    public static async NetTask<bool> WaitAny<T>(NetTask<T>[] tasks, NetCancellationToken? cancellationToken = null)
    {
        CheckTasks(tasks);
        if (tasks.Length == 0)
        {
            return false;
        }

        var blocker = new CoroutineBlocker(2);
        foreach (var task in tasks)
        {
            Watch(task, blocker).Coroutine();
        }

        await blocker.WaitAsync();
        return Outcome(cancellationToken);
    }

    /// <summary>
    /// Completes once every task of <paramref name="tasks"/> has completed; false for none or when
    /// <paramref name="cancellationToken"/> was cancelled. A task that faults never counts as
    /// completed here (its exception goes to <see cref="NetTask.ExceptionHandler"/>).
    /// </summary>
    public static async NetTask<bool> WaitAll(NetTask[] tasks, NetCancellationToken? cancellationToken = null)
    {
        CheckTasks(tasks);
        if (tasks.Length == 0)
        {
            return false;
        }

        var blocker = new CoroutineBlocker(tasks.Length + 1);
        foreach (var task in tasks)
        {
            Watch(task, blocker).Coroutine();
        }

        await blocker.WaitAsync();
        return Outcome(cancellationToken);
    }

    /// <inheritdoc cref="WaitAll(NetTask[], NetCancellationToken?)"/>
    public static async NetTask<bool> WaitAll(List<NetTask> tasks, NetCancellationToken? cancellationToken = null)
    {
        CheckTasks(tasks);
        if (tasks.Count == 0)
        {
            return false;
        }

        var blocker = new CoroutineBlocker(tasks.Count + 1);
        foreach (var task in tasks)
        {
            Watch(task, blocker).Coroutine();
        }

        await blocker.WaitAsync();
        return Outcome(cancellationToken);
    }

    /// <inheritdoc cref="WaitAll(NetTask[], NetCancellationToken?)"/>
    public static async NetTask<bool> WaitAll<T>(NetTask<T>[] tasks, NetCancellationToken? cancellationToken = null)
    {
        CheckTasks(tasks);
        if (tasks.Length == 0)
        {
            return false;
        }

        var blocker = new CoroutineBlocker(tasks.Length + 1);
        foreach (var task in tasks)
        {
            Watch(task, blocker).Coroutine();
        }

        await blocker.WaitAsync();
        return Outcome(cancellationToken);
    }

    /// <inheritdoc cref="WaitAll(NetTask[], NetCancellationToken?)"/>
    public static async NetTask<bool> WaitAll<T>(List<NetTask<T>> tasks, NetCancellationToken? cancellationToken = null)
    {
        CheckTasks(tasks);
        if (tasks.Count == 0)
        {
            return false;
        }

        var blocker = new CoroutineBlocker(tasks.Count + 1);
        foreach (var task in tasks)
        {
            Watch(task, blocker).Coroutine();
        }

        await blocker.WaitAsync();
        return Outcome(cancellationToken);
    }

    private static bool Outcome(NetCancellationToken? cancellationToken) =>
        cancellationToken is null || !cancellationToken.IsCancel();

    private static void CheckTasks<TTask>(IReadOnlyList<TTask?> tasks)
        where TTask : class
    {
        ArgumentNullException.ThrowIfNull(tasks);

        // Each task is awaited once by its own watcher: a second watcher would await a task already
        // read and back in its pool, and resume whoever the pool hands it to next.
        var seen = tasks.Count > 1 ? new Dictionary<TTask, int>(tasks.Count, ReferenceEqualityComparer.Instance) : null;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i] ?? throw new ArgumentException(
                $"tasks[{i}] is null: every task given to a combinator must be a task.", nameof(tasks));
            if (seen is not null && !seen.TryAdd(task, i))
            {
                throw new ArgumentException(
                    $"tasks[{i}] is the same task as tasks[{seen[task]}]: a task can be given to a combinator once.", nameof(tasks));
            }
        }
    }

    private static async NetVoid Watch(NetTask task, CoroutineBlocker blocker)
    {
        await task;
        await blocker.WaitAsync();
    }

    private static async NetVoid Watch<T>(NetTask<T> task, CoroutineBlocker blocker)
    {
        await task;
        await blocker.WaitAsync();
    }

    /// <summary>A latch released by its <c>count</c>-th <see cref="WaitAsync"/>, which resumes every earlier caller.</summary>
    private sealed class CoroutineBlocker
    {
        private int count;
        private List<NetTask>? tcss = new();

        public CoroutineBlocker(int count)
        {
            this.count = count;
        }

        public async NetTask WaitAsync()
        {
            --count;
            if (count < 0)
            {
                return;
            }

            if (count == 0)
            {
                var waiting = tcss!;
                tcss = null;
                foreach (var tcs in waiting)
                {
                    tcs.SetResult();
                }

                return;
            }

            var task = NetTask.Create(true);
            tcss!.Add(task);
            await task;
        }
    }
}
