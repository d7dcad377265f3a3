using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine;

namespace TestSupport;

/// <summary>
/// One engine for a whole test run, on a thread of its own that is its main thread. Start-up hooks
/// run once per process, so a single engine keeps the frame steps the libraries installed at start-up.
/// Tests hand it work with <see cref="Run"/>; a failure there is the test's.
/// </summary>
public sealed class EngineThread : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private readonly TimeSpan workTimeout;
    private Exception? startFailure;

    /// <param name="start">Starts the engine; runs on the new thread, which becomes its main thread.</param>
    /// <param name="workTimeout">How long start-up and each piece of work may take.</param>
    public EngineThread(Func<EngineRuntime> start, TimeSpan workTimeout)
    {
        this.workTimeout = workTimeout;
        using var started = new ManualResetEventSlim();
        thread = new Thread(() => Main(start, started)) { IsBackground = true, Name = "engine main" };
        thread.Start();
        if (!started.Wait(workTimeout))
        {
            throw new TimeoutException("The engine did not start.");
        }

        if (startFailure is not null)
        {
            ExceptionDispatchInfo.Capture(startFailure).Throw();
        }
    }

    /// <summary>Runs <paramref name="body"/> on the engine's main thread and waits for it.</summary>
    public void Run(Action<EngineRuntime> body)
    {
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                body(EngineRuntime.Current!);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(workTimeout))
        {
            throw new TimeoutException("Work on the engine thread did not finish.");
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(workTimeout);
        work.Dispose();
    }

    private void Main(Func<EngineRuntime> start, ManualResetEventSlim started)
    {
        EngineRuntime runtime;
        try
        {
            runtime = start();
        }
        catch (Exception e)
        {
            startFailure = e;
            started.Set();
            return;
        }

        started.Set();
        using (runtime)
        {
            foreach (var action in work.GetConsumingEnumerable())
            {
                action();
            }
        }
    }
}
