using System.Net;
using Engine;
using Net;

namespace SampleGame;

/// <summary>
/// The values the game runs with. The account server address is taken, in this order, from the
/// environment variable GAME_SERVER_ADDRESS, the stored preference "GameServerAddress", then the
/// "Tempconfig" scene asset; so the client (or a player) can point the game at other servers
/// without new content. How the connections are secured (<see cref="ServerSecurity"/>) is read from
/// the same place as the address: GAME_SERVER_TLS and GAME_SERVER_TLS_HOST, the preferences
/// "GameServerTls" and "GameServerTlsHost", or Tempconfig; so an address never meets another
/// source's certificate.
/// </summary>
internal sealed record GameSettings
{
    public const string AddressVariable = "GAME_SERVER_ADDRESS";
    public const string AddressPreference = "GameServerAddress";
    public const string DefaultAccountServerAddress = "127.0.0.1:20001";
    public const string TlsVariable = "GAME_SERVER_TLS";
    public const string TlsHostVariable = "GAME_SERVER_TLS_HOST";
    public const string TlsPreference = "GameServerTls";
    public const string TlsHostPreference = "GameServerTlsHost";

    public required IPEndPoint AccountServer { get; init; }

    /// <summary>How the connections to the account, realm and gate servers are secured; null for plain TCP.</summary>
    public TlsClientOptions? ServerTls { get; init; }

    public int ServerId { get; init; } = 1;

    public int LoginType { get; init; } = 1;

    public string ClientVersion { get; init; } = "1.0.0.0";

    public int ProtoVersion { get; init; } = 1;

    public string Uid { get; init; } = "";

    public long CallTimeoutMs { get; init; } = 10_000;

    public float LevelSeconds { get; init; } = 15;

    public int LevelGoal { get; init; } = 5;

    public int LevelFishCount { get; init; } = 3;

    /// <summary>Reads the settings from the scene assets' components (either may be missing) and the overrides.</summary>
    /// <exception cref="FormatException">The account server address in use is not "IP:port", or its security setting cannot be read.</exception>
    public static GameSettings Resolve(TempConfig? config, PelskListener? platform)
    {
        TlsClientOptions? tls;
        var address = Environment.GetEnvironmentVariable(AddressVariable);
        if (!string.IsNullOrWhiteSpace(address))
        {
            tls = ServerSecurity.Parse(Environment.GetEnvironmentVariable(TlsVariable), Environment.GetEnvironmentVariable(TlsHostVariable), TlsVariable);
        }
        else if (Preferences.GetString(AddressPreference) is var stored && !string.IsNullOrWhiteSpace(stored))
        {
            address = stored;
            tls = ServerSecurity.Parse(Preferences.GetString(TlsPreference), Preferences.GetString(TlsHostPreference), "The stored preference " + TlsPreference);
        }
        else
        {
            address = config?.AccountServerAddress ?? DefaultAccountServerAddress;
            tls = ServerSecurity.Parse(config?.AccountServerTls, config?.AccountServerTlsHost, "Tempconfig's AccountServerTls");
        }

        var defaults = new GameSettings { AccountServer = ServerAddress.Parse(address, "account server"), ServerTls = tls };
        if (config is null)
        {
            return defaults with { Uid = platform?.Uid ?? "" };
        }

        return defaults with
        {
            ServerId = config.ServerId,
            LoginType = config.LoginType,
            ClientVersion = config.ClientVersion,
            ProtoVersion = config.ProtoVersion,
            Uid = platform?.Uid ?? "",
            CallTimeoutMs = (long)(Math.Clamp(config.CallTimeoutSeconds, 0.5f, 120f) * 1000),
            LevelSeconds = Math.Clamp(config.LevelSeconds, 1f, 300f),
            LevelGoal = Math.Max(1, config.LevelGoal),
            LevelFishCount = Math.Clamp(config.LevelFishCount, 1, 8),
        };
    }
}
