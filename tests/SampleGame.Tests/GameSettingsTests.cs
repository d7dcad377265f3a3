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
        Preferences.Reload();
        var config = new GameObject("Config").AddComponent<TempConfig>();
        try
        {
            config.AccountServerAddress = "127.0.0.1:1001";
            Assert.Equal(1001, GameSettings.Resolve(config, null).AccountServer.Port);

            Preferences.SetString(GameSettings.AddressPreference, "127.0.0.1:1002");
            Assert.Equal(1002, GameSettings.Resolve(config, null).AccountServer.Port);

            Environment.SetEnvironmentVariable(GameSettings.AddressVariable, "127.0.0.1:1003");
            Assert.Equal(1003, GameSettings.Resolve(config, null).AccountServer.Port);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameSettings.AddressVariable, null);
            config.GameObject.Destroy();
        }
    });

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
