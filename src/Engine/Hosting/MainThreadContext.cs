using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronisation context: work posted to it from any thread runs on the main
/// thread at the start of the next frame. Code compares <see cref="SynchronizationContext.Current"/>
/// against it to know whether it is on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    // Set by work posted from any thread; the frame loop's wait ends on it when the engine wakes on work.
    private readonly ManualResetEventSlim work = new(false, 0);
    private volatile bool wakeOnWork;

    /// <summary>The context of the running engine, or null before start-up.</summary>
    public static MainThreadContext? Instance { get; private set; }

    /// <summary>The engine's main thread id.</summary>
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        Wake();
    }

    /// <summary>
    /// Tells the frame loop that work for the main thread is waiting, so an engine started with
    /// <see cref="EngineOptions.WakeOnWork"/> runs its next frame now instead of at the next tick.
    /// Any thread; costs one check when the engine does not wake on work.
    /// </summary>
    public void Wake()
    {
        if (wakeOnWork)
        {
            work.Set();
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal static MainThreadContext InstallOnCurrentThread()
    {
        var context = new MainThreadContext();
        SetSynchronizationContext(context);
        Instance = context;
        return context;
    }

    /// <summary>Makes <see cref="Wake"/> end the frame loop's wait.</summary>
    internal void EnableWakeOnWork() => wakeOnWork = true;

    /// <summary>At the start of a frame: work posted from now on wakes the wait after it.</summary>
    internal void BeginFrame()
    {
        if (wakeOnWork)
        {
            work.Reset();
        }
    }

    /// <summary>Waits until work is posted or the time passes; true when work ended the wait.</summary>
    internal bool WaitForWork(TimeSpan time) => work.Wait(time);

    internal void Drain()
    {
        while (queue.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"Work posted to the main thread failed: {e}");
            }
        }
    }
}
