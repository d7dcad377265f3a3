using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine;
using GameServers;
using Net;

namespace Faults.Tests.Harness;

/// <summary>
/// One headless engine for the whole test run, on a thread of its own that is its main thread
/// (start-up hooks run once per process). Tests hand it work with <see cref="Run"/>.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private static readonly TimeSpan WorkTimeout = TimeSpan.FromSeconds(120);

    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private Exception? startFailure;

    public EngineFixture()
    {
        using var started = new ManualResetEventSlim();
        thread = new Thread(() => Main(started)) { IsBackground = true, Name = "engine main" };
        thread.Start();
        if (!started.Wait(WorkTimeout))
        {
            throw new TimeoutException("The engine did not start.");
        }

        if (startFailure is not null)
        {
            ExceptionDispatchInfo.Capture(startFailure).Throw();
        }
    }

    /// <summary>Warnings and errors since the engine started (info lines, the message traffic among them, are not kept).</summary>
    public ConcurrentQueue<(LogLevel Level, string Text)> Log { get; } = new();

    /// <summary>Exceptions that escaped an awaitable routine (handed to <see cref="NetTask.ExceptionHandler"/>).</summary>
    public ConcurrentQueue<Exception> Escaped { get; } = new();

    /// <summary>Runs <paramref name="body"/> on the engine's main thread and waits for it; its failure is the test's.</summary>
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
        if (!done.Wait(WorkTimeout))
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
        thread.Join(WorkTimeout);
        work.Dispose();
    }

    private void Main(ManualResetEventSlim started)
    {
        EngineRuntime runtime;
        try
        {
            // Loaded before the engine scans assemblies for start-up hooks and message types.
            _ = typeof(Session).Assembly;
            _ = typeof(OuterOpcode).Assembly;
            _ = typeof(GameServerHost).Assembly;
            EngineLog.WriteToConsole = false;
            EngineLog.MessageLogged += (level, text) =>
            {
                if (level != LogLevel.Info)
                {
                    Log.Enqueue((level, text));
                }
            };
            NetTask.ExceptionHandler = Escaped.Enqueue;
            runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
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

[CollectionDefinition(Name)]
public sealed class EngineCollection : ICollectionFixture<EngineFixture>
{
    public const string Name = "engine";
}
