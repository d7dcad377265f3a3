using System.Diagnostics;

namespace Assets;

/// <summary>
/// Runs the package manager's operations on the main thread: each frame it advances the running
/// operations in turn until the time slice is spent, resuming next frame with the one it stopped at.
/// </summary>
internal static class OperationScheduler
{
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
                break;
            }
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
