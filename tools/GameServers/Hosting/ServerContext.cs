using GameServers.Limits;
using GameServers.Security;
using GameServers.Storage;
using Net;

namespace GameServers.Hosting;

/// <summary>What the three servers of one host share: settings, the player store, the password hasher, the key books and the abuse limits.</summary>
internal sealed class ServerContext
{
    public ServerContext(GameServerOptions options, IPlayerStore store)
    {
        Options = options;
        Store = store;
        Hasher = new PasswordHasher(options.PasswordIterations);
        var limits = options.Limits;
        AccountTokens = new KeyBook("account token", options.AccountTokenLifetime, singleUse: false, options.Time, limits.AccountTokensPerAccount);
        RealmKeys = new KeyBook("realm key", options.RealmKeyLifetime, singleUse: true, options.Time, limits.KeysPerAccount);
        GateKeys = new KeyBook("gate key", options.GateKeyLifetime, singleUse: true, options.Time, limits.KeysPerAccount);
        Logins = new LoginThrottle(limits, options.Time);
        Registrations = new RegistrationLimit(limits, options.Time);
        Hashing = new HashingGate(limits);
    }

    public GameServerOptions Options { get; }

    /// <summary>What the servers present over TLS, or null when they speak plain TCP.</summary>
    public TlsServerOptions? Tls { get; init; }

    public IPlayerStore Store { get; }

    public PasswordHasher Hasher { get; }

    /// <summary>Issued by the account server at register and login; presented to ask for realm keys.</summary>
    public KeyBook AccountTokens { get; }

    /// <summary>Issued by the account server; presented once to the realm server.</summary>
    public KeyBook RealmKeys { get; }

    /// <summary>Issued by the realm server; presented once to the gate server.</summary>
    public KeyBook GateKeys { get; }

    /// <summary>Failed logins per account name and per address.</summary>
    public LoginThrottle Logins { get; }

    /// <summary>Registrations per address.</summary>
    public RegistrationLimit Registrations { get; }

    /// <summary>Password hashing in flight.</summary>
    public HashingGate Hashing { get; }

    /// <summary>Where the account server sends clients next.</summary>
    public string RealmAddress { get; set; } = string.Empty;

    /// <summary>Where the realm server sends clients next.</summary>
    public string GateAddress { get; set; } = string.Empty;

    public long Now => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();
}
