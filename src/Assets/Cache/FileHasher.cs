using System.Security.Cryptography;

namespace Assets.Cache;

/// <summary>SHA-256 of files and byte ranges, as lower-case hexadecimal.</summary>
internal static class FileHasher
{
    private const int BufferSize = 1 << 20;

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The SHA-256 and length of a file's bytes.</summary>
    public static (string Sha256, long Size) HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var hash = SHA256.HashData(new BufferedStream(stream, BufferSize));
        return (Convert.ToHexStringLower(hash), stream.Length);
    }
}
