using System.Globalization;

namespace Assets.Content;

/// <summary>Key formats shared by the content builder and the client.</summary>
public static class ContentKeys
{
    /// <summary>
    /// The three content keys from a settings lookup ("BundleKey", "AssemblyKey", "AssemblyIv"),
    /// each falling back to its development value; throws naming the setting when one is malformed.
    /// </summary>
    public static (byte BundleKey, byte[] AssemblyKey, byte[] AssemblyIv) FromSettings(Func<string, string?> setting) =>
    (
        setting("BundleKey") is { } key ? ParseByte(key, "BundleKey") : DevelopmentKeys.BundleKey,
        ParseKey16(setting("AssemblyKey") ?? DevelopmentKeys.AssemblyKeyHex, "AssemblyKey"),
        ParseKey16(setting("AssemblyIv") ?? DevelopmentKeys.AssemblyIvHex, "AssemblyIv")
    );

    /// <summary>Parses a byte setting written as 0-255 or 0x00-0xFF; throws naming the setting.</summary>
    public static byte ParseByte(string text, string settingName)
    {
        var ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)
            : byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        return ok ? value : throw new FormatException($"Setting {settingName} \"{text}\" is not a byte (0-255 or 0x00-0xFF).");
    }

    /// <summary>
    /// Checks that <paramref name="pem"/> is the PEM of an ECDSA P-256 public key (what checks the
    /// manifest's signature) and returns it; throws <see cref="FormatException"/> naming the setting
    /// otherwise, so a malformed key is refused at start rather than at the first manifest.
    /// </summary>
    public static string ParseManifestPublicKey(string pem, string settingName)
    {
        ArgumentNullException.ThrowIfNull(pem);
        // The same reader as the signature check's, which needs no system crypto (Wine has no ECDSA).
        try
        {
            Manifest.P256.P256PublicKey.FromPem(pem);
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"Setting {settingName} is not the PEM of an ECDSA P-256 public key: {e.Message}", e);
        }

        return pem;
    }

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
