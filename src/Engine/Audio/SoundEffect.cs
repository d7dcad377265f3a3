using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// A short sound, decoded into memory when made (WAV, Ogg Vorbis, MP3 or QOA bytes, such as a
/// content file's), played on the effects bus (<see cref="AudioSettings.EffectsVolume"/>). Up to
/// <see cref="MaxVoices"/> plays of it sound at once; another restarts the first. Silent until the
/// audio device is open, and on a machine without one. Main thread only; dispose it when done.
/// </summary>
public sealed unsafe class SoundEffect : IDisposable, IAudioResource
{
    /// <summary>Plays of one effect that can sound at the same time.</summary>
    public const int MaxVoices = 4;

    /// <summary>Most bytes an effect takes decoded; a longer sound is music (<see cref="Music"/>, which streams).</summary>
    public const long MaxDecodedBytes = 64L * 1024 * 1024;

    private readonly Sound[] voices = new Sound[MaxVoices];
    private readonly string name;
    private Wave wave;
    private int voiceCount;
    private bool failed;
    private bool disposed;

    private SoundEffect(Wave wave, string name)
    {
        this.wave = wave;
        this.name = name;
        Duration = TimeSpan.FromSeconds((double)wave.SampleCount / wave.SampleRate);
        AudioDevice.Track(this);
    }

    /// <summary>How long one play lasts.</summary>
    public TimeSpan Duration { get; }

    /// <summary>This effect's own volume, 0 to 1, times the effects bus; taken when a play starts.</summary>
    public float Volume { get; set; } = 1;

    /// <summary>Playback speed and pitch (1 is as recorded); taken when a play starts.</summary>
    public float Pitch { get; set; } = 1;

    /// <summary>Whether any play of this effect is sounding now (never on a silent machine).</summary>
    public bool IsPlaying
    {
        get
        {
            for (var i = 0; i < voiceCount; i++)
            {
                if (Raylib.IsSoundPlaying(voices[i]))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Decodes a sound from a file's bytes; <paramref name="name"/> names it in errors and the log.</summary>
    /// <exception cref="InvalidDataException">The bytes are no sound raylib can decode, or too long for an effect.</exception>
    public static SoundEffect FromBytes(byte[] data, string name = "sound effect")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        var type = AudioFormat.Of(data, name);
        if (data.Length > MaxDecodedBytes)
        {
            // Decoded sound is never smaller than its file: refused before a long decode on the main thread.
            throw TooLong(name);
        }

        Wave wave;
        var fileType = stackalloc sbyte[AudioFormat.TypeLength];
        AudioFormat.Write(type, fileType);
        fixed (byte* bytes = data)
        {
            wave = Raylib.LoadWaveFromMemory(fileType, bytes, data.Length);
        }

        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            Raylib.UnloadWave(wave);
            throw new InvalidDataException($"{name} could not be decoded as a {type} sound.");
        }

        if ((long)wave.SampleCount * wave.Channels * (wave.SampleSize / 8) > MaxDecodedBytes)
        {
            Raylib.UnloadWave(wave);
            throw TooLong(name);
        }

        return new SoundEffect(wave, name);
    }

    private static InvalidDataException TooLong(string name) =>
        new($"{name} is too long for a sound effect ({MaxDecodedBytes} bytes decoded at most); play it as Music, which streams.");

    /// <summary>Plays the effect once, beside its plays that still sound.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!AudioDevice.IsReady || !EnsureLoaded())
        {
            return;
        }

        var voice = 0;
        while (voice < voiceCount && Raylib.IsSoundPlaying(voices[voice]))
        {
            voice++;
        }

        if (voice == voiceCount)
        {
            if (voiceCount < MaxVoices)
            {
                voices[voiceCount++] = Raylib.LoadSoundAlias(voices[0]);
            }
            else
            {
                voice = 0;
            }
        }

        var sound = voices[voice];
        Raylib.SetSoundVolume(sound, Math.Clamp(Volume, 0, 1) * AudioSettings.EffectsVolume);
        Raylib.SetSoundPitch(sound, Math.Clamp(Pitch, 0.1f, 10f));
        Raylib.PlaySound(sound);
    }

    /// <summary>Stops every play of the effect.</summary>
    public void Stop()
    {
        for (var i = 0; i < voiceCount; i++)
        {
            Raylib.StopSound(voices[i]);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Release();
        Raylib.UnloadWave(wave);
        wave = default;
        AudioDevice.Untrack(this);
    }

    void IAudioResource.Update()
    {
    }

    /// <summary>Frees the device side (the decoded sound stays for another device).</summary>
    void IAudioResource.Unload() => Release();

    private void Release()
    {
        for (var i = voiceCount - 1; i >= 1; i--)
        {
            Raylib.UnloadSoundAlias(voices[i]);
        }

        if (voiceCount > 0)
        {
            Raylib.UnloadSound(voices[0]);
        }

        voiceCount = 0;
    }

    private bool EnsureLoaded()
    {
        if (voiceCount > 0 || failed)
        {
            return voiceCount > 0;
        }

        var sound = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            failed = true;
            EngineLog.Warning($"The sound effect {name} could not be made ready for the audio device; it stays silent.");
            return false;
        }

        voices[0] = sound;
        voiceCount = 1;
        return true;
    }
}
