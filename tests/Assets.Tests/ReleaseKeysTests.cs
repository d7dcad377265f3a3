/*
 * Runs the key-making command in a temporary folder and checks what it leaves there. The tests
 * read its three files back, use them for real signing, verification and settings parsing, and
 * look at file permissions and at the text written to the two writers. The exit code carries the
 * outcome: 0 for keys made, 1 for a refusal to replace existing ones, 2 for a wrong command line.
 */
using System.Text;
using System.Text.Json;
using Assets.Content;
using Assets.Manifest;
using ContentBuilder.Keys;

namespace Assets.Tests;

/// <summary>`ContentBuilder keys --out DIR`: new keys, secret files for the owner alone, settings that work together.</summary>
public sealed class ReleaseKeysTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The command has to create the folder itself, and the unique name
    /// keeps test cases apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "release-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, such as those with a wrong command line, and
        // deleting a missing one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void MakesASigningKeyPairAndContentKeysWhosePrintedClientSettingsCheckWhatTheBuilderSigns()
    {
        var output = new StringWriter();
        Assert.Equal(0, KeysCommand.Run(["--out", folder], output, new StringWriter()));

        var signingKey = File.ReadAllText(Path.Combine(folder, KeysCommand.SigningKeyFile));
        using var client = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, KeysCommand.ClientSettingsFile)));
        var settings = client.RootElement;
        var manifest = Encoding.UTF8.GetBytes("""{"files":[]}""");
        var signature = Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifest, signingKey));
        // Verify returns null when the signature holds and a reason otherwise. The next line is
        // the counter-check: the development key must refuse the same signature, which rules out a
        // check that accepts anything.
        Assert.Null(ManifestSignature.Verify(manifest, signature, settings.GetProperty("ManifestPublicKey").GetString()!));
        Assert.NotNull(ManifestSignature.Verify(manifest, signature, DevelopmentKeys.ManifestPublicKeyPem));

        // The client's settings are what the builder reads: the same key formats, none of them the development ones.
        var keys = ContentKeys.FromSettings(name => settings.TryGetProperty(name, out var value) ? value.GetString() : null);
        Assert.NotEqual(0, keys.BundleKey);
        Assert.NotEqual(DevelopmentKeys.AssemblyKey, keys.AssemblyKey);
        Assert.NotEqual(DevelopmentKeys.AssemblyIv, keys.AssemblyIv);
        using var content = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, KeysCommand.ContentKeysFile)));
        // The builder's file and the client's settings must carry the same assembly key, or
        // clients could not read what was built.
        Assert.Equal(settings.GetProperty("AssemblyKey").GetString(), content.RootElement.GetProperty("AssemblyKey").GetString());

        // What to paste is printed, and the private key is not.
        Assert.Contains(settings.GetProperty("AssemblyIv").GetString()!, output.ToString());
        Assert.Contains("\"ManifestPublicKey\"", output.ToString());
        Assert.DoesNotContain("PRIVATE KEY", output.ToString());
    }

    [Fact]
    public void SecretFilesAreReadableByTheirOwnerAlone()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Windows keeps a user's files to that user through the profile's access rules.
        }

        Assert.Equal(0, KeysCommand.Run(["--out", folder], new StringWriter(), new StringWriter()));

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(folder, KeysCommand.SigningKeyFile)));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(folder, KeysCommand.ContentKeysFile)));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(folder, KeysCommand.ClientSettingsFile)));
        // The folder also needs the execute bit, without which its owner could not open the files
        // inside.
        Assert.Equal(ownerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void NeverReplacesKeysThatExist()
    {
        Assert.Equal(0, KeysCommand.Run(["--out", folder], new StringWriter(), new StringWriter()));
        // Kept to show that the refused second run leaves the file as it was, beyond returning an
        // error.
        var first = File.ReadAllText(Path.Combine(folder, KeysCommand.SigningKeyFile));

        var error = new StringWriter();
        Assert.Equal(1, KeysCommand.Run(["--out", folder], new StringWriter(), error));

        Assert.Contains(KeysCommand.SigningKeyFile, error.ToString());
        Assert.Equal(first, File.ReadAllText(Path.Combine(folder, KeysCommand.SigningKeyFile)));
    }

    /// <summary>
    /// The rows are no arguments, the option without its value, and an unknown option that has one.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--out")]
    [InlineData("--output", "x")]
    public void AWrongCommandLineShowsTheUsage(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, KeysCommand.Run(args, new StringWriter(), error));
        Assert.Contains("keys --out", error.ToString());
    }
}
