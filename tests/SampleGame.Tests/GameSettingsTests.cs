/*
 * Checks how the client decides which account server to use and how the connection is secured. The
 * parsing tests call ServerAddress and ServerSecurity directly, while the two precedence tests run
 * inside the engine and resolve one config object again after each added setting. Those two change
 * the persistent folder, the stored preferences and the process environment, so they clear the
 * variables in a finally block, and Dispose deletes the folder.
 */
using System.Net;
using Engine;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

[Collection(EngineCollection.Name)]
public sealed class GameSettingsTests(EngineFixture engine) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "samplegame-settings-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("127.0.0.1:20001", "127.0.0.1", 20001)]
    [InlineData("10.1.2.3:65535", "10.1.2.3", 65535)]
    [InlineData("[::1]:8080", "::1", 8080)]
    public void AddressesAreIpAndPort(string text, string ip, int port) =>
        Assert.Equal(new IPEndPoint(IPAddress.Parse(ip), port), ServerAddress.Parse(text, "test"));

    /// <summary>
    /// The cases are, in order: nothing, a host name instead of an IP address, no port, port zero,
    /// a port above 65535 and a port with a sign.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("localhost:20001")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("127.0.0.1:+5")]
    public void OtherAddressesAreRefused(string text) =>
        Assert.Throws<FormatException>(() => ServerAddress.Parse(text, "test"));

    [Fact]
    public void TheEnvironmentOverridesThePreferenceWhichOverridesTheSceneAsset() => engine.Run(_ =>
    {
        AppPaths.PersistentDataPath = folder;
        // Preferences are loaded again after the folder changes, so that values from the previous
        // folder do not decide the result.
        Preferences.Reload();
        var config = new GameObject("Config").AddComponent<TempConfig>();
        try
        {
            // The three sources get ports 1001, 1002 and 1003, so the port alone tells which one
            // won. Lower sources stay set while higher ones are added, which makes each step a
            // real override.
            config.AccountServerAddress = "127.0.0.1:1001";
            Assert.Equal(1001, GameSettings.Resolve(config, null).AccountServer.Port);

            Preferences.SetString(GameSettings.AddressPreference, "127.0.0.1:1002");
            Assert.Equal(1002, GameSettings.Resolve(config, null).AccountServer.Port);

            Environment.SetEnvironmentVariable(GameSettings.AddressVariable, "127.0.0.1:1003");
            Assert.Equal(1003, GameSettings.Resolve(config, null).AccountServer.Port);
        }
        finally
        {
            // Environment variables belong to the whole process; left set, they would override the
            // settings of tests that run later. Null removes the variable.
            Environment.SetEnvironmentVariable(GameSettings.AddressVariable, null);
            config.GameObject.Destroy();
        }
    });

    [Fact]
    public void TheConnectionsSecurityComesFromTheSamePlaceAsTheAddress() => engine.Run(_ =>
    {
        const string pinned = "9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08";
        AppPaths.PersistentDataPath = folder;
        Preferences.Reload();
        var config = new GameObject("Config").AddComponent<TempConfig>();
        try
        {
            // The scene asset's default is TLS with a certificate the system trusts, never plain TCP.
            var byDefault = GameSettings.Resolve(config, null).ServerTls;
            Assert.NotNull(byDefault);
            Assert.Null(byDefault.CertificateFingerprint);

            // The pin is given in lower case and expected back in upper case, so the resolved
            // fingerprint is in one form however it was written.
            config.AccountServerTls = pinned.ToLowerInvariant();
            Assert.Equal(pinned, GameSettings.Resolve(config, null).ServerTls?.CertificateFingerprint);

            // A stored address with no security of its own is plain TCP: the scene asset's pin is not for it.
            Preferences.SetString(GameSettings.AddressPreference, "127.0.0.1:1002");
            Assert.Null(GameSettings.Resolve(config, null).ServerTls);

            // The value "on" asks for TLS without a pin, so the fingerprint is null and the
            // separately stored host name becomes the target host.
            Preferences.SetString(GameSettings.TlsPreference, "on");
            Preferences.SetString(GameSettings.TlsHostPreference, "game.example");
            var trusted = GameSettings.Resolve(config, null).ServerTls;
            Assert.NotNull(trusted);
            Assert.Null(trusted.CertificateFingerprint);
            Assert.Equal("game.example", trusted.TargetHost);

            Environment.SetEnvironmentVariable(GameSettings.AddressVariable, "127.0.0.1:1003");
            // The stored preference is still "on", but the address now comes from the environment,
            // which has no security value yet, so the result is plain TCP.
            Assert.Null(GameSettings.Resolve(config, null).ServerTls);

            Environment.SetEnvironmentVariable(GameSettings.TlsVariable, pinned);
            var settings = GameSettings.Resolve(config, null);
            Assert.Equal(1003, settings.AccountServer.Port);
            Assert.Equal(pinned, settings.ServerTls?.CertificateFingerprint);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameSettings.AddressVariable, null);
            Environment.SetEnvironmentVariable(GameSettings.TlsVariable, null);
            config.GameObject.Destroy();
        }
    });

    /// <summary>
    /// One value is not a recognised word, and the other has 32 hex digits, half of the 64 a
    /// SHA-256 fingerprint needs.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("9F86D081884C7D659A2FEAA0C55AD015")]
    public void AnUnreadableSecuritySettingNamesItself(string value)
    {
        // The third argument names the setting; the error must repeat both it and the bad value so
        // that the user can find what to correct.
        var error = Assert.Throws<FormatException>(() => ServerSecurity.Parse(value, null, "GAME_SERVER_TLS"));

        Assert.Contains("GAME_SERVER_TLS", error.Message);
        Assert.Contains(value, error.Message);
    }

    /// <summary>
    /// Null, empty and "off" in any case with spaces around it all give null, and the host name
    /// passed along has no effect.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" OFF ")]
    public void NoSecuritySettingMeansPlainTcp(string? value) => Assert.Null(ServerSecurity.Parse(value, "ignored", "test"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
