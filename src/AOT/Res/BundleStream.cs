/// <summary>
/// A file stream over a content file stored scrambled (every byte XORed with <see cref="KEY"/>);
/// reading restores the bytes in place in the caller's buffer.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The one-byte key shared with the tool that scrambles content files (a setting).</summary>
    public static byte KEY = LauncherDefaults.BundleKey;

    /// <summary>Opens <paramref name="path"/> with <paramref name="mode"/>.</summary>
    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    /// <summary>Opens <paramref name="path"/> with <paramref name="mode"/>, <paramref name="access"/> and <paramref name="share"/>.</summary>
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    /// <inheritdoc />
    public override int Read(byte[] array, int offset, int count)
    {
        var read = base.Read(array, offset, count);
        Unscramble(array.AsSpan(offset, read));
        return read;
    }

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        var read = base.Read(buffer);
        Unscramble(buffer[..read]);
        return read;
    }

    /// <inheritdoc />
    public override int ReadByte()
    {
        var value = base.ReadByte();
        return value < 0 ? value : value ^ KEY;
    }

    /// <inheritdoc />
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Unscramble(buffer.Span[..read]);
        return read;
    }

    /// <inheritdoc />
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private static void Unscramble(Span<byte> bytes)
    {
        var key = KEY;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }
}
