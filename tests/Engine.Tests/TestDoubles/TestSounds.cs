/*
 * Writes a WAV header, then one 16-bit sample per frame, in a single forward pass, so the sizes in
 * the header are computed from the frame count beforehand.
 */
namespace Engine.Tests;

/// <summary>Small sound files made in memory: a sine tone as 16-bit mono PCM WAV.</summary>
internal static class TestSounds
{
    public static byte[] Tone(double seconds, int sampleRate = 22050, double frequency = 440)
    {
        var frames = (int)(seconds * sampleRate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Counts all bytes after this field: 36 of header plus two per frame, so 11025 frames give
        // 22086.
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            w.Write((short)(8000 * Math.Sin(2 * Math.PI * frequency * i / sampleRate)));
        }

        w.Flush();
        return stream.ToArray();
    }
}
