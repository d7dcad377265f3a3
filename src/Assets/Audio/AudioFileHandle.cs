namespace Assets;

/// <summary>
/// A sound loaded by location through the package manager: its file read (and checked and
/// unscrambled) in the background, whatever its size, and the sound made from its bytes on the main
/// thread. Succeeds with its <see cref="Sound"/>, which the caller owns and disposes; fails for a
/// missing or unreadable file or one the sound cannot be made of.
/// </summary>
/// <typeparam name="T">The kind of sound made of the file.</typeparam>
public abstract class AudioFileHandle<T> : AssetOperation
    where T : class, IDisposable
{
    private readonly RawFileHandle file;
    private readonly string kind;

    private protected AudioFileHandle(string location, RawFileHandle file, string kind)
    {
        Location = location;
        this.file = file;
        this.kind = kind;
    }

    public string Location { get; }

    /// <summary>The sound once succeeded, else null.</summary>
    public T? Sound { get; private set; }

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
            Sound = Make(file.Bytes!, Location);
        }
        catch (InvalidDataException e)
        {
            Fail($"{kind} \"{Location}\" could not be made", e);
            return;
        }

        Succeed();
    }

    private protected abstract T Make(byte[] bytes, string location);
}
