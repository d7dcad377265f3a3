/*
 * Converts between PNG bytes and RGBA arrays. Decode checks the signature, lets raylib read the
 * image and copies the pixels out of native memory. Encode builds the file itself as signature,
 * header, compressed rows and end marker, passing each chunk through WriteChunk for its length and
 * checksum. The checksum table is filled once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;

namespace ContentBuilder.Atlases;

/// <summary>PNG files to RGBA pixels (through raylib's decoder) and RGBA pixels to PNG files (deterministic, so unchanged atlases keep their names).</summary>
internal static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Decodes a PNG file to 8-bit RGBA rows; throws <see cref="InvalidDataException"/> naming <paramref name="source"/>.</summary>
    public static unsafe RgbaImage Decode(byte[] bytes, string source)
    {
        if (bytes.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(bytes) != 0x89504E470D0A1A0A)
        {
            throw new InvalidDataException($"{source} is not a PNG file.");
        }

        // The log level is global to raylib, so this also affects its later calls in the process.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            // raylib reports a failed load as an empty image rather than an exception, so this
            // must come before Data is read.
            if (image.Width <= 0 || image.Height <= 0 || image.Data is null)
            {
                throw new InvalidDataException($"{source} is a truncated or damaged PNG file.");
            }

            // Conversion may replace the native buffer, hence the ref; four bytes per pixel holds
            // only after it.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            // The copy is needed because the finally block frees the native buffer.
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes RGBA pixels as a PNG file (8-bit RGBA, no filter).</summary>
    public static byte[] Encode(RgbaImage image)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        // Colour type 6 is RGBA. The last three header bytes stay 0: deflate, the standard filter
        // method and no interlacing.
        header[9] = 6;
        WriteChunk(output, "IHDR"u8, header);
        using (var raw = new MemoryStream())
        {
            // This stream must be disposed before raw is read, since disposal writes the last
            // compressed data and the zlib checksum.
            using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var stride = image.Width * 4;
                for (var y = 0; y < image.Height; y++)
                {
                    // Each row begins with its filter type, 0 for none. A 2 x 2 image has a stride
                    // of 8 and so gives 18 bytes before compression.
                    zlib.WriteByte(0);
                    zlib.Write(image.Pixels, y * stride, stride);
                }
            }

            WriteChunk(output, "IDAT"u8, raw.ToArray());
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        // One checksum runs across both calls: it starts with all bits set and is inverted once at
        // the end.
        var crc = Crc(0xFFFFFFFF, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Bits go lowest first, with the polynomial reversed to match. For n = 128, seven
                // plain shifts leave 1 and the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

/// <summary>8-bit RGBA pixels, rows from the top.</summary>
internal sealed record RgbaImage(int Width, int Height, byte[] Pixels);
