/*
 * Runs the login chain against servers that accept only TLS, once with the right certificate
 * pinned and once with a pin that does not match. Both tests switch TLS on through the server
 * options, and the second overrides the pin before the game starts.
 */
using Net;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>The game against local servers that speak TLS only.</summary>
public sealed class GameTlsTests(EngineFixture engine) : GameTest(engine)
{
    [Fact]
    public void TheGameLogsInThroughTheWholeChainOverTlsPinnedToTheServersCertificate() => WithGame(world =>
    {
        world.StartGame();
        world.WaitForLobby();

        // The gate is a second connection after the account server, so its service type is checked
        // to show that it uses TLS too.
        Assert.IsType<TlsService>(world.Client.Gate!.AService);
        Assert.Equal(world.Servers.TlsFingerprint, world.Client.Settings.ServerTls?.CertificateFingerprint);
        world.RunUntil(() => world.Client.PingCount >= 1, "a ping answer over TLS");
    }, options => options with { Tls = true });

    [Fact]
    public void AServerWhoseCertificateIsNotThePinnedOneLeavesTheGameOfflineSayingSo() => WithGame(world =>
    {
        global::Engine.Preferences.SetString(GameSettings.TlsPreference, new string('0', 64));

        world.StartGame();
        world.RunUntil(() => world.Client.State == GameState.Login, "the refused login");

        Assert.StartsWith(GameErrors.SecureConnectionFailures[ErrorCore.ERR_TlsCertificateRejected], world.Client.StatusText);
        // The client must also close its connection after refusing the certificate, which the
        // server sees as its count falling to zero.
        world.RunUntil(() => world.Servers.Account.ConnectionCount == 0, "the refusing client to go");
    }, options => options with { Tls = true });
}
