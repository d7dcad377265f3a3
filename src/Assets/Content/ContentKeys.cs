namespace Assets.Content;

/// <summary>Key formats shared by the content builder and the client.</summary>
public static class ContentKeys
{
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
