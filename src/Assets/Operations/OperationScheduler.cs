using System.Diagnostics;
using Engine;

namespace Assets;

/// <summary>
/// Runs the package manager's operations on the main thread. An operation waiting on background
/// work is not polled: the work's end is posted to the main thread, which takes it up at the start
/// of the next frame, before routines resume. The others advance each frame in turn until the time
/// slice is spent, resuming next frame with the one the pass stopped at. The main thread never
/// waits for background work.
/// </summary>
internal static class OperationScheduler
{
    private static readonly List<AssetOperation> Running = [];
    private static readonly Stopwatch Watch = new();
    private static readonly Action<Task, object?> PostTakeUp = static (_, state) => Post((Waiting)state!);
    private static readonly SendOrPostCallback TakeUpCallback = static state => TakeUp((Waiting)state!);
    private static int next;
    private static int generation;
    private static int waiting;

    public static long TimeSliceMilliseconds { get; set; } = 30;

    /// <summary>Operations still running: advanced each frame, or waiting on their background work.</summary>
    public static int Count => Running.Count + waiting;

    public static void Schedule(AssetOperation operation)
    {
        Guard(operation, static o => o.Begin());
        Track(operation);
    }

    /// <summary>One frame's pass over the operations that advance each frame.</summary>
    public static void Update()
    {
        if (Running.Count == 0)
        {
            return;
        }

        Watch.Restart();
        var count = Running.Count;
        for (var i = 0; i < count && Running.Count > 0; i++)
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
            else if (Waits(operation))
            {
                Running.RemoveAt(next);
                Wait(operation, operation.BackgroundWork!);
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
    }

    public static void Clear()
    {
        Running.Clear();
        next = 0;
        waiting = 0;
        generation++;
    }

    private static void Track(AssetOperation operation)
    {
        if (operation.IsDone)
        {
            return;
        }

        if (Waits(operation))
        {
            Wait(operation, operation.BackgroundWork!);
        }
        else
        {
            Running.Add(operation);
        }
    }

    /// <summary>
    /// True when the operation's next step is its background work's end and there is a running engine
    /// to hand that end to; without one (a bare test driving <see cref="Update"/>) it is polled instead.
    /// </summary>
    private static bool Waits(AssetOperation operation) =>
        operation.BackgroundWork is { IsCompleted: false } && MainThreadContext.Instance is not null && EngineRuntime.Current is not null;

    private static void Wait(AssetOperation operation, Task work)
    {
        waiting++;
        work.ContinueWith(PostTakeUp, new Waiting(operation, generation, MainThreadContext.Instance!), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Post(Waiting item) => item.Context.Post(TakeUpCallback, item);

    private static void TakeUp(Waiting item)
    {
        // Operations forgotten by Clear since stay forgotten.
        if (item.Generation != generation)
        {
            return;
        }

        waiting--;
        var operation = item.Operation;
        if (!operation.IsDone)
        {
            Guard(operation, static o => o.Advance());
        }

        Track(operation);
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

    private sealed record Waiting(AssetOperation Operation, int Generation, MainThreadContext Context);
}
