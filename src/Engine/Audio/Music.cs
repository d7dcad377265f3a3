using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// A long sound (WAV, Ogg Vorbis, MP3, QOA, XM or MOD file), kept in memory as its file and decoded
/// a little at a time while it plays, on the music bus (<see cref="AudioSettings.MusicVolume"/>).
/// Loops by default. Until the audio device is open, and on a machine without one, it plays
/// silently: <see cref="IsPlaying"/> says what was asked, and a play asked early starts once the
/// device opens. Main thread only; dispose it when done.
/// </summary>
public sealed unsafe class Music : IDisposable, IAudioResource
{
    /// <summary>Largest music file taken.</summary>
    public const int MaxBytes = 256 * 1024 * 1024;

    private readonly byte[] data;
    private readonly string type;
    private readonly string name;
    private Raylib_cs.Music stream;
    private byte* native;
    private bool loaded;
    private bool failed;
    private bool playing;
    private bool paused;
    private float applied = -1;
    private bool disposed;

    private Music(byte[] data, string type, string name)
    {
        this.data = data;
        this.type = type;
        this.name = name;
        AudioDevice.Track(this);
    }

    /// <summary>Whether it starts again at its end (by default it does).</summary>
    public bool IsLooping { get; set; } = true;

    /// <summary>This music's own volume, 0 to 1, times the music bus.</summary>
    public float Volume { get; set; } = 1;

    /// <summary>Whether it was asked to play and is not paused or finished (also on a silent machine).</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>How far it has played; zero until the device is open.</summary>
    public TimeSpan Position => loaded ? TimeSpan.FromSeconds(Raylib.GetMusicTimePlayed(stream)) : TimeSpan.Zero;

    /// <summary>How long it lasts; zero until the device is open.</summary>
    public TimeSpan Duration => loaded ? TimeSpan.FromSeconds(Raylib.GetMusicTimeLength(stream)) : TimeSpan.Zero;

    /// <summary>Music from a file's bytes, which it keeps (do not change them afterwards); <paramref name="name"/> names it in errors and the log.</summary>
    /// <exception cref="InvalidDataException">The bytes are no music format raylib plays, or larger than <see cref="MaxBytes"/>.</exception>
    public static Music FromBytes(byte[] data, string name = "music")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        if (data.Length > MaxBytes)
        {
            throw new InvalidDataException($"{name} has {data.Length} bytes; music takes {MaxBytes} at most.");
        }

        return new Music(data, MusicFormat(data, name), name);
    }

    /// <summary>Music from a file, read with the ordinary file API.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is no music format raylib plays, or larger than <see cref="MaxBytes"/>.</exception>
    public static Music FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var length = new FileInfo(path).Length;
        if (length > MaxBytes)
        {
            throw new InvalidDataException($"{path} has {length} bytes; music takes {MaxBytes} at most.");
        }

        return FromBytes(File.ReadAllBytes(path), path);
    }

    /// <summary>Plays from the start.</summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        playing = true;
        paused = false;
        if (loaded)
        {
            Raylib.StopMusicStream(stream);
            Raylib.PlayMusicStream(stream);
        }
    }

    public void Pause()
    {
        paused = true;
        if (loaded)
        {
            Raylib.PauseMusicStream(stream);
        }
    }

    public void Resume()
    {
        paused = false;
        if (loaded)
        {
            Raylib.ResumeMusicStream(stream);
        }
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        playing = false;
        if (loaded)
        {
            Raylib.StopMusicStream(stream);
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
        AudioDevice.Untrack(this);
    }

    /// <summary>Feeds the device the next part of the music (once a frame while the device is open).</summary>
    void IAudioResource.Update()
    {
        if (!playing || paused || failed)
        {
            return;
        }

        if (!loaded && !Load())
        {
            return;
        }

        stream.Looping = IsLooping;
        var volume = Math.Clamp(Volume, 0, 1) * AudioSettings.MusicVolume;
        if (volume != applied)
        {
            Raylib.SetMusicVolume(stream, volume);
            applied = volume;
        }

        Raylib.UpdateMusicStream(stream);
        if (!IsLooping && !Raylib.IsMusicStreamPlaying(stream))
        {
            playing = false;
        }
    }

    /// <summary>Frees the device side and the decoder's copy of the file.</summary>
    void IAudioResource.Unload() => Release();

    private void Release()
    {
        if (loaded)
        {
            Raylib.UnloadMusicStream(stream);
            stream = default;
            loaded = false;
            applied = -1;
        }

        if (native != null)
        {
            NativeMemory.Free(native);
            native = null;
        }
    }

    private bool Load()
    {
        // The decoder reads the file from this memory for as long as the music lives, so it must not move.
        native = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(native, data.Length));
        var fileType = stackalloc sbyte[AudioFormat.TypeLength];
        AudioFormat.Write(type, fileType);
        stream = Raylib.LoadMusicStreamFromMemory(fileType, native, data.Length);
        if (!Raylib.IsMusicValid(stream))
        {
            failed = true;
            Release();
            EngineLog.Warning($"The music {name} could not be opened for playing; it stays silent.");
            return false;
        }

        loaded = true;
        Raylib.PlayMusicStream(stream);
        return true;
    }

    private static string MusicFormat(byte[] data, string name)
    {
        // Tracker modules: XM names itself at the start, MOD at byte 1080.
        if (data.AsSpan().StartsWith("Extended Module: "u8))
        {
            return ".xm";
        }

        if (data.Length >= 1084 && data.AsSpan(1080, 4) is var tag && (tag.SequenceEqual("M.K."u8) || tag.SequenceEqual("M!K!"u8) || tag.SequenceEqual("4CHN"u8) || tag.SequenceEqual("8CHN"u8)))
        {
            return ".mod";
        }

        return AudioFormat.Of(data, name);
    }
}
