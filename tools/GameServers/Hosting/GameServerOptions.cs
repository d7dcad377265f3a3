using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Net;

namespace GameServers;

/// <summary>
/// Settings of the local account, realm and gate servers. Every port may be 0 (a free port is picked;
/// read the bound ports from <see cref="GameServerHost"/>).
/// </summary>
public sealed record GameServerOptions
{
    /// <summary>Address all three servers listen on and advertise to clients.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port of the account server; 0 picks a free one.</summary>
    public int AccountPort { get; init; }

    /// <summary>Port of the realm server; 0 picks a free one.</summary>
    public int RealmPort { get; init; }

    /// <summary>Port of the gate server; 0 picks a free one.</summary>
    public int GatePort { get; init; }

    /// <summary>Folder of the player store; created when missing. Required.</summary>
    public string DataFolder { get; init; } = string.Empty;

    /// <summary>Which database keeps the accounts and players: "Sqlite" (built in).</summary>
    public string DatabaseProvider { get; init; } = "Sqlite";

    /// <summary>The database's connection string; empty means players.db in <see cref="DataFolder"/>.</summary>
    public string Database { get; init; } = string.Empty;

    /// <summary>The zone id (<c>C2A_GetRealmkey.ServerId</c>) this realm serves.</summary>
    public int ServerId { get; init; } = 1;

    /// <summary>The protocol version a client must send in <c>C2A_LoginAccount.protoVersion</c>.</summary>
    public int ProtoVersion { get; init; } = 1;

    /// <summary>How long an account token stays valid; it may be presented several times until then.</summary>
    public TimeSpan AccountTokenLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How long a realm key stays valid; it is single-use.</summary>
    public TimeSpan RealmKeyLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long a gate key stays valid; it is single-use.</summary>
    public TimeSpan GateKeyLifetime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>PBKDF2 iteration count for newly stored passwords (at least 1,000).</summary>
    public int PasswordIterations { get; init; } = 100_000;

    /// <summary>When set, the gate kicks every player this long after their gate login (for testing the client's kick path).</summary>
    public TimeSpan? KickAfterLogin { get; init; }

    /// <summary>The shortest <see cref="KickCloseDelay"/> accepted.</summary>
    public static readonly TimeSpan MinKickCloseDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>How long the gate keeps a kicked connection open so the kick message gets out (at least 100 ms).</summary>
    public TimeSpan KickCloseDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// When true the servers accept only TLS connections. They present the certificate named by
    /// <see cref="TlsCertificateFile"/> and <see cref="TlsKeyFile"/>, or else one they make at their
    /// first start and keep in <see cref="DataFolder"/> (its SHA-256 fingerprint is
    /// <see cref="GameServerHost.TlsFingerprint"/>, for clients to pin).
    /// </summary>
    public bool Tls { get; init; }

    /// <summary>PEM file of the certificate to present over TLS (with <see cref="TlsKeyFile"/>); unset for a self-made one.</summary>
    public string? TlsCertificateFile { get; init; }

    /// <summary>PEM file of the certificate's private key; it should be readable by its owner only.</summary>
    public string? TlsKeyFile { get; init; }

    /// <summary>What new players start with.</summary>
    public StartingPlayerOptions StartingPlayer { get; init; } = new();

    /// <summary>The numbers of the game loop.</summary>
    public GameRules Rules { get; init; } = new();

    /// <summary>Limits on failed logins, hashing, registrations and keys.</summary>
    public AbuseLimits Limits { get; init; } = new();

    /// <summary>Bounds of each server's connections: the connection cap, the idle timeout, the send limit.</summary>
    public TransportLimits Connections { get; init; } = TransportLimits.Default;

