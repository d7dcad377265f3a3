using Engine.Audio;

namespace Assets;

/// <summary>
/// A sound effect loaded by location through the package manager: its file read (and checked and
/// unscrambled) in the background, whatever its size, and the effect made on the main thread. Succeeds
/// with its <see cref="Effect"/>, which the caller owns and disposes; fails for a missing or unreadable
/// file or one that is no sound an effect can be made of.
/// </summary>
public sealed class SoundEffectHandle : AssetOperation
{
    private readonly RawFileHandle file;

    internal SoundEffectHandle(string location, RawFileHandle file)
    {
        Location = location;
        this.file = file;
    }

    public string Location { get; }

    /// <summary>The effect once succeeded, else null.</summary>
    public SoundEffect? Effect { get; private set; }

    internal override void Begin() => Advance();

    internal override void Advance()
    {
        if (!file.IsDone)
        {
            return;
        }

        if (file.Status != OperationStatus.Succeeded)
        {
            // The file's own operation has logged why.
            FailQuietly(file.Error);
            return;
        }

        try
        {
            Effect = SoundEffect.FromBytes(file.Bytes!, Location);
        }
        catch (InvalidDataException e)
        {
            Fail($"Sound effect \"{Location}\" could not be made", e);
            return;
        }

        Succeed();
    }
}
