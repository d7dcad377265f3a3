/*
 * Checks how the servers behave with TLS on and off, from the bytes on the wire to the certificate
 * files on disk. Most tests run inside WithServers, whose last argument adjusts the server
 * options, and talk to real servers through the world's client. Clients trust a server by a pinned
 * fingerprint of its public key, so several tests follow that fingerprint across restarts and a
 * renewed certificate. Two tests concern how a host starts, so they run on the engine directly and
 * manage their own hosts and temporary folder.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using GameServers.Security;
using GameServers.Tests.Harness;
using Net;
using TestSupport;

namespace GameServers.Tests;

public class TlsTests(EngineFixture engine) : EngineTest(engine)
{
    /// <summary>
    /// Distinctive enough that finding it in the recorded bytes cannot be a coincidence.
    /// </summary>
    private const string WirePassword = "wire-password-Zq7";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APasswordSentToTheAccountServerIsReadableOnTheWireOnlyWithoutTls(bool tls) => WithServers(world =>
    {
        // The relay stands between client and account server and records what passes. Both
        // sessions must be created against its end point, since a connection straight to the
        // server would leave nothing recorded. Without TLS the client options are null, so the
        // same calls serve both cases.
        using var relay = new RecordingRelay(world.Host.Account.EndPoint);

        var registered = world.Call<A2C_RegisterAccount>(world.Client.Create(relay.EndPoint, world.ClientTls),
            new C2A_RegisterAccount { AccountName = "onlooker", Password = WirePassword });
        var login = world.Call<A2C_LoginAccount>(world.Client.Create(relay.EndPoint, world.ClientTls), new C2A_LoginAccount
        {
            AccountName = "onlooker",
            Password = WirePassword,
            protoVersion = world.Options.ProtoVersion,
        });

        Assert.Equal(0, registered.Error);
        Assert.Equal(0, login.Error);
        Assert.NotEmpty(relay.Recorded());
        // Without TLS the relay must see the password, or the check below would prove nothing.
        Assert.Equal(!tls, relay.Saw(Encoding.UTF8.GetBytes(WirePassword)));
        // The token travels from server to client, so this covers the opposite direction to the
        // password.
        Assert.Equal(!tls, relay.Saw(Encoding.UTF8.GetBytes(login.Token!)));
    }, options => options with { Tls = tls });

    [Fact]
    public void TheWholeLoginChainRunsOverTls() => WithServers(world =>
    {
        var player = world.Enter("secure");

        // Logging in also crosses the account server, so the type of the gate session's service is
        // checked by itself to show that this last connection is encrypted too. The request after
        // it proves the connection carries traffic.
        Assert.IsType<TlsService>(player.Gate.AService);
        Assert.Equal(0, world.PlayerData(player.Gate).Error);
    }, options => options with { Tls = true });

    [Fact]
    public void TheCertificateIsMadeAtFirstStartWithAnOwnerOnlyKeyAndKeptAcrossRestarts() => WithServers(world =>
    {
        var certificateFile = Path.Combine(world.Folder, ServerCertificate.CertificateFileName);
        var keyFile = Path.Combine(world.Folder, ServerCertificate.KeyFileName);
        var first = world.Host.TlsFingerprint;

        using var onDisk = X509Certificate2.CreateFromPem(File.ReadAllText(certificateFile));
        // The fingerprint is the SHA-256 of the public key, not of the whole certificate. A new
        // certificate over the same key therefore keeps the fingerprint, which the renewal test
        // relies on.
        Assert.Equal(Convert.ToHexString(SHA256.HashData(onDisk.PublicKey.ExportSubjectPublicKeyInfo())), first);
        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(certificateFile));
        Assert.Contains("PRIVATE KEY", File.ReadAllText(keyFile));
        // Unix file modes do not exist on Windows, where reading one throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        // The restart must load the saved files and not make new ones: a new key would change the
        // fingerprint, and the client's registration afterwards would be refused.
        world.Restart();

        Assert.Equal(first, world.Host.TlsFingerprint);
        Assert.Equal(0, world.Register("after-restart").Error);
    }, options => options with { Tls = true });

    [Fact]
    public void AKeyFileOthersCouldReadIsMadeOwnerOnlyAgainAtStart() => WithServers(world =>
    {
        // On Windows the test ends here and passes without checking anything, as there are no Unix
        // modes to set.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var keyFile = Path.Combine(world.Folder, ServerCertificate.KeyFileName);
        // Opens the key to group and others (mode 0644). The restart has to bring an existing file
        // back to 0600, not merely create new files that way.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        world.Restart();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }, options => options with { Tls = true });

    [Fact]
    public void ACertificateAboutToExpireIsReplacedAtStartOverTheSameKeySoTheClientsPinHolds() => WithServers(world =>
    {
        var first = world.Host.TlsFingerprint;
        var certificateFile = Path.Combine(world.Folder, ServerCertificate.CertificateFileName);
        var keyFile = Path.Combine(world.Folder, ServerCertificate.KeyFileName);
        var firstCertificate = File.ReadAllText(certificateFile);
        var key = File.ReadAllText(keyFile);
        // The cast holds because this test's options, set at its end, supply a ManualTime as the
        // servers' clock.
        var clock = (ManualTime)world.Options.Time;

        // Lands one day inside the renewal window: the window opens RenewBefore ahead of the end
        // of the certificate's lifetime, and the extra day steps past that edge.
        clock.Advance(ServerCertificate.Lifetime - ServerCertificate.RenewBefore + TimeSpan.FromDays(1));
        world.Restart();

        // The certificate must change while the key file stays the same to the letter. The
        // fingerprint depends on the key alone, so it holds too.
        Assert.NotEqual(firstCertificate, File.ReadAllText(certificateFile));
        Assert.Equal(key, File.ReadAllText(keyFile));
        Assert.Equal(first, world.Host.TlsFingerprint);
        // The client pinned to the first certificate's key still gets in.
        Assert.Equal(0, world.Register("renewed").Error);

        // A start that stopped after writing the key and before the certificate: the key is kept and the pin holds.
        File.Delete(certificateFile);
        world.Restart();
        Assert.Equal(first, world.Host.TlsFingerprint);
    }, options => options with { Tls = true, Time = new ManualTime { Now = DateTimeOffset.UtcNow } });

    [Fact]
    public void AClientPinnedToAnotherCertificateCannotReachTheServer() => WithServers(world =>
    {
        // As long as the hex form of a SHA-256 hash, so the pin is well formed and is refused for
        // not matching, not for its shape.
        var wrong = TlsClientOptions.Pinned(new string('A', 64));
        var session = world.Client.Create(world.Host.Account.EndPoint, wrong);
        Exception? failure = null;
        // Started without being awaited, because the call can only fail while the world is being
        // run. The RunUntil that follows drives it until Observe has stored the exception.
        Observe(session.Call(new C2A_RegisterAccount { AccountName = "pinned-wrong", Password = WirePassword })).Coroutine();
        world.RunUntil(() => failure is not null, "the refused handshake");

        Assert.Equal(ErrorCore.ERR_TlsCertificateRejected, session.Error);
        Assert.Equal(ErrorCore.ERR_TlsCertificateRejected, Assert.IsType<RpcException>(failure).Error);
        // The server may have taken the connection for a moment (the client checks the certificate
        // after its side of the handshake); it closes without a request.
        world.RunUntil(() => world.Host.Account.ConnectionCount == 0, "the refusing client to go");
        // The request never left the client: the name is still free.
        Assert.Equal(0, world.Register("pinned-wrong").Error);

        // Turns the failed call into a variable the test can poll. Should the call succeed, the
        // failure stays null and the wait for the refused handshake is never satisfied.
        async NetVoid Observe(NetTask<IResponse> call)
        {
            try
            {
                await call;
            }
            catch (RpcException e)
            {
                failure = e;
            }
        }
    }, options => options with { Tls = true });

    [Fact]
    public void TheOperatorsCertificateIsPresentedWhenTheSettingsNameIt() => Engine.Run(_ =>
    {
        var folder = TemporaryFolder();
        try
        {
            // Made by one host, then named explicitly by a second host with another data folder.
            var made = new GameServerOptions { DataFolder = Path.Combine(folder, "first"), PasswordIterations = 1000, Tls = true };
            string expected;
            // The first host is stopped at the end of this block, before the second starts, but
            // its data folder stays so that the second can read the certificate and key from it.
            using (var first = GameServerHost.Start(made))
            {
                expected = first.TlsFingerprint!;
            }

            var named = made with
            {
                DataFolder = Path.Combine(folder, "second"),
                TlsCertificateFile = Path.Combine(made.DataFolder, ServerCertificate.CertificateFileName),
                TlsKeyFile = Path.Combine(made.DataFolder, ServerCertificate.KeyFileName),
            };
            // Disposed at the end of the try block, so the host has stopped before the finally
            // clause deletes the folder under it.
            using var second = GameServerHost.Start(named);

            Assert.Equal(expected, second.TlsFingerprint);
            // With an operator's certificate named, the host must not also make one in its own
            // data folder.
            Assert.False(File.Exists(Path.Combine(named.DataFolder, ServerCertificate.CertificateFileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    [Fact]
    public void AnUnreadableCertificateStopsTheStartNamingTheFileAndIsNotOverwritten() => Engine.Run(_ =>
    {
        var folder = TemporaryFolder();
        try
        {
            var certificateFile = Path.Combine(folder, ServerCertificate.CertificateFileName);
            File.WriteAllText(certificateFile, "not a certificate");
            File.WriteAllText(Path.Combine(folder, ServerCertificate.KeyFileName), "not a key");

            // Start itself throws, so there is no host to dispose. The message has to name the
            // file for the operator, and the content must survive, since replacing it could
            // destroy a certificate that was merely damaged.
            var error = Assert.Throws<InvalidDataException>(() =>
                GameServerHost.Start(new GameServerOptions { DataFolder = folder, PasswordIterations = 1000, Tls = true }));

            Assert.Contains(certificateFile, error.Message);
            Assert.Equal("not a certificate", File.ReadAllText(certificateFile));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    /// <summary>
    /// WithServers gets no options change here, so this covers the default settings. The missing
    /// key file shows that nothing is generated when TLS is off.
    /// </summary>
    [Fact]
    public void PlainServersHaveNoFingerprintAndMakeNoCertificate() => WithServers(world =>
    {
        Assert.Null(world.Host.TlsFingerprint);
        Assert.Null(world.ClientTls);
        Assert.False(File.Exists(Path.Combine(world.Folder, ServerCertificate.KeyFileName)));
    });

    /// <summary>
    /// Creates the folder as well as naming it. The caller owns it and deletes it in a finally
    /// clause.
    /// </summary>
    private static string TemporaryFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gameservers-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
