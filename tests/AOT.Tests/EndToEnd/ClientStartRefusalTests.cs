/*
 * Starts the client with settings it has to refuse and checks for exit code 2 and a message naming
 * the cause. Other cases show the opposite: with all keys given, consent on the command line or an
 * overriding argument, the client runs and ends with code 0. Player supplies a new folder with
 * consent already stored, so that a missing consent can't be the cause of a refusal; the two
 * consent tests make their folder themselves. OtherMachineServer accepts no connection: one
 * waiting in its queue is the proof that the client tried to fetch.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Assets.Content;
using AOT.Tests.Support;
using TestSupport;

namespace AOT.Tests.EndToEnd;

/// <summary>What the client refuses to start with: each refusal is one line and exit code 2, before anything is fetched.</summary>
public sealed class ClientStartRefusalTests : IDisposable
{
    /// <summary>
    /// Starts and ends with a slash, so it can be put straight after a host and port.
    /// </summary>
    private const string RootPath = "/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/";
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each row gives the key arguments and the setting the refusal must name. The rows go one step
    /// further each time: without keys the manifest key is named, with it the bundle key, and with
    /// all but the last one AssemblyIv. The test does not create keys/public.pem; the missing
    /// AssemblyIv must still be what is named.
    /// </summary>
    public static TheoryData<string[], string> MissingKeys => new()
    {
        { [], "Setting ManifestPublicKey (or ManifestPublicKeyFile)" },
        { ["--ManifestPublicKey=" + DevelopmentKeys.ManifestPublicKeyPem], "Setting BundleKey" },
        { ["--ManifestPublicKeyFile=keys/public.pem", "--BundleKey=0x11", "--AssemblyKey=" + DevelopmentKeys.AssemblyKeyHex], "Setting AssemblyIv" },
    };

    [Theory]
    [MemberData(nameof(MissingKeys))]
    public void AContentRootOnAnotherMachineWithoutItsKeysIsRefusedAndNothingIsFetched(string[] keys, string named)
    {
        using var server = new OtherMachineServer();

        var run = ClientProcess.Run(Player(), ["--frames", "120", $"--ContentRoot={server.ContentRoot}", .. keys]);

        // Assert.True with the output as its message, so that a failure shows what the client
        // printed.
        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(run.Lines);
        Assert.Contains(named, line);
        Assert.Contains(server.ContentRoot, line);
        // Read after the client has ended, so a connection it made is already in the queue.
        Assert.False(server.WasContacted, "the client fetched from a content root it has no keys for");
    }

    /// <summary>
    /// Needs a non-loopback address on this machine. With the fallback address the listener is on
    /// loopback while the client is sent elsewhere, and the last assertion fails. The client gets
    /// no answer here and still has to end with code 0.
    /// </summary>
    [Fact]
    public void WithEveryKeySetTheClientGoesToThatContentRoot()
    {
        using var server = new OtherMachineServer();

        var run = ClientProcess.Run(Player(), ["--frames", "240", $"--ContentRoot={server.ContentRoot}",
            "--ManifestPublicKey=" + DevelopmentKeys.ManifestPublicKeyPem, "--BundleKey=0x11",
            "--AssemblyKey=" + DevelopmentKeys.AssemblyKeyHex, "--AssemblyIv=" + DevelopmentKeys.AssemblyIvHex]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(server.WasContacted, run.Output);
    }

    /// <summary>
    /// Without an argument the root from the environment counts; it is off this machine and has no
    /// keys, so the start is refused. The argument names a loopback root, which needs no keys, and
    /// it replaces the environment's value although it is written in lower case.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("--contentroot=http://127.0.0.1:9" + RootPath, false)]
    public void SettingsFromTheEnvironmentYieldToTheCommandLineWhateverTheCase(string? argument, bool refused)
    {
        using var server = new OtherMachineServer();
        var environment = new Dictionary<string, string> { ["GAMECLIENT_ContentRoot"] = server.ContentRoot };

        var run = ClientProcess.Run(Player(), ["--frames", "3", .. argument is null ? Array.Empty<string>() : [argument]], environment: environment);

        Assert.True(run.ExitCode == (refused ? 2 : 0), run.Output);
        // Checks both directions: the message must be there when refused and absent when not.
        Assert.Equal(refused, run.Output.Contains("Setting ManifestPublicKey", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value has no PEM frame at all; the second has a valid frame around a body too
    /// short to be a key. The loopback root would start without keys, so the refusal comes from the
    /// key that was given.
    /// </summary>
    [Theory]
    [InlineData("--ManifestPublicKey=not a key")]
    [InlineData("--ManifestPublicKey=-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    public void AMalformedManifestPublicKeyIsOneLineAndExitCodeTwo(string setting)
    {
        var run = ClientProcess.Run(Player(), ["--frames", "120", "--ContentRoot=http://127.0.0.1:9" + RootPath, setting]);

        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("Settings: Setting ManifestPublicKey is not the PEM of an ECDSA P-256 public key", line);
    }

    [Fact]
    public void HeadlessWithoutStoredConsentSaysSoAndExitsWithCodeTwo()
    {
        // Made by hand, because Player would store the consent.
        var player = dir.File("no-consent");
        Directory.CreateDirectory(player);

        var run = ClientProcess.Run(player, ["--frames", "600", "--ContentRoot=http://127.0.0.1:9" + RootPath]);

        Assert.True(run.ExitCode == 2, run.Output);
        var line = Assert.Single(run.Lines);
        Assert.Contains("--accept-privacy-policy", line);
    }

    [Fact]
    public void HeadlessWithTheConsentSwitchStoresTheConsentAndStarts()
    {
        var player = dir.File("switch-consent");
        Directory.CreateDirectory(player);

        var run = ClientProcess.Run(player, ["--accept-privacy-policy", "--trace-status", "--frames", "200", "--ContentRoot=http://127.0.0.1:9" + RootPath]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(1, run.Statuses);
        // Looks for the name of the stored entry, not for its value.
        Assert.Contains("\"PrivacyCheck\"", File.ReadAllText(Path.Combine(player, Engine.Preferences.FileName)));
    }

    /// <summary>
    /// A missing value is reported as nothing, without quotes, and a wrong one in quotes. With -3
    /// the text is taken as the switch's value and refused, not read as a further switch.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "Switch --frames needs a whole number of frames, not \"abc\".")]
    [InlineData(new[] { "--frames" }, "Switch --frames needs a whole number of frames, not nothing.")]
    [InlineData(new[] { "--exit-after-handover", "-3" }, "Switch --exit-after-handover needs a whole number of frames, not \"-3\".")]
    [InlineData(new[] { "--screenshot-at", "lobby", "x.png" }, "Switch --screenshot-at needs a moment (consent, downloading, fullbar, handover), not \"lobby\".")]
    [InlineData(new[] { "--screenshot-at", "consent" }, "Switch --screenshot-at consent needs a file name.")]
    [InlineData(new[] { "--screenshot" }, "Switch --screenshot needs a file name.")]
    [InlineData(new[] { "--fast" }, "Unknown argument \"--fast\".")]
    public void ABadSwitchNamesTheValueAtFault(string[] args, string message)
    {
        var run = ClientProcess.Run(Player(), args, headless: false);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal(message, run.Lines.First());
        Assert.StartsWith("usage: Client ", run.Lines.Last());
    }

    [Fact]
    public void AScreenshotMomentThatNeverCameIsReportedAtExit()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test opens a window: run the tests under xvfb-run -a.");
        var shot = dir.File("handover.png");

        // The new player folder has no cached content and the root can't supply any, so three
        // frames don't reach the handover. The missed screenshot is reported but leaves the exit
        // code at 0.
        var run = ClientProcess.Run(Player(), ["--frames", "3", "--screenshot-at", "handover", shot,
            $"--ContentRoot=http://127.0.0.1:9{RootPath}"], headless: false);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"No screenshot of handover: that moment was never on screen at the end of a frame; {shot} not written.", run.Output);
        Assert.False(File.Exists(shot));
    }

    private string Player()
    {
        // The random part keeps folders apart when a test asks for more than one.
        var folder = dir.File("player-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        Consent.Store(folder);
        return folder;
    }

    /// <summary>
    /// A listener on this machine's first non-loopback address, so that the content root is not on
    /// "this machine" by its address, and a fetch is seen as a connection.
    /// </summary>
    private sealed class OtherMachineServer : IDisposable
    {
        private readonly TcpListener listener;

        public OtherMachineServer()
        {
            var address = NonLoopbackAddress();
            // Port 0 lets the system choose a free port, which can be read once the listener has
            // started.
            listener = new TcpListener(address ?? IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;

            // Without such an address, one that routes nowhere: the refusal is still seen, a fetch is not.
            ContentRoot = $"https://{(address is null ? "10.255.255.1" : address.ToString())}:{port}{RootPath}";
        }

        public string ContentRoot { get; }

        /// <summary>
        /// Nothing takes connections out of the queue, so one that has arrived stays visible here.
        /// </summary>
        public bool WasContacted => listener.Pending();

        public void Dispose() => listener.Stop();

        /// <summary>
        /// IPv4 only, as its text fits into a URL without brackets. Null when no running interface
        /// has such an address.
        /// </summary>
        private static IPAddress? NonLoopbackAddress() =>
            NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
    }
}
