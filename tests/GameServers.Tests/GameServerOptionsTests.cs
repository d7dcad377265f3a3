/*
 * Checks GameServerOptions at its two gates. FromConfiguration turns text into values and throws
 * FormatException for text it can't read; GameServerHost.Start throws ArgumentException for
 * readable values outside their rules. The Section helper feeds the first from memory, and the
 * OutOfRange rows feed the second. No test here needs a running server.
 */
using Microsoft.Extensions.Configuration;

namespace GameServers.Tests;

public class GameServerOptionsTests
{
    /// <summary>
    /// Puts each key under the GameServers prefix, so GatePort is stored as GameServers:GatePort
    /// and read back relative to the section. Called with no pairs, it gives an empty section, not
    /// null.
    /// </summary>
    private static IConfigurationSection Section(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("GameServers:" + v.Key, v.Value)))
            .Build()
            .GetSection("GameServers");

    [Fact]
    public void SettingsAreReadAndAbsentOnesKeepTheirDefaults()
    {
        var options = GameServerOptions.FromConfiguration(Section(
            ("GatePort", "20003"),
            ("DataFolder", "/tmp/x"),
            ("KickAfterLogin", "00:00:30"),
            ("RealmKeyLifetime", "00:05:00"),
            ("StartingPlayer:Cats", "7, 8"),
            ("StartingPlayer:Props", "5=1,6=2"),
            ("Rules:WinCoins", "250"),
            ("Rules:MaxListLength", "50"),
            ("Database", "Data Source=/srv/game/players.db"),
            ("Limits:FailedLoginsPerAccount", "3"),
            ("Limits:FirstLockout", "00:00:05"),
            ("Limits:KeysPerAccount", "2"),
            ("Connections:MaxConnections", "50"),
            ("Connections:IdleTimeout", "00:00:20")));

        Assert.Equal(20003, options.GatePort);
        // AccountPort was not set above, so 0 is the default. GateKeyLifetime, LevelStaminaCost,
        // DatabaseProvider, FailedLoginsPerAddress and SendBufferLimit are checked for the same
        // reason: setting one key of a group must not disturb its neighbours.
        Assert.Equal(0, options.AccountPort);
        Assert.Equal("/tmp/x", options.DataFolder);
        Assert.Equal(TimeSpan.FromSeconds(30), options.KickAfterLogin);
        Assert.Equal(TimeSpan.FromMinutes(5), options.RealmKeyLifetime);
        Assert.Equal(TimeSpan.FromMinutes(2), options.GateKeyLifetime);
        // The space after the comma in "7, 8" is accepted, and "5=1,6=2" is read as key=value
        // pairs, so key 6 maps to 2.
        Assert.Equal([7, 8], options.StartingPlayer.Cats);
        Assert.Equal(2, options.StartingPlayer.Props[6]);
        Assert.Equal(250, options.Rules.WinCoins);
        Assert.Equal(5, options.Rules.LevelStaminaCost);
        Assert.Equal(50, options.Rules.MaxListLength);
        Assert.Equal("Sqlite", options.DatabaseProvider);
        Assert.Equal("Data Source=/srv/game/players.db", options.Database);
        Assert.Equal(3, options.Limits.FailedLoginsPerAccount);
        Assert.Equal(TimeSpan.FromSeconds(5), options.Limits.FirstLockout);
        Assert.Equal(2, options.Limits.KeysPerAccount);
        Assert.Equal(20, options.Limits.FailedLoginsPerAddress);
        Assert.Equal(50, options.Connections.MaxConnections);
        Assert.Equal(TimeSpan.FromSeconds(20), options.Connections.IdleTimeout);
        Assert.Equal(Net.TransportLimits.Default.SendBufferLimit, options.Connections.SendBufferLimit);
    }

    /// <summary>
    /// Each value fails to parse for its own reason: a word for a port, a word for a time span, a
    /// colon where a pair needs an equals sign, and yes where a boolean is expected.
    /// </summary>
    [Theory]
    [InlineData("GatePort", "gate")]
    [InlineData("KickAfterLogin", "soon")]
    [InlineData("StartingPlayer:Props", "5:1")]
    [InlineData("Tls", "yes")]
    public void AnUnreadableValueNamesItsKey(string key, string value)
    {
        var error = Assert.Throws<FormatException>(() => GameServerOptions.FromConfiguration(Section((key, value))));
        // The message must carry the full key path, such as GameServers:StartingPlayer:Props, so
        // the setting can be found.
        Assert.Contains("GameServers:" + key, error.Message);
    }

    [Fact]
    public void TlsSettingsAreReadAndOffByDefault()
    {
        var options = GameServerOptions.FromConfiguration(Section(
            ("Tls", "true"), ("TlsCertificateFile", "/etc/game/cert.pem"), ("TlsKeyFile", "/etc/game/key.pem")));

        Assert.True(options.Tls);
        Assert.Equal("/etc/game/cert.pem", options.TlsCertificateFile);
        Assert.Equal("/etc/game/key.pem", options.TlsKeyFile);
        Assert.False(GameServerOptions.FromConfiguration(Section()).Tls);
        Assert.Null(GameServerOptions.FromConfiguration(Section()).TlsKeyFile);
    }

    /// <summary>
    /// Each row breaks one rule, so a refusal points at that rule: 70000 is above the highest port,
    /// 65535, and localhost is a name, not an IP address. TLS fails both ways, with a certificate
    /// but no key, and with both files while Tls is off.
    /// </summary>
    public static TheoryData<GameServerOptions> OutOfRange => new()
    {
        new GameServerOptions { DataFolder = "" },
        new GameServerOptions { DataFolder = "/tmp/unused", Host = "localhost" },
        new GameServerOptions { DataFolder = "/tmp/unused", GatePort = 70000 },
        new GameServerOptions { DataFolder = "/tmp/unused", KickCloseDelay = TimeSpan.Zero },
        new GameServerOptions { DataFolder = "/tmp/unused", PasswordIterations = 10 },
        new GameServerOptions { DataFolder = "/tmp/unused", StartingPlayer = new StartingPlayerOptions { Cats = [] } },
        new GameServerOptions { DataFolder = "/tmp/unused", Tls = true, TlsCertificateFile = "/tmp/unused/c.pem" },
        new GameServerOptions { DataFolder = "/tmp/unused", TlsCertificateFile = "/tmp/unused/c.pem", TlsKeyFile = "/tmp/unused/k.pem" },
        new GameServerOptions { DataFolder = "/tmp/unused", Rules = new GameRules { MaxListLength = GameRules.LargestListLength + 1 } },
        new GameServerOptions { DataFolder = "/tmp/unused", Limits = new AbuseLimits { KeysPerAccount = 0 } },
        new GameServerOptions { DataFolder = "/tmp/unused", Limits = new AbuseLimits { LongestLockout = TimeSpan.FromHours(1) } },
        new GameServerOptions { DataFolder = "/tmp/unused", DatabaseProvider = "Postgres" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void StartRefusesSettingsOutOfRange(GameServerOptions options) =>
        Assert.Throws<ArgumentException>(() => GameServerHost.Start(options));
}
