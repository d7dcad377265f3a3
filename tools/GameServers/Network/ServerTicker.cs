using Engine;

namespace GameServers.Network;

/// <summary>Gives the servers of one host their per-frame turn (expiry sweeps, delayed closes, timed kicks).</summary>
internal sealed class ServerTicker : Component
{
    public List<GameServer> Servers { get; } = [];

    protected override void Update()
    {
        foreach (var server in Servers)
        {
            server.Tick();
        }
    }
}
