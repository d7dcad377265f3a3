using Net;

namespace GameServers.Network;

/// <summary>Which server owns which listening service, so the shared stream dispatcher can route a packet. Main thread only.</summary>
internal static class ServerDirectory
{
    private static readonly Dictionary<AService, GameServer> Servers = new(ReferenceEqualityComparer.Instance);

    public static void Add(AService service, GameServer server) => Servers[service] = server;

    public static void Remove(AService service) => Servers.Remove(service);

    public static GameServer? Find(AService service) => Servers.GetValueOrDefault(service);
}
