/*
 * Checks FontFile against the shipped fonts and against bytes built here: which characters a font
 * covers, how one font is taken out of a collection, and how broken input ends. The shipped font
 * is the reference throughout. OneFontCollection wraps it into a collection, so both forms can be
 * compared, and Format12Map builds a bare character map from chosen groups. The broken cases start
 * from those well-formed bytes and overwrite a few fields, so a refusal can be traced to that one
 * change.
 */
namespace Engine.Tests;

public sealed class FontFileTests
{
    /// <summary>
    /// Resolved from the test's output folder, so the fonts must be copied there by the build.
    /// Other tests take this path's directory to reach the remaining fonts.
    /// </summary>
    private static readonly string ShippedFont = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "WenQuanYiMicroHei.ttf");

    [Theory]
    [InlineData("正在启动游戏 正在准备资源 正在初始化资源 正在检查网络 正在检查版本 正在检查更新列表")]
    [InlineData("正在创建下载 正在下载资源 下载成功 正在初始化热更 正在清理缓存 游戏加载成功")]
    [InlineData("文件数量:3/10 总大小:0.05 / 0.25 MB kB GB")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz 0123456789 .,:;!?%/()[]-+=")]
    public void TheShippedFontHasEveryGlyphTheLauncherShows(string text)
    {
        var coverage = FontFile.Coverage(FontFile.SingleFont(File.ReadAllBytes(ShippedFont)));

        // Runes are compared, not chars: a character above U+FFFF, such as an emoji, is two chars
        // in a string but one code point in the coverage. Listing what is missing makes a failure
        // name the characters.
        var missing = text.EnumerateRunes().Where(r => !coverage.Contains(r.Value)).Select(r => r.ToString()).ToList();

        Assert.Empty(missing);
    }

    [Fact]
    public void NotAFontCoversNothing()
    {
        // Neither input carries a usable table directory; the answer is an empty coverage, not an
        // exception, so a caller can skip such a file.
        Assert.Equal(0, FontFile.Coverage(new byte[64]).Count);
        Assert.Equal(0, FontFile.Coverage("not a font at all, just text"u8.ToArray()).Count);
    }

    [Theory]
    [InlineData("喵大厨·Zoë🐟")]
    [InlineData("😀😂😍👍🙏🎉🎁🐱🐶🐟🍣🍰⭐✨❤✔✖☀☁☂⚡⛄⚽🏆🔥💰💎📱⏰⌛")]
    public void TheShippedFontsTogetherHaveCommonEmoji(string text)
    {
        var coverages = Directory.GetFiles(Path.GetDirectoryName(ShippedFont)!, "*.ttf")
            .Select(f => FontFile.Coverage(FontFile.SingleFont(File.ReadAllBytes(f))))
            .ToList();

        // A character passes when at least one font in the folder has it, so no single font has to
        // cover the whole line.
        var missing = text.EnumerateRunes().Where(r => !coverages.Exists(c => c.Contains(r.Value))).Select(r => r.ToString()).ToList();

        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("WenQuanYiMicroHei.ttf")]
    [InlineData("SymbolaEmoji.ttf")]
    public void ReadingOnlyTheCharacterMapFromDiskFindsWhatTheWholeFileHas(string name)
    {
        var path = Path.Combine(Path.GetDirectoryName(ShippedFont)!, name);
        var whole = FontFile.Coverage(FontFile.SingleFont(File.ReadAllBytes(path)));

        var read = FontFile.ReadCoverage(path);

        // Guards the comparison below: two readers that both found nothing would otherwise agree
        // and pass.
        Assert.True(whole.Count > 1000, $"{name} has {whole.Count} characters");
        // Both numbers are compared because equal character counts could still be split into
        // ranges differently.
        Assert.Equal((whole.Count, whole.RangeCount), (read.Count, read.RangeCount));
    }

    [Fact]
    public void ReadingTheCharacterMapOfACollectionTakesItsFirstFont()
    {
        using var temp = new TempFolder();
        var single = File.ReadAllBytes(ShippedFont);
        var collection = OneFontCollection(single);

        var file = Path.Combine(temp.Path, "collection.ttc");
        File.WriteAllBytes(file, collection);

        Assert.Equal(FontFile.Coverage(single).Count, FontFile.ReadCoverage(file).Count);
        Assert.Equal(FontFile.Coverage(single).Count, FontFile.Coverage(FontFile.SingleFont(collection)).Count);
        // Four bytes hold the collection tag and nothing after it, neither a font count nor an
        // offset; the reader must answer with an empty coverage instead of running past the end.
        Assert.Equal(0, FontFile.ReadCoverage(temp.Write("short.ttf", "ttcf")).Count);
    }

    [Fact]
    public void AFontTakenOutOfACollectionReadsAsTheFontAndItsWholeFileChecksumHolds()
    {
        var single = File.ReadAllBytes(ShippedFont);
        var collection = OneFontCollection(single);

        var font = FontFile.FromCollection(collection, 0);

        Assert.Equal(FontFile.Coverage(single).Count, FontFile.Coverage(font).Count);
        uint sum = 0;
        // Adds the font up as big-endian 32-bit words, letting the sum wrap. The loop takes whole
        // words: with 10 bytes it would read at 0 and 4 and stop, since 8 + 4 exceeds 10.
        for (var i = 0; i + 4 <= font.Length; i += 4)
        {
            sum += System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(i));
        }

        // The OpenType format sets the adjustment field in the head table so that a whole font
        // file sums to this constant. Taking a font out moves its table offsets, so the sum holds
        // only if the field was worked out again.
        Assert.Equal(0xB1B0AFBAu, sum);
        Assert.Equal(font, FontFile.SingleFont(collection));
        // The collection holds one font, so index 1 is out of range, while a plain font is the
        // wrong kind of data at any index; the two failures have different exception types.
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFile.FromCollection(collection, 1));
        Assert.Throws<InvalidDataException>(() => FontFile.FromCollection(single, 0));
    }

    // A broken collection on the machine made the reader allocate a negative or huge size, an
    // OverflowException the font loader does not expect; it is refused as a table out of place.
    [Theory]
    [InlineData(0xFFFFFFF0u, false)]
    [InlineData(0x7FFFFFF0u, false)]
    [InlineData(0u, true)]
    public void ACollectionWhoseTablesLieOutsideItOrOverlapIsRefused(uint firstTableLength, bool everyTableNamesTheWholeFile)
    {
        var collection = OneFontCollection(File.ReadAllBytes(ShippedFont));
        // The font starts at 16, behind the collection header, and its table count lies 4 bytes
        // into it.
        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(collection.AsSpan(16 + 4));
        for (var t = 0; t < (everyTableNamesTheWholeFile ? tables : 1); t++)
        {
            // Table records follow the 12-byte font header, 16 bytes each: tag, checksum, offset
            // at 8, length at 12. Record 2 therefore starts at 16 + 12 + 32 = 60.
            var record = collection.AsSpan(16 + 12 + (16 * t));
            if (everyTableNamesTheWholeFile)
            {
                // Offset 0 with the full length keeps each table inside the file, so a check of
                // bounds alone would pass; together the tables claim the file's size many times
                // over.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(record[8..], 0);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)collection.Length);
            }
            else
            {
                // Read as a signed int, 0xFFFFFFF0 is -16, and 0x7FFFFFF0 stays positive but
                // reaches far past the end of the file. The pair covers both the negative and the
                // huge size.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(record[12..], firstTableLength);
            }
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => FontFile.SingleFont(collection));
    }

    // Groups of a broken character map that overlap, or start below zero, made the reader visit the
    // same characters again and again (a whole core for minutes on a fuzzed font of the machine).
    [Fact]
    public void ACharacterMapWhoseGroupsOverlapOrStartBelowZeroIsReadOnceAndWithinUnicode()
    {
        // Two groups each span all of Unicode, and the third runs from -5 to 5 when its start is
        // read as signed.
        var cmap = Format12Map((0, 0x10FFFF, 1), (0, 0x10FFFF, 1), (unchecked((int)0xFFFFFFFB), 5, 1));

        var mappings = FontFile.Mappings(cmap);

        // Unicode has 0x110000 code points, so a count above that means some were visited twice;
        // the first two groups alone would give double.
        Assert.InRange(mappings.Count, 1, 0x110000);
        Assert.DoesNotContain(mappings, m => m.Codepoint < 0);
    }

    /// <summary>
    /// Lays out a cmap table with one format 12 subtable: 12 bytes of header and encoding record,
    /// 16 of subtable header, then 12 per group. Three groups make 12 + 16 + 36 = 64 bytes. First
    /// is signed so that a caller can pass a start with its top bit set.
    /// </summary>
    private static byte[] Format12Map(params (int First, int Last, uint Glyph)[] groups)
    {
        var cmap = new byte[12 + 16 + (12 * groups.Length)];
        var span = cmap.AsSpan();
        // One encoding record, for platform 3 and encoding 10 (Windows, full Unicode), pointing at
        // the subtable at byte 12. The numbers are big-endian, as everywhere in a font file.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(span[2..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(span[4..], 3);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(span[6..], 10);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[8..], 12);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(span[12..], 12);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[24..], (uint)groups.Length);
        for (var g = 0; g < groups.Length; g++)
        {
            var at = 28 + (12 * g);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[at..], unchecked((uint)groups[g].First));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)groups[g].Last);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(span[(at + 8)..], groups[g].Glyph);
        }

        return cmap;
    }

    /// <summary>A collection holding <paramref name="single"/> as its only font.</summary>
    private static byte[] OneFontCollection(byte[] single)
    {
        var collection = new byte[12 + 4 + single.Length];
        "ttcf"u8.CopyTo(collection);
        // Single bytes suffice for these big-endian fields: byte 5 makes the major version 1, byte
        // 11 makes the font count 1.
        collection[5] = 1;
        collection[11] = 1;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), 16);
        single.CopyTo(collection.AsSpan(16));
        // Table offsets in a collection count from the start of the file.
        var tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(single.AsSpan(4));
        for (var t = 0; t < tables; t++)
        {
            // Position of record t's offset field. The font was copied 16 bytes in, so an offset
            // of 300 must become 316; without this each table would be read 16 bytes too early.
            var at = 16 + 12 + (16 * t) + 8;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(at), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(at)) + 16);
        }

        return collection;
    }
}
