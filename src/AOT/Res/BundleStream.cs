using System.Buffers;

/// <summary>
/// A file stream over a content file stored scrambled (every byte XORed with <see cref="KEY"/>);
/// reading restores the bytes in place in the caller's buffer. Every other read form of the stream
/// (spans, asynchronous reads, copies) comes through <see cref="Read(byte[], int, int)"/>, so that
/// each byte is restored exactly once; content files are local, so asynchronous reads complete at once.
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
        var rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var read = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <inheritdoc />
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Read(buffer.Span));
    }

    /// <inheritdoc />
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Read(buffer, offset, count));
    }

    /// <inheritdoc />
    public override void CopyTo(Stream destination, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = Read(buffer, 0, bufferSize)) > 0)
            {
                destination.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <inheritdoc />
    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = Read(buffer, 0, bufferSize)) > 0)
            {
                await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <inheritdoc />
    public override int ReadByte()
    {
        var value = base.ReadByte();
        return value < 0 ? value : value ^ KEY;
    }

    private static void Unscramble(Span<byte> bytes)
    {
        var key = KEY;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }
}
