/*
 * Makes one set of release keys, stores it as four files and prints how to use them. Run checks
 * the command line and the target names before it creates a key or a folder, so a refused run
 * changes nothing. ReleaseKeys supplies the values, and Write creates each file with its
 * permissions. BuilderSettings later finds the signing key and the content keys by the file names
 * declared here.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ContentBuilder.Keys;

/// <summary>
/// <c>ContentBuilder keys --out DIR</c>: makes new release keys, writes them into DIR (the secret
/// files readable by their owner alone) and prints the settings for the builder and for the client.
/// Never replaces an existing key file: a lost signing key cannot be made again.
/// </summary>
internal static class KeysCommand
{
    /// <summary>
    /// BuilderSettings looks for this name and ContentKeysFile in a keys folder, so renaming either
    /// breaks folders already written.
    /// </summary>
    public const string SigningKeyFile = "manifest-signing-key.pem";
    public const string PublicKeyFile = "manifest-public-key.pem";
    public const string ContentKeysFile = "content-keys.json";
    public const string ClientSettingsFile = "client-settings.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Readable = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// The default encoder would write the "+" of base64 text as an escape; this one leaves the PEM
    /// readable for pasting.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Runs the command; returns the exit code (2 for a wrong command line).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The pattern takes exactly two arguments, so a missing or empty folder or an extra
        // argument prints the usage.
        if (args is not ["--out", { Length: > 0 } folderArgument])
        {
            error.WriteLine("Usage: ContentBuilder keys --out <folder>");
            return 2;
        }

        var folder = Path.GetFullPath(folderArgument);
        var files = new[] { SigningKeyFile, PublicKeyFile, ContentKeysFile, ClientSettingsFile };
        // One existing file refuses the whole set, because the files belong together: a new public
        // key beside an old signing key would not match.
        if (files.FirstOrDefault(f => File.Exists(Path.Combine(folder, f))) is { } existing)
        {
            error.WriteLine($"ContentBuilder: {Path.Combine(folder, existing)} exists; keys are never replaced: choose another folder.");
            return 1;
        }

        var keys = ReleaseKeys.Create();
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // The owner needs the execute bit to enter the folder. The mode applies to folders
            // created here; an existing one keeps its own. This overload is not supported on
            // Windows, hence the branch.
            Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        }

        // Line endings are made the same on every platform before the PEM becomes a JSON string.
        var client = new Dictionary<string, string>
        {
            ["ManifestPublicKey"] = keys.PublicKeyPem.ReplaceLineEndings("\n").Trim(),
            ["BundleKey"] = keys.BundleKeyText,
            ["AssemblyKey"] = keys.AssemblyKeyHex,
            ["AssemblyIv"] = keys.AssemblyIvHex,
        };
        // BuilderSettings loads this file as a configuration layer, so these names are setting
        // names.
        var content = new Dictionary<string, string>
        {
            ["BundleKey"] = keys.BundleKeyText,
            ["AssemblyKey"] = keys.AssemblyKeyHex,
            ["AssemblyIv"] = keys.AssemblyIvHex,
        };
        var clientJson = JsonSerializer.Serialize(client, Indented);
        // If a write fails, the files before it remain, and another run on this folder stops at
        // the check above.
        Write(Path.Combine(folder, SigningKeyFile), keys.SigningKeyPem, OwnerOnly);
        Write(Path.Combine(folder, PublicKeyFile), keys.PublicKeyPem, Readable);
        Write(Path.Combine(folder, ContentKeysFile), JsonSerializer.Serialize(content, Indented), OwnerOnly);
        Write(Path.Combine(folder, ClientSettingsFile), clientJson, OwnerOnly);

        // The path is absolute, so the printed command finds the key although BuilderSettings
        // combines it with the tool's own folder.
        var signingKey = Path.Combine(folder, SigningKeyFile);
        output.WriteLine($"New release keys in {folder}:");
        output.WriteLine($"  {SigningKeyFile}  the signing key (owner-only): keep it secret, back it up, never ship it");
        output.WriteLine($"  {PublicKeyFile}  its public half");
        output.WriteLine($"  {ContentKeysFile}  the content keys (owner-only)");
        output.WriteLine($"  {ClientSettingsFile}  the client settings below");
        output.WriteLine();
        output.WriteLine("Build content with them:");
        output.WriteLine($"  dotnet run --project tools/ContentBuilder -- --SigningKeyFile {signingKey} --BundleKey {keys.BundleKeyText} "
            + $"--AssemblyKey {keys.AssemblyKeyHex} --AssemblyIv {keys.AssemblyIvHex} --Source ... --Output ... --Version ...");
        output.WriteLine();
        output.WriteLine("Client settings: paste these into appsettings.json beside the client, next to ContentRoot:");
        output.WriteLine(clientJson);
        return 0;
    }

    private static void Write(string path, string text, UnixFileMode mode)
    {
        // CreateNew fails if the file has appeared since the check in Run, so nothing is
        // overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // The mode is set as the file is created, so a secret file is at no moment open to
            // wider access.
            options.UnixCreateMode = mode;
        }

        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}
