using System.Collections.Concurrent;
using Engine;
using TestSupport;

namespace Net.Protocol.Tests.Support;

/// <summary>
/// One headless engine for the whole test run, on a thread of its own that is its main thread. The network
/// library's start-up hooks run once per process, so every test that needs the started network shares this
/// engine (through <see cref="EngineCollection"/>) and hands its work to that thread with <see cref="Invoke{T}"/>.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> log = new();
    private readonly EngineThread engine;

    public EngineHarness()
    {
        // The start-up scan reads the loaded assemblies: make sure the protocol's is among them.
        GC.KeepAlive(typeof(OuterOpcode));
        GC.KeepAlive(typeof(EventSystem));
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
        engine = new EngineThread(
            () => EngineHost.Start(new EngineOptions
            {
                TargetFrameRate = 0,
                ShowSplash = false,
                LoadAppAssemblies = false,
                Clock = new SteppedClock(1 / 60.0),
            }),
            TimeSpan.FromSeconds(30));
    }

    /// <summary>Every line logged since the last <see cref="ClearLog"/>.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Log => [.. log];

    public void ClearLog() => log.Clear();

    /// <summary>Runs <paramref name="action"/> on the engine's main thread and returns its result.</summary>
    public T Invoke<T>(Func<EngineRuntime, T> action)
    {
        T result = default!;
        engine.Run(runtime => result = action(runtime));
        return result;
    }

    public void Dispose()
    {
        engine.Dispose();
        EngineLog.MessageLogged -= OnLog;
    }

    private void OnLog(LogLevel level, string text) => log.Enqueue((level, text));
}

/// <summary>The tests that share the started engine; they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection : ICollectionFixture<EngineHarness>
{
    public const string Name = "started engine";
}
