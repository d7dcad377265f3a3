using System.Collections.Concurrent;
using Engine;
using Net;
using TestSupport;

namespace GameServers.Tests.Harness;

/// <summary>One headless engine for the whole test run, on its own main thread, with the servers' assemblies loaded.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly EngineThread engine;

    public EngineFixture() => engine = new EngineThread(Start, TimeSpan.FromSeconds(60));

    public ConcurrentQueue<(LogLevel Level, string Text)> Log { get; } = new();

    /// <summary>Runs <paramref name="body"/> on the engine's main thread and waits for it; its failure is the test's.</summary>
    public void Run(Action<EngineRuntime> body) => engine.Run(body);

    public void Dispose() => engine.Dispose();

    private EngineRuntime Start()
    {
        // Loaded before the engine scans assemblies for start-up hooks and message types.
        _ = typeof(Session).Assembly;
        _ = typeof(OuterOpcode).Assembly;
        _ = typeof(GameServerHost).Assembly;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += (level, text) => Log.Enqueue((level, text));
        return EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
    }
}

[CollectionDefinition(Name)]
public sealed class EngineCollection : ICollectionFixture<EngineFixture>
{
    public const string Name = "engine";
}
