using System.Security.Cryptography;

namespace Assets.Content;

/// <summary>AES-128-CBC with PKCS#7 padding, the form in which code assemblies are published.</summary>
internal static class AssemblyCipher
{
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key, byte[] iv)
    {
        using var aes = Create(key);
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts a whole assembly file; throws <see cref="CryptographicException"/> on a bad length or padding.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> encrypted, byte[] key, byte[] iv)
    {
        using var aes = Create(key);
        return aes.DecryptCbc(encrypted, iv, PaddingMode.PKCS7);
    }

    private static Aes Create(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 16)
        {
            throw new ArgumentException($"The assembly key must be 16 bytes; it is {key.Length}.", nameof(key));
        }

        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