    /// <summary>The servers' clock (time stamps, key expiry, stamina). Not a setting: tests replace it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Reads the settings from a configuration section (for example "GameServers" of a JSON file, the
    /// environment or the command line: <c>--GameServers:GatePort=20003</c>). Keys are the property
    /// names; times are written as "hh:mm:ss"; <c>StartingPlayer:Cats</c> is a comma-separated list
    /// and <c>StartingPlayer:Props</c> a list of "id=amount" pairs. Absent keys keep their defaults.
    /// </summary>
    /// <exception cref="FormatException">A value that cannot be read, naming its key.</exception>
    public static GameServerOptions FromConfiguration(IConfiguration section)
    {
        ArgumentNullException.ThrowIfNull(section);
        var defaults = new GameServerOptions();
        var reader = new SettingReader(section);
        var player = new StartingPlayerOptions();
        var rules = new GameRules();
        return new GameServerOptions
        {
            Host = reader.Text(nameof(Host), defaults.Host),
            AccountPort = reader.Port(nameof(AccountPort), defaults.AccountPort),
            RealmPort = reader.Port(nameof(RealmPort), defaults.RealmPort),
            GatePort = reader.Port(nameof(GatePort), defaults.GatePort),
            DataFolder = reader.Text(nameof(DataFolder), defaults.DataFolder),
            DatabaseProvider = reader.Text(nameof(DatabaseProvider), defaults.DatabaseProvider),
            Database = reader.Text(nameof(Database), defaults.Database),
            ServerId = reader.Int(nameof(ServerId), defaults.ServerId),
            ProtoVersion = reader.Int(nameof(ProtoVersion), defaults.ProtoVersion),
            AccountTokenLifetime = reader.Time(nameof(AccountTokenLifetime), defaults.AccountTokenLifetime),
            RealmKeyLifetime = reader.Time(nameof(RealmKeyLifetime), defaults.RealmKeyLifetime),
            GateKeyLifetime = reader.Time(nameof(GateKeyLifetime), defaults.GateKeyLifetime),
            PasswordIterations = reader.Int(nameof(PasswordIterations), defaults.PasswordIterations),
            KickAfterLogin = reader.OptionalTime(nameof(KickAfterLogin)),
            KickCloseDelay = reader.Time(nameof(KickCloseDelay), defaults.KickCloseDelay),
            Tls = reader.Bool(nameof(Tls), defaults.Tls),
            TlsCertificateFile = reader.OptionalText(nameof(TlsCertificateFile)),
            TlsKeyFile = reader.OptionalText(nameof(TlsKeyFile)),
            Connections = defaults.Connections with
            {
                MaxConnections = reader.Int("Connections:MaxConnections", defaults.Connections.MaxConnections),
                MaxConnectionsPerAddress = reader.Int("Connections:MaxConnectionsPerAddress", defaults.Connections.MaxConnectionsPerAddress),
                MaxSilentConnectionsPerAddress = reader.Int("Connections:MaxSilentConnectionsPerAddress", defaults.Connections.MaxSilentConnectionsPerAddress),
                IdleTimeout = reader.Time("Connections:IdleTimeout", defaults.Connections.IdleTimeout),
                SendBufferLimit = reader.Int("Connections:SendBufferLimit", defaults.Connections.SendBufferLimit),
            },
            StartingPlayer = new StartingPlayerOptions
            {
                NamePrefix = reader.Text("StartingPlayer:NamePrefix", player.NamePrefix),
                HeadIconId = reader.Int("StartingPlayer:HeadIconId", player.HeadIconId),
                HeadFrameId = reader.Int("StartingPlayer:HeadFrameId", player.HeadFrameId),
                Coin = reader.Int("StartingPlayer:Coin", player.Coin),
                Diamond = reader.Int("StartingPlayer:Diamond", player.Diamond),
                Cats = reader.IntList("StartingPlayer:Cats", player.Cats),
                Props = reader.IntPairs("StartingPlayer:Props", player.Props),
            },
            Rules = new GameRules
            {
                MaxStamina = reader.Int("Rules:MaxStamina", rules.MaxStamina),
                StaminaRecoverInterval = reader.Time("Rules:StaminaRecoverInterval", rules.StaminaRecoverInterval),
                LevelStaminaCost = reader.Int("Rules:LevelStaminaCost", rules.LevelStaminaCost),
                WinCoins = reader.Int("Rules:WinCoins", rules.WinCoins),
                LoseCoins = reader.Int("Rules:LoseCoins", rules.LoseCoins),
                CoinPropId = reader.Int("Rules:CoinPropId", rules.CoinPropId),
                MaxNameLength = reader.Int("Rules:MaxNameLength", rules.MaxNameLength),
                MaxLevel = reader.Int("Rules:MaxLevel", rules.MaxLevel),
                MaxListLength = reader.Int("Rules:MaxListLength", rules.MaxListLength),
            },
            Limits = ReadLimits(reader),
        };
    }

    private static AbuseLimits ReadLimits(SettingReader reader)
    {
        var limits = new AbuseLimits();
        return new AbuseLimits
        {
            FailedLoginsPerAccount = reader.Int("Limits:FailedLoginsPerAccount", limits.FailedLoginsPerAccount),
            FailedLoginsPerAddress = reader.Int("Limits:FailedLoginsPerAddress", limits.FailedLoginsPerAddress),
            FirstLockout = reader.Time("Limits:FirstLockout", limits.FirstLockout),
            LongestLockout = reader.Time("Limits:LongestLockout", limits.LongestLockout),
            FailureMemory = reader.Time("Limits:FailureMemory", limits.FailureMemory),
            RegistrationsPerAddress = reader.Int("Limits:RegistrationsPerAddress", limits.RegistrationsPerAddress),
            RegistrationWindow = reader.Time("Limits:RegistrationWindow", limits.RegistrationWindow),
            HashingInFlight = reader.Int("Limits:HashingInFlight", limits.HashingInFlight),
            HashingPerAddress = reader.Int("Limits:HashingPerAddress", limits.HashingPerAddress),
            HashingQueue = reader.Int("Limits:HashingQueue", limits.HashingQueue),
            AccountTokensPerAccount = reader.Int("Limits:AccountTokensPerAccount", limits.AccountTokensPerAccount),
            KeysPerAccount = reader.Int("Limits:KeysPerAccount", limits.KeysPerAccount),
            TrackedKeys = reader.Int("Limits:TrackedKeys", limits.TrackedKeys),
        };
    }

