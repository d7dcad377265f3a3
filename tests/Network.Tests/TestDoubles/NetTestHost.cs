using System.Collections.Concurrent;
using System.Net;
using Engine;

namespace Net.Tests;

/// <summary>
/// A headless engine with the network library started and the test messages registered. Runs
/// frames until a condition holds or a time-out passes; always dispose.
/// </summary>
public sealed class NetTestHost : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly EngineRuntime runtime;

    /// <summary>A host whose frames run back to back, or are paced to <paramref name="targetFrameRate"/> when it is above 0.</summary>
    public NetTestHost(int targetFrameRate = 0)
    {
        // Load the library before the engine scans for start-up hooks.
        _ = typeof(EventSystem).Assembly;
        EngineLog.WriteToConsole = false;
        LogLimiter.Peers.Reset();
        EngineLog.MessageLogged += OnLogged;
        runtime = EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = targetFrameRate,
            ShowSplash = false,
            LoadAppAssemblies = false,
            Clock = new SteppedClock(1 / 60.0),
        });

        try
        {
            // Start-up hooks run once per process, but every engine starts with a fresh frame loop
            // and main-thread context: later engines in this process need the steps again.
            if (!FrameLoop.Current.Phase(FrameLoop.UpdatePhase).Steps.Exists(s => s.Owner == nameof(EventSystem)))
            {
                EventSystem.SetPlayerLoop();
                Loom.Install();
                SendFlush.Install();
            }

            // The log limits are class-wide: a flood in one test must not silence the next.
            NetLogLimits.Reset();
            EventSystem.Add([typeof(NetTestHost).Assembly]);
            OpcodeManager.Init();
            SessionStreamDispatcherManager.Init();
            MessageDispatcher.Init();
            TimerManager.Init();
        }
        catch
        {
            Dispose();
            throw;
        }

        Root = new GameObject("Network");
    }

    public GameObject Root { get; }

    public ConcurrentQueue<(LogLevel Level, string Text)> Log { get; } = new();

    public EngineRuntime Runtime => runtime;

    /// <summary>A client network component (connect-only service).</summary>
    public NetKcpComponent AddClient() => Root.AddComponent<NetKcpComponent>();

    /// <summary>A network component listening on an ephemeral port of 127.0.0.1.</summary>
    public (NetKcpComponent Component, IPEndPoint EndPoint) AddServer()
    {
        var server = new GameObject("Server").AddComponent<NetKcpComponent>();
        server.Init(new IPEndPoint(IPAddress.Loopback, 0), SessionStreamDispatcherType.SessionStreamDispatcherClientOuter);
        return (server, ((TService)server.Service!).ListenEndPoint!);
    }

    /// <summary>A network component accepting TLS connections on an ephemeral port of 127.0.0.1.</summary>
    public (NetKcpComponent Component, IPEndPoint EndPoint) AddTlsServer(TlsServerOptions tls)
    {
        var server = new GameObject("TlsServer").AddComponent<NetKcpComponent>();
        server.Init(new IPEndPoint(IPAddress.Loopback, 0), SessionStreamDispatcherType.SessionStreamDispatcherClientOuter, tls);
        return (server, ((TlsService)server.Service!).ListenEndPoint!);
    }

    /// <summary>Runs frames until the condition holds; fails the test after the time-out.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        if (!runtime.RunUntil(condition, Timeout))
        {
            throw new TimeoutException($"Timed out waiting for: {what}");
        }
    }

    public void RunFrames(int count) => runtime.RunFrames(count);

    public bool Logged(LogLevel level, string part) => Log.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        runtime.Dispose();
        EngineLog.MessageLogged -= OnLogged;
    }

    private void OnLogged(LogLevel level, string text) => Log.Enqueue((level, text));
}
