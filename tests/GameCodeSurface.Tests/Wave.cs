/*
 * Builds a whole WAV file in memory: a 44-byte header, then the samples of a sine tone as
 * little-endian 16-bit values. The header's size fields follow from the sample count.
 */
using System.Buffers.Binary;

namespace GameCodeSurface.Tests;

/// <summary>Mono 16-bit PCM WAV files of a sine tone.</summary>
internal static class Wave
{
    private const int Rate = 22050;

    public static byte[] Tone(double hertz, double seconds)
    {
        // The fraction is cut off. For 0.1 seconds this gives 2,205 samples, so 4,410 data bytes
        // and a file of 4,454.
        var samples = (int)(Rate * seconds);
        var bytes = new byte[44 + (samples * 2)];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // The factor 0.3 keeps peaks near 9,830, well inside the range of short, so the cast
            // can't overflow.
            var value = (short)(Math.Sin(2 * Math.PI * hertz * i / Rate) * short.MaxValue * 0.3);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], value);
        }

        return bytes;
    }
}
