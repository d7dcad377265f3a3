/*
 * Builds a whole WAV file in memory: a 44-byte header, then two bytes a sample.
 */
namespace SoundGen;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class WaveFile
{
    public const int SampleRate = 22050;

    /// <summary>The WAV bytes of <paramref name="samples"/> (each -1 to 1, clipped).</summary>
    public static byte[] Encode(float[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        // The size counts what follows this field: 36 more header bytes, then the data.
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        // Bytes per second: 22050 samples of 2 bytes give 44100.
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping first keeps loud mixes inside a short: 1.5 becomes 32767, -1.5 becomes
            // -32767.
            writer.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }

        writer.Flush();
        return stream.ToArray();
    }
}
