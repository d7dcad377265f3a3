using System.Collections.Concurrent;
using Engine;

namespace Net.Protocol.Tests.Support;

/// <summary>
/// One headless engine for the whole test run, on a thread of its own that is its main thread. The network
/// library's start-up hooks run once per process, so every test that needs the started network shares this
/// engine (through <see cref="EngineCollection"/>) and hands its work to that thread with <see cref="Invoke{T}"/>.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    private static readonly TimeSpan WorkTimeout = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<Action> work = [];
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> log = new();
    private readonly Thread thread;
    private EngineRuntime? runtime;

    public EngineHarness()
    {
        // The start-up scan reads the loaded assemblies: make sure the protocol's is among them.
        GC.KeepAlive(typeof(OuterOpcode));
        GC.KeepAlive(typeof(EventSystem));
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
        var started = new TaskCompletionSource();
        thread = new Thread(() => Main(started)) { IsBackground = true, Name = "engine main" };
        thread.Start();
        if (!started.Task.Wait(WorkTimeout))
        {
            throw new TimeoutException("The engine did not start within 30 s.");
        }
    }

    /// <summary>Every line logged since the last <see cref="ClearLog"/>.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Log => [.. log];

    public void ClearLog() => log.Clear();

    /// <summary>Runs <paramref name="action"/> on the engine's main thread and returns its result.</summary>
    public T Invoke<T>(Func<EngineRuntime, T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(action(runtime!));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(WorkTimeout))
        {
            throw new TimeoutException("The engine thread did not finish the work within 30 s.");
        }

        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(WorkTimeout);
        EngineLog.MessageLogged -= OnLog;
    }

    private void Main(TaskCompletionSource started)
    {
        try
        {
            runtime = EngineHost.Start(new EngineOptions
            {
                TargetFrameRate = 0,
                ShowSplash = false,
                LoadAppAssemblies = false,
                Clock = new SteppedClock(1 / 60.0),
            });
            started.SetResult();
        }
        catch (Exception e)
        {
            started.SetException(e);
            return;
        }

        using (runtime)
        {
            foreach (var action in work.GetConsumingEnumerable())
            {
                action();
            }
        }
    }

    private void OnLog(LogLevel level, string text) => log.Enqueue((level, text));
}

/// <summary>The tests that share the started engine; they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection : ICollectionFixture<EngineHarness>
{
    public const string Name = "started engine";
}