    /// <summary>Checks the settings before the servers start.</summary>
    /// <exception cref="ArgumentException">A setting out of range, naming it.</exception>
    internal IPAddress Validate()
    {
        if (string.IsNullOrWhiteSpace(DataFolder))
        {
            throw new ArgumentException("GameServerOptions.DataFolder must name the folder of the player store.");
        }

        if (!IPAddress.TryParse(Host, out var address))
        {
            throw new ArgumentException($"GameServerOptions.Host \"{Host}\" is not a numeric IP address.");
        }

        foreach (var (name, port) in new[] { (nameof(AccountPort), AccountPort), (nameof(RealmPort), RealmPort), (nameof(GatePort), GatePort) })
        {
            if (port is < 0 or > 65535)
            {
                throw new ArgumentException($"GameServerOptions.{name} {port} is not a port number (0 picks a free one).");
            }
        }

        if (AccountTokenLifetime <= TimeSpan.Zero || RealmKeyLifetime <= TimeSpan.Zero || GateKeyLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentException("GameServerOptions: token and key lifetimes must be positive.");
        }

        if (PasswordIterations < 1000)
        {
            throw new ArgumentException($"GameServerOptions.PasswordIterations {PasswordIterations} is below 1,000.");
        }

        if (KickCloseDelay < MinKickCloseDelay)
        {
            throw new ArgumentException($"GameServerOptions.KickCloseDelay must be at least {MinKickCloseDelay.TotalMilliseconds} ms, so the kick message leaves before the connection closes.");
        }

        if (KickAfterLogin is { } after && after <= TimeSpan.Zero)
        {
            throw new ArgumentException("GameServerOptions.KickAfterLogin must be positive when set.");
        }

        if ((TlsCertificateFile is null) != (TlsKeyFile is null))
        {
            throw new ArgumentException("GameServerOptions.TlsCertificateFile and TlsKeyFile go together: name both PEM files, or neither for a self-made certificate.");
        }

        if (TlsCertificateFile is not null && !Tls)
        {
            throw new ArgumentException("GameServerOptions.TlsCertificateFile is set but Tls is off; set Tls to true to serve over TLS.");
        }

        if (Rules.MaxStamina < 1 || Rules.LevelStaminaCost < 0 || Rules.StaminaRecoverInterval <= TimeSpan.Zero || Rules.MaxNameLength < 1 || Rules.MaxLevel < 1
            || Rules.MaxListLength < 1 || Rules.MaxListLength > GameRules.LargestListLength)
        {
            throw new ArgumentException("GameServerOptions.Rules holds a value out of range.");
        }

        if (StartingPlayer.Cats.Count == 0 || StartingPlayer.Cats.Count > Rules.MaxListLength || StartingPlayer.Props.Count > Rules.MaxListLength)
        {
            throw new ArgumentException($"GameServerOptions.StartingPlayer.Cats must name 1 to {Rules.MaxListLength} cats, and Props at most {Rules.MaxListLength} props (Rules.MaxListLength).");
        }

        Limits.Validate();
        Storage.PlayerStores.CheckProvider(DatabaseProvider);

        return address;
    }

    private sealed class SettingReader(IConfiguration section)
    {
        public string Text(string key, string fallback) => section[key] is { } value ? value : fallback;

        public string? OptionalText(string key) => section[key] is { Length: > 0 } value ? value : null;

        public bool Bool(string key, bool fallback) =>
            section[key] is not { } value ? fallback
            : bool.TryParse(value, out var flag) ? flag
            : throw Bad(key, value, "true or false");

        public int Int(string key, int fallback) =>
            section[key] is not { } value ? fallback
            : int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number
            : throw Bad(key, value, "a whole number");

        public int Port(string key, int fallback) => Int(key, fallback);

        public TimeSpan Time(string key, TimeSpan fallback) => OptionalTime(key) ?? fallback;

        public TimeSpan? OptionalTime(string key) =>
            section[key] is not { Length: > 0 } value ? null
            : TimeSpan.TryParse(value, CultureInfo.InvariantCulture, out var time) ? time
            : throw Bad(key, value, "a time as hh:mm:ss");

        public IReadOnlyList<int> IntList(string key, IReadOnlyList<int> fallback)
        {
            if (section[key] is not { } value)
            {
                return fallback;
            }

            var list = new List<int>();
            foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                list.Add(int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : throw Bad(key, value, "whole numbers separated by commas"));
            }

            return list;
        }

        public IReadOnlyDictionary<int, int> IntPairs(string key, IReadOnlyDictionary<int, int> fallback)
        {
            if (section[key] is not { } value)
            {
                return fallback;
            }

            var pairs = new Dictionary<int, int>();
            foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var halves = part.Split('=', StringSplitOptions.TrimEntries);
                if (halves.Length != 2
                    || !int.TryParse(halves[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                    || !int.TryParse(halves[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
                {
                    throw Bad(key, value, "pairs id=amount separated by commas");
                }

                pairs[id] = amount;
            }

            return pairs;
        }

        private FormatException Bad(string key, string value, string expected) =>
            new($"Setting {SectionPath(key)} = \"{value}\" is not {expected}.");

        private string SectionPath(string key) => section is IConfigurationSection s ? s.Path + ":" + key : key;
    }
}
