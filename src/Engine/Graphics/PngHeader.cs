using System.Buffers.Binary;

namespace Engine.Graphics;

/// <summary>Reads a PNG file's signature and image header, so that nothing but a PNG of a sane size reaches the decoder.</summary>
internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The image's size; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static (int Width, int Height) Read(ReadOnlySpan<byte> file, int maxSide)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("it is not a PNG file");
        }

        // The first chunk is IHDR: length 13, type, width, height (big-endian).
        if (file.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(file[8..]) != 13 || !file[12..16].SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("its PNG header is missing or truncated");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(file[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
        if (width == 0 || height == 0 || width > maxSide || height > maxSide)
        {
            throw new InvalidDataException($"it is {width} x {height} pixels; images are 1 to {maxSide} pixels a side");
        }

        return ((int)width, (int)height);
    }
}
