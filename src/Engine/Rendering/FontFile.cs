using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The little of the TrueType/OpenType format the renderer needs: taking the first font out of a
/// collection (.ttc), finding a table, and the characters a font has glyphs for (its cmap).
/// </summary>
internal static class FontFile
{
    public const uint CmapTag = 0x636D6170; // 'cmap'

    /// <summary>Largest character map read; the biggest CJK fonts' are a few hundred kilobytes.</summary>
    public const int MaxCmapBytes = 4 * 1024 * 1024;

    private const uint CollectionTag = 0x74746366; // 'ttcf'

    private const uint HeadTag = 0x68656164; // 'head'

    /// <summary>A single-font file: the font itself, or the first font of a collection rebuilt as one file.</summary>
    public static byte[] SingleFont(byte[] data) => IsCollection(data) ? FromCollection(data, 0) : data;

    /// <summary>True when the data starts as a TrueType collection (.ttc).</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>
    /// Font <paramref name="index"/> of a TrueType collection (.ttc) rebuilt as a stand-alone file, which
    /// rasterisers that read a single font from the start of the file can load.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a collection.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The collection has no font <paramref name="index"/>, or a table lies outside the data.</exception>
    public static byte[] FromCollection(byte[] collection, int index)
    {
        if (collection.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(collection) != CollectionTag)
        {
            throw new InvalidDataException("not a TrueType collection (no 'ttcf' header)");
        }

        var count = BinaryPrimitives.ReadInt32BigEndian(collection.AsSpan(8));
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the collection holds {count} fonts");
        }

