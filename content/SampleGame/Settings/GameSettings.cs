using System.Net;
using Engine;

namespace SampleGame;

/// <summary>
/// The values the game runs with. The account server address is taken, in this order, from the
/// environment variable GAME_SERVER_ADDRESS, the stored preference "GameServerAddress", then the
/// "Tempconfig" scene asset; so the client (or a player) can point the game at other servers
/// without new content.
/// </summary>
internal sealed record GameSettings
{
    public const string AddressVariable = "GAME_SERVER_ADDRESS";
    public const string AddressPreference = "GameServerAddress";
    public const string DefaultAccountServerAddress = "127.0.0.1:20001";

    public required IPEndPoint AccountServer { get; init; }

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
    /// <exception cref="FormatException">The account server address in use is not "IP:port".</exception>
    public static GameSettings Resolve(TempConfig? config, PelskListener? platform)
    {
        var address = Environment.GetEnvironmentVariable(AddressVariable);
        if (string.IsNullOrWhiteSpace(address))
        {
            address = Preferences.GetString(AddressPreference);
        }

        if (string.IsNullOrWhiteSpace(address))
        {
            address = config?.AccountServerAddress ?? DefaultAccountServerAddress;
        }

        var defaults = new GameSettings { AccountServer = ServerAddress.Parse(address, "account server") };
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
