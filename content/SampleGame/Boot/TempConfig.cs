using Engine;

namespace SampleGame;

/// <summary>
/// The game's tunable values, set in the "Tempconfig" scene asset. The account server address can be
/// overridden without new content (see <see cref="GameSettings"/>).
/// </summary>
public sealed class TempConfig : Component
{
    /// <summary>Account server used when neither the environment nor the stored preferences name one.</summary>
    public string AccountServerAddress { get; set; } = GameSettings.DefaultAccountServerAddress;

    /// <summary>
    /// How connections to the servers are secured: "off" (plain TCP), "on" (TLS, a certificate the
    /// system trusts) or the SHA-256 fingerprint of the servers' certificate (TLS, exactly that one).
    /// </summary>
    public string AccountServerTls { get; set; } = ServerSecurity.On;

    /// <summary>The name the servers' certificate must be valid for under "on"; empty for the server's address.</summary>
    public string AccountServerTlsHost { get; set; } = "";

    /// <summary>Game server (zone) asked for in the realm-key request.</summary>
    public int ServerId { get; set; } = 1;

    /// <summary>Kind of login sent to the account server: 1 is an account name with a password.</summary>
    public int LoginType { get; set; } = 1;

    public string ClientVersion { get; set; } = "1.0.0.0";

    public int ProtoVersion { get; set; } = 1;

    /// <summary>Seconds a request may wait for its answer before the game gives up on it.</summary>
    public float CallTimeoutSeconds { get; set; } = 10;

    /// <summary>Length of the fishing mini-game.</summary>
    public float LevelSeconds { get; set; } = 15;

    /// <summary>Fish to catch to win a level.</summary>
    public int LevelGoal { get; set; } = 5;

    /// <summary>Fish swimming at the same time.</summary>
    public int LevelFishCount { get; set; } = 3;
}
