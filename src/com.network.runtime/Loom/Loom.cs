using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace Net;

/// <summary>
/// The main-thread work queue. Any thread posts actions; the main thread runs them once per frame,
/// in the ordinary update phase after the network's clock and timer step, for at most
/// <see cref="DrainBudget"/>, in the order they were posted.
/// </summary>
public static class Loom
{
    /// <summary>Queued actions above this count produce the backlog warning.</summary>
    internal const int WarningThreshold = 50;

    /// <summary>Shortest time between two backlog warnings, in stopwatch ticks (one second).</summary>
    private static readonly long WarningInterval = Stopwatch.Frequency;

    private static readonly ConcurrentQueue<Action?> tasks = new();
    private static SynchronizationContext? context;
    private static long lastWarningAt;
    private static int postsAboveThreshold;

    /// <summary>
    /// Time one drain may take. What is left waits for the next frame's drain, so a burst of socket
    /// work cannot hold the frame; at least one action runs per drain.
    /// </summary>
    public static TimeSpan DrainBudget { get; internal set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>The steady clock the backlog warning is spaced by, in stopwatch ticks (test seam).</summary>
    internal static Func<long> WarningClock { get; set; } = Stopwatch.GetTimestamp;

    /// <summary>Runs <paramref name="task"/> on the main thread: at once when called on it, otherwise at the next drain.</summary>
    public static void Post(Action? task)
    {
        if (context is null || SynchronizationContext.Current != context)
        {
            tasks.Enqueue(task);
            MainThreadContext.Instance?.Wake();
            var count = tasks.Count;
            if (count > WarningThreshold)
            {
                WarnBacklog(count);
            }

            return;
        }

        task?.Invoke();
    }

    /// <summary>Queues <paramref name="action"/> for the next drain, whatever the calling thread.</summary>
    public static void PostNext(Action? action)
    {
        tasks.Enqueue(action);
        MainThreadContext.Instance?.Wake();
    }

    /// <summary>Records the main thread and appends the drain to the frame loop's update phase.</summary>
    [StartupHook(StartupPhase.BeforeSceneLoad)]
    internal static void Install()
    {
        context = SynchronizationContext.Current;
        var loop = FrameLoop.Current;
        loop.Append(FrameLoop.UpdatePhase, new FrameStep(nameof(Loom), Update));
        FrameLoop.Install(loop);
    }

    /// <summary>
    /// Runs queued actions, including those queued while draining, until the queue is empty or the
    /// drain has used its budget.
    /// </summary>
    internal static void Update()
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(DrainBudget.TotalSeconds * Stopwatch.Frequency);
        while (tasks.TryDequeue(out var action))
        {
            if (action is not null)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // One failing action must not cost the others their turn.
                    EngineLog.Info(string.Format("{0}:  封送的任务执行过程中发现异常，请确认: {1}", nameof(Loom), e));
                }
            }

            if (Stopwatch.GetTimestamp() >= deadline)
            {
                if (!tasks.IsEmpty)
                {
                    // The rest runs in the next frame, which need not wait for a tick.
                    MainThreadContext.Instance?.Wake();
                }

                return;
            }
        }
    }

    /// <summary>The backlog warning, at most once a second, with the number of posts above the threshold since the last one.</summary>
    private static void WarnBacklog(int count)
    {
        Interlocked.Increment(ref postsAboveThreshold);
        var now = WarningClock();
        var last = Interlocked.Read(ref lastWarningAt);
        if ((last != 0 && now - last < WarningInterval) || Interlocked.CompareExchange(ref lastWarningAt, now, last) != last)
        {
            return;
        }

        var posts = Interlocked.Exchange(ref postsAboveThreshold, 0);
        EngineLog.Warning(string.Format("{0}:请控制消息推送速率，消息队列中未处理的数据量已超 50 个 {1} ！", nameof(Loom), count)
            + $" (posts above 50 since the last warning: {posts})");
    }

    /// <summary>Actions waiting for a drain.</summary>
    internal static int Pending => tasks.Count;

    /// <summary>Forgets the last backlog warning, so the next post above the threshold warns at once (test seam).</summary>
    internal static void ResetBacklogWarning()
    {
        Interlocked.Exchange(ref lastWarningAt, 0);
        Interlocked.Exchange(ref postsAboveThreshold, 0);
    }
}
