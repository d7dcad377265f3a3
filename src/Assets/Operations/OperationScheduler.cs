using System.Diagnostics;

namespace Assets;

/// <summary>
/// Runs the package manager's operations on the main thread: each frame it advances the running
/// operations in turn until the time slice is spent, resuming next frame with the one it stopped at.
/// When the pass leaves time in the slice, it waits a short while for background work that is still
/// running, so that work ending just after the frame began is taken up in this frame (and its routine
/// resumes in this frame's routine pass) rather than in the next one.
/// </summary>
internal static class OperationScheduler
{
    /// <summary>Longest wait per frame for background work; short beside a frame at 60 per second.</summary>
    public const int BackgroundWaitMilliseconds = 8;

    private static readonly List<AssetOperation> Running = [];
    private static readonly Stopwatch Watch = new();
    private static int next;

    public static long TimeSliceMilliseconds { get; set; } = 30;

    public static int Count => Running.Count;

    public static void Schedule(AssetOperation operation)
    {
        Guard(operation, static o => o.Begin());
        if (!operation.IsDone)
        {
            Running.Add(operation);
        }
    }

    /// <summary>One frame's pass.</summary>
    public static void Update()
    {
        if (Running.Count == 0)
        {
            return;
        }

        Watch.Restart();
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            if (next >= Running.Count)
            {
                next = 0;
            }

            var operation = Running[next];
            if (!operation.IsDone)
            {
                Guard(operation, static o => o.Advance());
            }

            if (operation.IsDone)
            {
                Running.RemoveAt(next);
            }
            else
            {
                next++;
            }

            if (Watch.ElapsedMilliseconds >= TimeSliceMilliseconds)
            {
                return;
            }
        }

        TakeUpFinishingWork();
    }

    /// <summary>Waits, within what is left of the slice, for the first operation whose background work still runs, then advances it.</summary>
    private static void TakeUpFinishingWork()
    {
        var left = (int)Math.Min(BackgroundWaitMilliseconds, TimeSliceMilliseconds - Watch.ElapsedMilliseconds);
        if (left <= 0)
        {
            return;
        }

        for (var i = 0; i < Running.Count; i++)
        {
            var operation = Running[i];
            if (operation.IsDone || operation.BackgroundWork is not { IsCompleted: false } work)
            {
                continue;
            }

            // The wait's outcome is read from the task by Advance, faults included.
            if (!((IAsyncResult)work).AsyncWaitHandle.WaitOne(left))
            {
                return;
            }

            Guard(operation, static o => o.Advance());
            if (operation.IsDone)
            {
                Running.RemoveAt(i);
                if (next > i)
                {
                    next--;
                }
            }

            return;
        }
    }

    public static void Clear()
    {
        Running.Clear();
        next = 0;
    }

    private static void Guard(AssetOperation operation, Action<AssetOperation> step)
    {
        try
        {
            step(operation);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in one operation ends that operation, visibly, and never the frame.
            AssetSystem.Logger.Error($"{operation.GetType().Name} raised {e}");
            operation.FailFromScheduler(e);
        }
    }
}
