/*
 * Starts the built client as a separate process with an empty settings folder and checks, from its
 * printed output, that it brings up local servers and reaches the lobby over TLS. A second test
 * reads the client assembly's metadata to check that the server assembly is found by a relative
 * path. The tests share only the temporary folder name, which Dispose uses to remove whatever a
 * run left behind.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text.RegularExpressions;
using Engine;
using SampleGame.Tests.Harness;
using TestSupport;

namespace SampleGame.Tests;

/// <summary>
/// The one-command start: the real client with no content root starts the local stack as its child
/// process, downloads the sample content from it and logs in to its servers, which speak TLS only.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class EmbeddedDefaultTests : IDisposable
{
    private const double ClientTimeoutSeconds = 150;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "samplegame-embedded-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void WithNoSettingsTheLoginChainRunsOverTlsPinnedToTheLocalServersCertificate()
    {
        Directory.CreateDirectory(folder);
        // Consent given at an earlier start, so the launcher does not wait for the agree button.
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), """{ "PrivacyCheck": { "int": 1 } }""");

        var run = ClientProcess.Run(folder, ["--exit-after-handover", "600"], timeoutSeconds: ClientTimeoutSeconds);

        Assert.True(run.ExitCode == 0, run.Output);
        var ready = ReadyLine().Match(run.Output);
        Assert.True(ready.Success, "The client did not report the local servers over TLS:\n" + run.Output);
        // The fingerprint is taken from the ready line and looked for again in the pinning line,
        // so both must name the same certificate.
        var fingerprint = ready.Groups["fingerprint"].Value;
        Assert.Contains($"over TLS, certificate pinned to SHA-256 {fingerprint}.", run.Output);
        Assert.Matches(@"account server listening on 127\.0\.0\.1:\d+ \(TLS\)", run.Output);
        Assert.Matches(@"gate server listening on 127\.0\.0\.1:\d+ \(TLS\)", run.Output);
        Assert.Contains("is in the lobby as player", run.Output);
        Assert.True(File.Exists(Path.Combine(folder, "LocalServers", "servers", "tls-key.pem")), run.Output);
    }

    [Fact]
    public void TheClientFindsTheLocalServersRelativeToItsOwnFolderWithoutTheBuildMachinesPath()
    {
        // A separate collectible context keeps the client assembly out of the default load context
        // and lets it be unloaded afterwards.
        var context = new AssemblyLoadContext("client-metadata", isCollectible: true);
        try
        {
            var path = context.LoadFromAssemblyPath(ClientFiles.ClientAssembly)
                .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevServerAssembly").Value!;

            Assert.False(Path.IsPathRooted(path), path);
            Assert.DoesNotContain(Repository.Root, path, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.GetFullPath(path, ClientFiles.ClientFolder)), path);
        }
        finally
        {
            context.Unload();
        }
    }

    public void Dispose()
    {
        try
        {
            // The metadata test never creates the folder, so the delete can throw
            // DirectoryNotFoundException, which counts as already cleaned up.
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// A SHA-256 hash is 32 bytes, hence exactly 64 hex digits; lower-case digits would not match.
    /// </summary>
    [GeneratedRegex(@"Local servers ready: .* over TLS \(certificate SHA-256 (?<fingerprint>[0-9A-F]{64})\)")]
    private static partial Regex ReadyLine();
}
