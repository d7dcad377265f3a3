/*
 * Rebuilds a font from only the glyphs and tables that a chosen set of characters needs. Make
 * reads the source through Directory and Table, picks the characters, follows composite glyphs to
 * their parts, and writes new glyph data with matching offsets. Cmap then builds the character
 * map, and Write lays the tables out and computes the checksums. Nothing is renumbered, so tables
 * indexed by glyph can be copied as they are. The source array is only read; a table to be changed
 * is copied first.
 */
using System.Buffers.Binary;
using System.Globalization;
using Engine;

namespace FontTool;

/// <summary>
/// Cuts a TrueType font (glyph outlines in 'glyf') down to the characters in some ranges, leaving
/// out those another font has already: glyph numbers stay as they are, glyphs no kept character
/// needs become empty, and the tables a rasteriser without hinting or shaping does not read (hinting
/// programs, positioning and substitution, glyph names) are dropped. The result has one character
/// map (Unicode, format 12) holding exactly the kept characters.
/// </summary>
internal static class Subset
{
    /// <summary>
    /// Each of these must exist in the source, or Table throws. The order here does not matter,
    /// because Make puts the tables into a sorted dictionary.
    /// </summary>
    private static readonly string[] KeptTables = ["OS/2", "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp", "name", "post"];

    /// <summary>Parses "2190-21FF,1F300-1F6FF,3030" (hexadecimal) into inclusive ranges.</summary>
    public static List<(int First, int Last)> ParseRanges(string text)
    {
        // Empty text gives an empty list, which keeps no characters. Ranges may overlap or come in
        // any order, since Make only asks whether some range holds a character.
        var ranges = new List<(int, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A single value has one end that serves as both: "3030" gives (0x3030, 0x3030), as
            // ends[0] and ends[^1] are the same element.
            var ends = part.Split('-');
            if (ends.Length > 2
                || !int.TryParse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var first)
                || !int.TryParse(ends[^1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var last)
                || first > last)
            {
                throw new FormatException($"\"{part}\" is not a hexadecimal character or range such as 1F300-1F6FF");
            }

            ranges.Add((first, last));
        }

        return ranges;
    }

    public static byte[] Make(byte[] font, List<(int First, int Last)> ranges, Func<int, bool> alreadyCovered)
    {
        var tables = Directory(font);
        var head = Table(font, tables, "head");
        var glyphCount = BinaryPrimitives.ReadUInt16BigEndian(Table(font, tables, "maxp")[4..]);
        // Decides how 'loca' is read: 4-byte offsets when the field is 1, otherwise 2-byte offsets
        // stored as half their value.
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) == 1;
        // Copied to an array because the local function Start cannot capture a span.
        var loca = Table(font, tables, "loca").ToArray();
        var glyf = Table(font, tables, "glyf");
        // A short entry of 150 means byte 300. 'loca' has one entry more than there are glyphs, so
        // Start(g + 1) gives the end of the last glyph too.
        int Start(int g) => longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(4 * g)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(loca.AsSpan(2 * g));

        var kept = new List<(int Codepoint, int Glyph)>();
        foreach (var (codepoint, glyph) in FontFile.Mappings(Table(font, tables, "cmap")))
        {
            if (glyph < glyphCount && ranges.Exists(r => codepoint >= r.First && codepoint <= r.Last) && !alreadyCovered(codepoint))
            {
                kept.Add((codepoint, glyph));
            }
        }

        // Cmap relies on ascending characters, both to join neighbours into groups and to write
        // the groups in the order format 12 demands.
        kept.Sort();
        // Glyph 0 is what a rasteriser draws for an unmapped character, so it stays even when no
        // kept character uses it.
        var needed = new HashSet<int> { 0 };
        var pending = new Stack<int>();
        foreach (var (_, glyph) in kept)
        {
            pending.Push(glyph);
        }

        while (pending.Count > 0)
        {
            var g = pending.Pop();
            // Add returns false for a glyph handled before, which stops repeated work and endless
            // loops between composites. Glyph 0 is in the set from the start, so it is exempt and
            // its parts are still followed if it is popped.
            if (!needed.Add(g) && g != 0)
            {
                continue;
            }

            foreach (var component in Components(glyf[Start(g)..Start(g + 1)]))
            {
                if (!needed.Contains(component))
                {
                    pending.Push(component);
                }
            }
        }

