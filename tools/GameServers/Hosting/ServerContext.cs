using GameServers.Security;
using GameServers.Storage;
using Net;

namespace GameServers.Hosting;

/// <summary>What the three servers of one host share: settings, the player store, the password hasher and the key books.</summary>
internal sealed class ServerContext
{
    public ServerContext(GameServerOptions options, PlayerStore store)
    {
        Options = options;
        Store = store;
        Hasher = new PasswordHasher(options.PasswordIterations);
        AccountTokens = new KeyBook("account token", options.AccountTokenLifetime, singleUse: false, options.Time);
        RealmKeys = new KeyBook("realm key", options.RealmKeyLifetime, singleUse: true, options.Time);
        GateKeys = new KeyBook("gate key", options.GateKeyLifetime, singleUse: true, options.Time);
    }

    public GameServerOptions Options { get; }

    /// <summary>What the servers present over TLS, or null when they speak plain TCP.</summary>
    public TlsServerOptions? Tls { get; init; }

    public PlayerStore Store { get; }

    public PasswordHasher Hasher { get; }

    /// <summary>Issued by the account server at register and login; presented to ask for realm keys.</summary>
    public KeyBook AccountTokens { get; }

    /// <summary>Issued by the account server; presented once to the realm server.</summary>
    public KeyBook RealmKeys { get; }

    /// <summary>Issued by the realm server; presented once to the gate server.</summary>
    public KeyBook GateKeys { get; }

    /// <summary>Where the account server sends clients next.</summary>
    public string RealmAddress { get; set; } = string.Empty;

    /// <summary>Where the realm server sends clients next.</summary>
    public string GateAddress { get; set; } = string.Empty;

    public long Now => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();
}
