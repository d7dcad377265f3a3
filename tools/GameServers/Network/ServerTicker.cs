using Engine;

namespace GameServers.Network;

/// <summary>Gives the servers of one host their per-frame turn (expiry sweeps, delayed closes, timed kicks), and returns memory after a mass close.</summary>
internal sealed class ServerTicker : Component
{
    private readonly MemoryReturn memory = new();

    public List<GameServer> Servers { get; } = [];

    protected override void Update()
    {
        var open = 0;
        foreach (var server in Servers)
        {
            server.Tick();
            open += server.ConnectionCount;
        }

        memory.Look(open, Environment.TickCount64);
    }
}
