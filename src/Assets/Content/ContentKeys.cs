namespace Assets.Content;

/// <summary>
/// Development defaults of the keys that the content builder and the client share. Both sides read
/// their real values from settings; these are only the values a fresh clone uses when nothing is
/// configured. Published content must be built with keys of its own.
/// </summary>
public static class ContentKeys
{
    /// <summary>One-byte key with which scrambled content files are XORed.</summary>
    public const byte DevelopmentBundleKey = 0xA7;

    /// <summary>AES-128 key of the code assemblies, as 32 hexadecimal digits.</summary>
    public const string DevelopmentAssemblyKeyHex = "3f8a1c5e9b2d4f6071a3c5e7092b4d6f";

    /// <summary>AES-128-CBC initialisation vector of the code assemblies, as 32 hexadecimal digits.</summary>
    public const string DevelopmentAssemblyIvHex = "a1b2c3d4e5f60718293a4b5c6d7e8f90";

    /// <summary>
    /// ECDSA P-256 public key (SubjectPublicKeyInfo, PEM) that checks manifests signed with the
    /// development signing key of the content builder. The private half never ships with the client.
    /// </summary>
    public const string DevelopmentManifestPublicKeyPem = "-----BEGIN PUBLIC KEY-----\nMFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEvMDjzCEJmTU/9k0TGXBgQF5bpJ12\nQeRVDGY2MlrVhpUm9vfYD2MbHbgE0xAy8ED8zM+GZjOfg6A7ordHwK6BPQ==\n-----END PUBLIC KEY-----";

    /// <summary>Parses 32 hexadecimal digits into a 16-byte key; throws naming the setting when malformed.</summary>
    public static byte[] ParseKey16(string hex, string settingName)
    {
        ArgumentNullException.ThrowIfNull(hex);
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(hex.Trim());
        }
        catch (FormatException e)
        {
            throw new FormatException($"Setting {settingName} is not hexadecimal: expected 32 hexadecimal digits.", e);
        }

        if (bytes.Length != 16)
        {
            throw new FormatException($"Setting {settingName} holds {bytes.Length} bytes; expected 16 (32 hexadecimal digits).");
        }

        return bytes;
    }
}
