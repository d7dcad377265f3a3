using Engine.Audio;

namespace Assets;

/// <summary>A music loaded ahead of its use (<see cref="AssetPackage.LoadMusicAsync"/>).</summary>
public sealed class MusicHandle : AudioFileHandle<Music>
{
    internal MusicHandle(string location, RawFileHandle file)
        : base(location, file, "Music")
    {
    }

    /// <summary>The music once succeeded, else null.</summary>
    public Music? Music => Sound;

    private protected override Music Make(byte[] bytes, string location) => Music.FromBytes(bytes, location);
}
