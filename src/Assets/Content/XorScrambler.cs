namespace Assets.Content;

/// <summary>The one-byte XOR with which scrambled content files are stored; its own inverse.</summary>
internal static class XorScrambler
{
    public static void Apply(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }
}
