using GameServers;

namespace LoadTest.Running;

/// <summary>
/// Settings of the servers the load tool runs itself. Every simulated player comes from 127.0.0.1,
/// so the per-address limits (meant for one real client per address) are lifted; the per-account
/// ones stay. The connection cap holds the largest run the tool makes twice over, so a run's sessions
/// all log in while the connections of the logins before them are still closing. Hashing is not what
/// these runs measure: the fewest iterations the servers accept.
/// </summary>
public static class LoadServerOptions
{
    public static GameServerOptions For(string dataFolder)
    {
        var many = new AbuseLimits
        {
            RegistrationsPerAddress = 1_000_000,
            FailedLoginsPerAddress = 1_000_000,
            HashingPerAddress = 1_000_000,
            HashingQueue = 1_000_000,
        };
        var defaults = Net.TransportLimits.Default;
        const int cap = 2 * LoadOptions.MaxSessions;
        var connections = defaults with
        {
            MaxConnections = cap,
            MaxConnectionsPerAddress = cap,
            MaxSilentConnectionsPerAddress = cap,
        };
        return new GameServerOptions { DataFolder = dataFolder, PasswordIterations = 1000, Limits = many, Connections = connections };
    }
}
