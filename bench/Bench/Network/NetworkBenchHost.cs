using Engine;
using Net;

namespace Bench.Network;

/// <summary>A headless engine with the network library started and the benchmark messages registered.</summary>
internal sealed class NetworkBenchHost : IDisposable
{
    /// <summary>A host whose frame loop spins, or with <paramref name="targetFrameRate"/> above 0, is paced to that rate.</summary>
    public NetworkBenchHost(int targetFrameRate = 0)
    {
        _ = typeof(EventSystem).Assembly;
        EngineLog.WriteToConsole = false;
        Runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = targetFrameRate, ShowSplash = false, LoadAppAssemblies = false });
        EventSystem.Add([typeof(NetworkBenchHost).Assembly]);
        OpcodeManager.Init();
        SessionStreamDispatcherManager.Init();
        MessageDispatcher.Init();
        Client = new GameObject("Network").AddComponent<NetKcpComponent>();
    }

    public EngineRuntime Runtime { get; }

    public NetKcpComponent Client { get; }

    public void Dispose() => Runtime.Dispose();
}
