using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The little of the TrueType/OpenType format the renderer needs: taking the first font out of a
/// collection (.ttc), and the set of characters a font has glyphs for (its cmap).
/// </summary>
internal static class FontFile
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint CmapTag = 0x636D6170; // 'cmap'

    /// <summary>A single-font file: the font itself, or the first font of a collection rebuilt as one file.</summary>
    public static byte[] SingleFont(byte[] data)
    {
        if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data) != CollectionTag)
        {
            return data;
        }

        var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        var headerLength = 12 + (16 * tables);
        var size = headerLength;
        for (var t = 0; t < tables; t++)
        {
            size += Align((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + 12 + (16 * t) + 12)));
        }

        var result = new byte[size];
        data.AsSpan(start, headerLength).CopyTo(result);
        var offset = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = start + 12 + (16 * t);
            var from = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            data.AsSpan(from, length).CopyTo(result.AsSpan(offset));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + (16 * t) + 8), (uint)offset);
            offset += Align(length);
        }

        return result;
    }

    /// <summary>The characters with a glyph in a single-font file; empty when the file cannot be read as a font.</summary>
    public static HashSet<int> Coverage(byte[] font)
    {
        var covered = new HashSet<int>();
        try
        {
            Read(font, covered);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated or malformed table: whatever was read so far stands.
        }

        return covered;
    }

    private static void Read(byte[] font, HashSet<int> covered)
    {
        var span = font.AsSpan();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var cmap = -1;
        for (var t = 0; t < tables; t++)
        {
            var record = 12 + (16 * t);
            if (BinaryPrimitives.ReadUInt32BigEndian(span[record..]) == CmapTag)
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
                break;
            }
        }

        if (cmap < 0)
        {
            return;
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = cmap + 4 + (8 * i);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(span[entry..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(entry + 2)..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(entry + 4)..]);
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
                for (var c = first; c <= last && c <= 0x10FFFF; c++)
                {
                    if (glyph + (uint)(c - first) != 0)
                    {
                        covered.Add(c);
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
                    covered.Add(c);
                }
            }
        }
    }

    private static int Align(int length) => (length + 3) & ~3;
}
