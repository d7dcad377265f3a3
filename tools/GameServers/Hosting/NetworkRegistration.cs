using Net;

namespace GameServers.Hosting;

/// <summary>
/// Registers the servers' stream dispatcher (and the protocol) with the network library's type
/// registry. The push-handler table is left alone, so listeners the game code already holds survive.
/// </summary>
internal static class NetworkRegistration
{
    public static void Ensure()
    {
        if (SessionStreamDispatcherManager.Dispatchers[SessionStreamDispatcherType.SessionStreamDispatcherServerOuter] is Network.SessionStreamDispatcherServerOuter
            && OpcodeManager.TryGetType(OuterOpcode.C2G_LoginGameGate, out _))
        {
            return;
        }

        EventSystem.Add([typeof(Session).Assembly, typeof(OuterOpcode).Assembly, typeof(NetworkRegistration).Assembly]);
        OpcodeManager.Init();
        SessionStreamDispatcherManager.Init();
    }
}
