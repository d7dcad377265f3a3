using Engine.Audio;

namespace Assets;

public sealed partial class AssetPackage
{
    /// <summary>
    /// Loads the sound effect that serves <paramref name="location"/>, now: the file is read (and
    /// checked and unscrambled) as a raw file and decoded. Each call makes a new effect, which the
    /// caller owns and disposes.
    /// </summary>
    /// <exception cref="AssetLoadException">No readable file serves the location.</exception>
    /// <exception cref="InvalidDataException">The file is no sound an effect can be made of.</exception>
    public SoundEffect LoadSoundEffectSync(string location) => SoundEffect.FromBytes(ReadAudio(location), location);

    /// <summary>
    /// Loads the sound effect that serves <paramref name="location"/> ahead of its use: the file is read
    /// in the background, and the effect made on the main thread when it has been. Each call makes a new
    /// effect, which the caller owns and disposes once the handle has succeeded.
    /// </summary>
    public SoundEffectHandle LoadSoundEffectAsync(string location) =>
        Scheduled(new SoundEffectHandle(location, ReadInBackground(location)));

    /// <summary>
    /// Loads the music that serves <paramref name="location"/> ahead of its use: the file is read in
    /// the background, and the music made on the main thread when it has been. Each call makes a new
    /// music, which the caller owns and disposes once the handle has succeeded.
    /// </summary>
    public MusicHandle LoadMusicAsync(string location) =>
        Scheduled(new MusicHandle(location, ReadInBackground(location)));

    /// <summary>
    /// Loads the music that serves <paramref name="location"/>, now: the file is read as a raw file
    /// and kept in memory, and decoded a little at a time while it plays. Each call makes a new
    /// music, which the caller owns and disposes. <see cref="LoadMusicAsync"/> reads the file without
    /// holding up the frame.
    /// </summary>
    /// <exception cref="AssetLoadException">No readable file serves the location.</exception>
    /// <exception cref="InvalidDataException">The file is no music format that plays.</exception>
    public Music LoadMusicSync(string location) => Music.FromBytes(ReadAudio(location), location);

    /// <summary>A raw file read off the main thread however small, scheduled.</summary>
    private RawFileHandle ReadInBackground(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        var file = new RawFileHandle(this, location, synchronous: false, inline: false);
        OperationScheduler.Schedule(file);
        return file;
    }

    private static T Scheduled<T>(T handle)
        where T : AssetOperation
    {
        OperationScheduler.Schedule(handle);
        return handle;
    }

    private byte[] ReadAudio(string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var handle = LoadRawFileSync(location);
        if (handle.Status != OperationStatus.Succeeded)
        {
            throw new AssetLoadException(location, handle.Error);
        }

        return handle.Bytes!;
    }
}
