using Engine;
using Net;

namespace Bench.Network;

/// <summary>A headless engine with the network library started and the benchmark messages registered.</summary>
internal sealed class NetworkBenchHost : IDisposable
{
    public NetworkBenchHost()
    {
        _ = typeof(EventSystem).Assembly;
        EngineLog.WriteToConsole = false;
        Runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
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
