/*
 * Produces the usable bytes of a file that the package has already resolved to a path. Read loads
 * the whole stored file and checks it before any unscrambling, so the manifest's size and hash
 * describe the stored form, not the result. Plain and offset files are served from those bytes,
 * while XOR files go through ReadStream, which drains the decryption service's stream.
 */
using Assets.Cache;
using Assets.Content;
using Assets.Manifest;

namespace Assets;

/// <summary>
/// Reads a package file's content: checks the stored bytes against the manifest's size and SHA-256,
/// then undoes the storage form (offset, or XOR through the decryption service's stream).
/// </summary>
internal static class ContentFileReader
{
    public static byte[] Read(ResolvedFile file, IDecryptionServices? decryption)
    {
        var stored = File.ReadAllBytes(file.Path);
        // Size and hash are null for simulated files, which skip both checks.
        if (file.Size is { } size && stored.LongLength != size)
        {
            throw new InvalidDataException($"File {file.Name} (\"{file.Location}\") has {stored.LongLength} bytes; the manifest says {size}.");
        }

        if (file.Sha256 is { } sha && FileHasher.Hex(stored) != sha)
        {
            throw new InvalidDataException($"File {file.Name} (\"{file.Location}\") does not match its SHA-256 in the manifest.");
        }

        var info = new DecryptFileInfo(file.Name, file.Path);
        switch (file.Storage)
        {
            case FileStorage.Plain:
                return stored;
            case FileStorage.Offset:
            {
                var offset = decryption is null ? (ulong)ContentLayout.OffsetHeaderSize : decryption.LoadFromFileOffset(info);
                // An offset equal to the length passes and yields an empty array: with 100 bytes,
                // 100 is accepted and 101 throws. The bound also keeps the int cast below in
                // range.
                if (offset > (ulong)stored.LongLength)
                {
                    throw new InvalidDataException($"File {file.Name} (\"{file.Location}\") is shorter than its data offset {offset}.");
                }

                return stored[(int)offset..];
            }

            case FileStorage.Xor:
                return ReadStream(file, info, decryption ?? throw new InvalidOperationException(
                    $"File {file.Name} (\"{file.Location}\") is scrambled, and the package was initialised without a decryption service."));
            default:
                throw new InvalidDataException($"File {file.Name} has unknown storage {file.Storage}.");
        }
    }

    private static byte[] ReadStream(ResolvedFile file, DecryptFileInfo info, IDecryptionServices decryption)
    {
        // A size of 0 becomes 1, because a zero-length read returns 0 and would end the loop at
        // once; the upper bound is 16 MiB.
        var bufferSize = (int)Math.Clamp(decryption.GetManagedReadBufferSize(), 1u, 1u << 24);
        using var stream = decryption.LoadFromStream(info);
        var buffer = new byte[bufferSize];
        using var result = new MemoryStream(file.Size is { } s ? (int)s : 0);
        int read;
        // A read may fill only part of the buffer, so just that part is written; 0 means the end.
        while ((read = stream.Read(buffer, 0, bufferSize)) > 0)
        {
            result.Write(buffer, 0, read);
        }

        return result.ToArray();
    }
}
