using Engine.Audio;

namespace Assets;

/// <summary>A sound effect loaded ahead of its use (<see cref="AssetPackage.LoadSoundEffectAsync"/>).</summary>
public sealed class SoundEffectHandle : AudioFileHandle<SoundEffect>
{
    internal SoundEffectHandle(string location, RawFileHandle file)
        : base(location, file, "Sound effect")
    {
    }

    /// <summary>The effect once succeeded, else null.</summary>
    public SoundEffect? Effect => Sound;

    private protected override SoundEffect Make(byte[] bytes, string location) => SoundEffect.FromBytes(bytes, location);
}