        var start = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(12 + (4 * index)));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(collection.AsSpan(start + 4));
        var headerLength = 12 + (16 * tables);
        long size = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = collection.AsSpan(start + 12 + (16 * t));
            long from = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (from + length > collection.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(collection), $"table {t} of font {index} lies outside the data");
            }

            size += (length + 3) & ~3L;
        }

        // The tables of one font do not overlap, so it is no larger than the collection and its padding;
        // a bigger sum is a file that names the same bytes many times.
        if (size > collection.Length + headerLength + (4L * tables))
        {
            throw new ArgumentOutOfRangeException(nameof(collection), $"the tables of font {index} overlap");
        }

        var result = new byte[size];
        collection.AsSpan(start, headerLength).CopyTo(result);
        var offset = headerLength;
        var headOffset = -1;
        for (var t = 0; t < tables; t++)
        {
            var record = start + 12 + (16 * t);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(record));
            var from = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(record + 12));
            collection.AsSpan(from, length).CopyTo(result.AsSpan(offset));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + (16 * t) + 8), (uint)offset);
            if (tag == HeadTag)
            {
                headOffset = offset;
            }

            offset += Align(length);
        }

        if (headOffset >= 0)
        {
            // The whole-file checksum changes with the layout; fix the head table's adjustment.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(headOffset + 8), 0);
            uint sum = 0;
            for (var i = 0; i + 4 <= result.Length; i += 4)
            {
                sum += BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(i));
            }

            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(headOffset + 8), 0xB1B0AFBA - sum);
        }

        return result;
    }

    /// <summary>The characters with a glyph in a single-font file; empty when the file cannot be read as a font.</summary>
    public static CodepointRanges Coverage(ReadOnlySpan<byte> font) =>
        TryFindTable(font, 0, CmapTag, out var offset, out var length) && offset + (long)length <= font.Length
            ? CoverageOfCmap(font.Slice(offset, length))
            : CodepointRanges.Empty;

    /// <summary>
    /// The characters with a glyph in a font file on disk (the first font of a collection), reading
    /// only its table directory and character map; empty when the file is not a font.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static CodepointRanges ReadCoverage(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.RandomAccess);
        Span<byte> head = stackalloc byte[16];
        if (file.ReadAtLeast(head, 16, throwOnEndOfStream: false) < 16)
        {
            return CodepointRanges.Empty;
        }

        var fontStart = BinaryPrimitives.ReadUInt32BigEndian(head) == CollectionTag ? BinaryPrimitives.ReadUInt32BigEndian(head[12..]) : 0;
        if (fontStart > file.Length - 12)
        {
            return CodepointRanges.Empty;
        }

        var directory = new byte[12 + (16 * 256)];
        file.Position = fontStart;
        var read = file.ReadAtLeast(directory, directory.Length, throwOnEndOfStream: false);
        if (!TryFindTable(directory.AsSpan(0, read), 0, CmapTag, out var offset, out var length) || length > MaxCmapBytes || offset + (long)length > file.Length)
        {
            return CodepointRanges.Empty;
        }

        var cmap = new byte[length];
        file.Position = offset;
        file.ReadExactly(cmap);
        return CoverageOfCmap(cmap);
    }

    /// <summary>Finds a table in the directory of the font that starts at <paramref name="fontStart"/>; offsets are from the start of the file.</summary>
    public static bool TryFindTable(ReadOnlySpan<byte> file, int fontStart, uint tag, out int offset, out int length)
    {
        offset = length = 0;
        if (file.Length < fontStart + 12)
        {
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(file[(fontStart + 4)..]);
        for (var t = 0; t < tables && fontStart + 12 + (16 * (t + 1)) <= file.Length; t++)
        {
            var record = file[(fontStart + 12 + (16 * t))..];
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == tag)
            {
                var at = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                var size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                if (at > int.MaxValue || size > int.MaxValue)
                {
                    return false;
                }

                (offset, length) = ((int)at, (int)size);
                return true;
            }
        }

        return false;
    }

    /// <summary>Every character of a character map ('cmap' table) with the glyph it maps to, glyph 0 (none) left out; empty when the table is malformed.</summary>
    public static List<(int Codepoint, int Glyph)> Mappings(ReadOnlySpan<byte> cmap)
    {
        var mappings = new List<(int, int)>();
        try
        {
            Read(cmap, mappings);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated or malformed table: whatever was read so far stands.
        }

        return mappings;
    }

    private static CodepointRanges CoverageOfCmap(ReadOnlySpan<byte> cmap)
    {
        var mappings = Mappings(cmap);
        var codepoints = new List<int>(mappings.Count);
        foreach (var (codepoint, _) in mappings)
        {
            codepoints.Add(codepoint);
        }

        return CodepointRanges.From(codepoints);
    }

    // A well-formed map visits each character once: its format 4 segments and format 12 groups do not
    // overlap. More than Unicode holds is a malformed map, which could otherwise loop for a long time.
    private const int MaxCharacters = 0x110000;

    private static void Read(ReadOnlySpan<byte> span, List<(int, int)> covered)
    {
        var budget = MaxCharacters;
        var count = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = 4 + (8 * i);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(span[entry..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(entry + 2)..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(entry + 4)..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            var rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            return;
        }

        if (BinaryPrimitives.ReadUInt16BigEndian(span[best..]) == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(span[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var group = best + 16 + (12 * g);
                var first = (int)BinaryPrimitives.ReadUInt32BigEndian(span[group..]);
                var last = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(group + 4)..]);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(span[(group + 8)..]);
                if (first < 0)
                {
                    continue;
                }

                for (var c = first; c <= last && c <= 0x10FFFF; c++)
                {
                    Spend(ref budget);
                    var g2 = glyph + (uint)(c - first);
                    if (g2 != 0 && g2 <= 0xFFFF)
                    {
                        covered.Add((c, (int)g2));
                    }
                }
            }

            return;
        }

        var segments = BinaryPrimitives.ReadUInt16BigEndian(span[(best + 6)..]) / 2;
        var ends = best + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var ranges = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + (2 * s))..]);
            int begin = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + (2 * s))..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + (2 * s))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + (2 * s))..]);
            for (var c = begin; c <= end && c != 0xFFFF; c++)
            {
                Spend(ref budget);
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + (2 * s) + rangeOffset + (2 * (c - begin)))..]);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    covered.Add((c, glyph));
                }
            }
        }
    }

    private static void Spend(ref int budget)
    {
        if (--budget < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(budget), "the character map visits more characters than Unicode holds");
        }
    }

    private static int Align(int length) => (length + 3) & ~3;
}
