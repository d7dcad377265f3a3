namespace Engine;

/// <summary>
/// A font file ready for the renderer: the characters it has glyphs for, and where its bytes are. A
/// built-in single-font file stays on disk and is mapped only while an atlas is rasterised from it (a
/// CJK face is megabytes whose glyphs lie all over the file); other fonts are held in memory.
/// </summary>
internal sealed class LoadedFont
{
    private readonly string? path;
    private readonly long length;
    private readonly byte[]? data;

    private LoadedFont(string name, string? path, byte[]? data, CodepointRanges coverage)
    {
        Name = name;
        this.path = path;
        this.data = data;
        length = path is null ? data!.Length : new FileInfo(path).Length;
        Coverage = coverage;
    }

    public string Name { get; }

    public CodepointRanges Coverage { get; }

    /// <summary>
    /// Reads a font file (the first font of a collection), left on disk when <paramref name="onDisk"/>
    /// and it is a single font; null, with a warning, when it cannot be read or has no characters.
    /// </summary>
    public static LoadedFont? TryRead(string file, bool onDisk)
    {
        try
        {
            if (onDisk && !StartsAsCollection(file))
            {
                var coverage = FontFile.ReadCoverage(file);
                return coverage.Count == 0 ? null : new LoadedFont(Path.GetFileName(file), Path.GetFullPath(file), null, coverage);
            }

            var bytes = FontFile.SingleFont(File.ReadAllBytes(file));
            var inMemory = FontFile.Coverage(bytes);
            return inMemory.Count == 0 ? null : new LoadedFont(Path.GetFileName(file), null, bytes, inMemory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"The font {file} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The font's bytes at a fixed address until disposed.</summary>
    /// <exception cref="IOException">A font left on disk can no longer be read, or is not the file it was.</exception>
    /// <exception cref="UnauthorizedAccessException">A font left on disk may no longer be read.</exception>
    public FontBytes Open()
    {
        if (path is null)
        {
            return FontBytes.Hold(data!);
        }

        // The rasteriser trusts the offsets of the tables read at start; a file of another size is not that font.
        var bytes = FontBytes.Map(path);
        if (bytes.Length != length)
        {
            bytes.Dispose();
            throw new IOException($"{path} changed on disk ({length} bytes at start, {bytes.Length} now).");
        }

        return bytes;
    }

    private static bool StartsAsCollection(string file)
    {
        Span<byte> head = stackalloc byte[16];
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && FontFile.IsCollection(head);
    }
}
