namespace Engine.Audio;

/// <summary>Tells an audio file's format from its first bytes, as raylib's decoders name it.</summary>
internal static unsafe class AudioFormat
{
    /// <summary>Room for a format name and its terminating zero.</summary>
    public const int TypeLength = 8;

    /// <summary>Writes a format name as the zero-terminated string raylib takes.</summary>
    public static void Write(string type, sbyte* into)
    {
        for (var i = 0; i < type.Length; i++)
        {
            into[i] = (sbyte)type[i];
        }

        into[type.Length] = 0;
    }

    /// <summary>".wav", ".ogg", ".mp3", ".qoa" or ".flac"; throws when the bytes are none of these.</summary>
    public static string Of(ReadOnlySpan<byte> data, string what)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
        {
            return ".wav";
        }

        if (data.Length >= 4)
        {
            if (data[..4].SequenceEqual("OggS"u8))
            {
                return ".ogg";
            }

            if (data[..4].SequenceEqual("qoaf"u8))
            {
                return ".qoa";
            }

            if (data[..4].SequenceEqual("fLaC"u8))
            {
                return ".flac";
            }

            if (data[..3].SequenceEqual("ID3"u8) || (data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))
            {
                return ".mp3";
            }
        }

        throw new InvalidDataException($"{what} is not a WAV, Ogg Vorbis, MP3, QOA or FLAC file.");
    }
}
