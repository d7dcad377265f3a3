using System.Text;

namespace Assets;

/// <summary>
/// A raw file loaded by location: once succeeded, its bytes and its text (UTF-8). A file of at most
/// <see cref="InlineReadLimit"/> bytes is read and checked when the load starts, since that is quicker
/// than handing it to a background thread and noticing the result a frame later; larger files are read
/// in the background (and every file, for a load made ahead of its use, such as a sound effect's).
/// </summary>
public sealed class RawFileHandle : AssetOperation
{
    /// <summary>Largest stored file read at once when its load starts.</summary>
    public const long InlineReadLimit = 1024 * 1024;

    private readonly AssetPackage package;
    private readonly bool synchronous;
    private readonly bool inline;
    private ResolvedFile? file;
    private Task<byte[]>? work;
    private byte[]? bytes;
    private string? text;

    // A load made ahead of its use reads even a small file in the background, so no frame waits for it.
    internal RawFileHandle(AssetPackage package, string location, bool synchronous, bool inline = true)
    {
        ArgumentNullException.ThrowIfNull(location);
        this.package = package;
        this.synchronous = synchronous;
        this.inline = inline;
        Location = location;
    }

    public string Location { get; }

    /// <summary>The file's bytes once succeeded, else null.</summary>
    public byte[]? Bytes => Status == OperationStatus.Succeeded ? bytes : null;

    /// <summary>The file's text once succeeded, else null.</summary>
    public string? Text => Status == OperationStatus.Succeeded ? text ??= Decode(bytes!) : null;

    public byte[]? GetRawFileData() => Bytes;

    public string? GetRawFileText() => Text;

    internal override void Begin()
    {
        file = package.Resolve(Location, out var error);
        if (file is null)
        {
            Fail(error);
            return;
        }

        var decryption = package.Decryption;
        if (synchronous || (inline && file.Size is <= InlineReadLimit))
        {
            try
            {
                bytes = ContentFileReader.Read(file, decryption);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
            {
                Finish(e);
                return;
            }

            Succeed();
            return;
        }

        var f = file;
        work = Task.Run(() => ContentFileReader.Read(f, decryption));
    }

    internal override Task? BackgroundWork => work;

    internal override void Advance()
    {
        if (work is not { IsCompleted: true })
        {
            return;
        }

        if (work.IsFaulted)
        {
            Finish(work.Exception!.InnerException ?? work.Exception);
            return;
        }

        bytes = work.Result;
        Succeed();
    }

    private void Finish(Exception fault)
    {
        if (fault is InvalidDataException)
        {
            package.Invalidate(file!);
        }

        Fail($"Location \"{Location}\" of package {package.PackageName} could not be loaded", fault);
    }

    private static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
