using System.Text.Json;

namespace Assets.Content;

/// <summary>
/// The development keys that a fresh clone uses when nothing else is configured, read from the
/// settings file <see cref="FileName"/> beside the executable (the repository's
/// config/development-keys.json, copied beside the tools, the tests and the development client, never
/// into a player build). The content builder and the client read the same file, so a local build and
/// a local client always agree.
/// </summary>
public static class DevelopmentKeys
{
    public const string FileName = "development-keys.json";

    private static readonly Lazy<JsonElement> Settings = new(Load);

    /// <summary>Whether the development keys are beside the executable (false in a player build).</summary>
    public static bool IsAvailable => File.Exists(FilePath);

    /// <summary>One-byte key with which scrambled content files are XORed.</summary>
    public static byte BundleKey => ContentKeys.ParseByte(Text("BundleKey"), "BundleKey");

    /// <summary>AES-128 key of the code assemblies, as 32 hexadecimal digits.</summary>
    public static string AssemblyKeyHex => Text("AssemblyKey");

    /// <summary>AES-128-CBC initialisation vector of the code assemblies, as 32 hexadecimal digits.</summary>
    public static string AssemblyIvHex => Text("AssemblyIv");

    /// <summary>PEM of the public key that checks manifests signed with the builder's development key.</summary>
    public static string ManifestPublicKeyPem => Text("ManifestPublicKey");

    public static byte[] AssemblyKey => ContentKeys.ParseKey16(AssemblyKeyHex, "AssemblyKey");

    public static byte[] AssemblyIv => ContentKeys.ParseKey16(AssemblyIvHex, "AssemblyIv");


    private static string Text(string name) =>
        Settings.Value.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new InvalidDataException($"{FileName} has no string \"{name}\".");

    private static string FilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    private static JsonElement Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"No key is configured and {path} is missing: set the keys through settings.", path);
        }

        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.Clone();
    }
}