        using var newGlyf = new MemoryStream();
        var newLoca = new byte[4 * (glyphCount + 1)];
        // Each glyph gets an offset, kept or not. One that is left out writes no data, so its
        // offset equals the next one's, which is how 'loca' marks an empty glyph.
        for (var g = 0; g < glyphCount; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(4 * g), (uint)newGlyf.Length);
            if (needed.Contains(g))
            {
                newGlyf.Write(WithoutInstructions(glyf[Start(g)..Start(g + 1)]));
                // Padding keeps each glyph on a 4-byte boundary: 37 bytes of outline take 40.
                while (newGlyf.Length % 4 != 0)
                {
                    newGlyf.WriteByte(0);
                }
            }
        }

        // The extra last entry closes the final glyph; without it the length of that glyph would
        // be unknown.
        BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(4 * glyphCount), (uint)newGlyf.Length);
        var newHead = head.ToArray();
        // Must agree with newLoca, which is written with 4-byte offsets whatever the source used.
        BinaryPrimitives.WriteInt16BigEndian(newHead.AsSpan(50), 1);
        // The 32-byte header is enough for version 3.0, which says that the table holds no glyph
        // names.
        var post = Table(font, tables, "post")[..32].ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(post, 0x00030000);

        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var tag in KeptTables)
        {
            output[tag] = tag switch
            {
                "cmap" => Cmap(kept),
                "glyf" => newGlyf.ToArray(),
                "loca" => newLoca,
                "head" => newHead,
                "post" => post,
                _ => Table(font, tables, tag).ToArray(),
            };
        }

        return Write(output);
    }

    /// <summary>The glyphs a composite glyph is made of; none for a simple or empty glyph.</summary>
    private static List<int> Components(ReadOnlySpan<byte> glyph)
    {
        var components = new List<int>();
        // A negative contour count marks a composite. The 10 bytes are the fixed glyph header:
        // that count and the bounding box.
        if (glyph.Length < 10 || BinaryPrimitives.ReadInt16BigEndian(glyph) >= 0)
        {
            return components;
        }

        var at = 10;
        int flags;
        do
        {
            flags = BinaryPrimitives.ReadUInt16BigEndian(glyph[at..]);
            components.Add(BinaryPrimitives.ReadUInt16BigEndian(glyph[(at + 2)..]));
            // A record is flags, glyph number and two arguments, as words or bytes, then an
            // optional scale of 2, 4 or 8 bytes. With flags 0x0029 the step is 4 + 4 + 2 = 10, so
            // a record at 10 is followed by one at 20.
            at += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
            at += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
        }
        while ((flags & 0x0020) != 0);
        return components;
    }

    /// <summary>A simple glyph without its hinting instructions; composite and empty glyphs unchanged.</summary>
    private static byte[] WithoutInstructions(ReadOnlySpan<byte> glyph)
    {
        if (glyph.Length < 10)
        {
            return glyph.ToArray();
        }

        var contours = BinaryPrimitives.ReadInt16BigEndian(glyph);
        if (contours < 0)
        {
            return glyph.ToArray();
        }

        // The instruction length follows the 2-byte end point of each contour. With 2 contours it
        // is at 14; with 20 instruction bytes, the data from 36 on moves to 16. The length field
        // in the result is never written and so stays zero.
        var lengthAt = 10 + (2 * contours);
        var instructions = BinaryPrimitives.ReadUInt16BigEndian(glyph[lengthAt..]);
        var result = new byte[glyph.Length - instructions];
        glyph[..lengthAt].CopyTo(result);
        glyph[(lengthAt + 2 + instructions)..].CopyTo(result.AsSpan(lengthAt + 2));
        return result;
    }

    private static byte[] Cmap(List<(int Codepoint, int Glyph)> kept)
    {
        var groups = new List<(int First, int Last, int Glyph)>();
        foreach (var (codepoint, glyph) in kept)
        {
            // A group grows only while character and glyph both advance by one. 2600→40, 2601→41,
            // 2602→50 gives two groups: 2600-2601 from glyph 40, and 2602 alone at glyph 50.
            if (groups.Count > 0 && groups[^1].Last + 1 == codepoint && groups[^1].Glyph + (codepoint - groups[^1].First) == glyph)
            {
                groups[^1] = (groups[^1].First, codepoint, groups[^1].Glyph);
            }
            else
            {
                groups.Add((codepoint, codepoint, glyph));
            }
        }

        // 12 bytes of table header with one encoding record, 16 of subtable header, then 12 per
        // group: two groups take 52. Fields not written below, such as version and language, are
        // meant to be zero.
        var table = new byte[12 + 16 + (12 * groups.Count)];
        var span = table.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(span[2..], 1);
        // Platform 3 with encoding 10 is Windows with full Unicode, which allows characters above
        // FFFF.
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(span[8..], 12);
        var sub = span[12..];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], (uint)(16 + (12 * groups.Count)));
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], (uint)groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            var g = sub[(16 + (12 * i))..];
            BinaryPrimitives.WriteUInt32BigEndian(g, (uint)groups[i].First);
            BinaryPrimitives.WriteUInt32BigEndian(g[4..], (uint)groups[i].Last);
            BinaryPrimitives.WriteUInt32BigEndian(g[8..], (uint)groups[i].Glyph);
        }

        return table;
    }

    private static Dictionary<string, (int Offset, int Length)> Directory(byte[] font)
    {
        if (font.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(font) is not (0x00010000 or 0x74727565))
        {
            throw new InvalidDataException("not a TrueType font with glyph outlines (a collection needs 'extract' first; CFF fonts are not supported)");
        }

        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var t = 0; t < count; t++)
        {
            // Records are 16 bytes: tag, checksum, offset from the start of the file, length. The
            // source checksum is not looked at, and a repeated tag keeps its last record.
            var record = font.AsSpan(12 + (16 * t));
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
        }

        return tables;
    }

    /// <summary>
    /// Returns a view into the font array, not a copy, so a caller must call ToArray before
    /// changing anything.
    /// </summary>
    private static ReadOnlySpan<byte> Table(byte[] font, Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var t)
            ? font.AsSpan(t.Offset, t.Length)
            : throw new InvalidDataException($"the font has no '{tag}' table");

    /// <summary>
    /// Needs a "head" entry and ordinal key order, since readers may search the directory by tag.
    /// </summary>
    private static byte[] Write(SortedDictionary<string, byte[]> tables)
    {
        var count = tables.Count;
        var header = 12 + (16 * count);
        var size = header;
        foreach (var data in tables.Values)
        {
            size += (data.Length + 3) & ~3;
        }

        var result = new byte[size];
        var span = result.AsSpan();
        // Finds the largest power of two within the table count, for the directory's binary search
        // fields. Ten tables give power 8 and log 3, hence 128, 3 and (10 - 8) * 16 = 32.
        var power = 1;
        var log = 0;
        while (power * 2 <= count)
        {
            power *= 2;
            log++;
        }

        BinaryPrimitives.WriteUInt32BigEndian(span, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)count);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)(power * 16));
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)((count - power) * 16));
        var offset = header;
        var record = 12;
        var headAt = -1;
        foreach (var (tag, data) in tables)
        {
            System.Text.Encoding.ASCII.GetBytes(tag, span[record..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(record + 4)..], Checksum(data));
            BinaryPrimitives.WriteUInt32BigEndian(span[(record + 8)..], (uint)offset);
            // The true length is recorded, while the offset advances by the padded one.
            BinaryPrimitives.WriteUInt32BigEndian(span[(record + 12)..], (uint)data.Length);
            data.CopyTo(span[offset..]);
            if (tag == "head")
            {
                headAt = offset;
            }

            offset += (data.Length + 3) & ~3;
            record += 16;
        }

        // The head table's checksum is taken with its adjustment at zero; the adjustment makes the file's sum come out right.
        BinaryPrimitives.WriteUInt32BigEndian(span[(headAt + 8)..], 0);
        // Replaces the sum from the loop, which still included the source's adjustment. It has to
        // be in place before the next line, as the directory is part of the whole file's sum.
        BinaryPrimitives.WriteUInt32BigEndian(span[(12 + (16 * IndexOf(tables, "head")) + 4)..], Checksum(span.Slice(headAt, tables["head"].Length)));
        BinaryPrimitives.WriteUInt32BigEndian(span[(headAt + 8)..], 0xB1B0AFBA - Checksum(result));
        return result;
    }

    /// <summary>
    /// The position in key order is also the position of the table's directory record, because
    /// Write walks the same dictionary.
    /// </summary>
    private static int IndexOf(SortedDictionary<string, byte[]> tables, string tag)
    {
        var i = 0;
        foreach (var key in tables.Keys)
        {
            if (key == tag)
            {
                return i;
            }

            i++;
        }

        return -1;
    }

    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        Span<byte> word = stackalloc byte[4];
        for (var i = 0; i < data.Length; i += 4)
        {
            // Cleared each time so that a short last word is padded with zeros, not with bytes of
            // the word before. The bytes 00 00 00 01 02 sum to 1 + 0x02000000.
            word.Clear();
            data[i..Math.Min(i + 4, data.Length)].CopyTo(word);
            sum += BinaryPrimitives.ReadUInt32BigEndian(word);
        }

        return sum;
    }
}
