/*
 * Drives FontLibrary through requests for text and checks which font files it ends up keeping,
 * using a folder of built-in fonts and a MachineFontIndex whose file list each test supplies. A
 * request is answered at once from fonts already held; other characters wait, and repeated Update
 * calls, made by Settle, bring in what the background search finds. Fonts are copies of the
 * shipped ones or tiny files made by OneCharacterFont, placed in a temporary folder that lasts for
 * one test.
 */
using System.Buffers.Binary;

namespace Engine.Tests;

/// <summary>Which fonts the renderer finds and keeps for characters; no window needed until glyphs are rasterised.</summary>
public sealed class FontLibraryTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void ACharacterNoBuiltInFontHasIsFoundInTheBackgroundAndOnlyTheFontsThatHaveOneAreKept()
    {
        // An empty built-in folder forces each requested character to be looked for among the
        // machine's fonts.
        var builtin = Directory.CreateDirectory(Path.Combine(temp.Path, "builtin")).FullName;
        var noise = temp.Write("machine/a-not-a-font.ttf", "not a font");
        var chinese = Copy("WenQuanYiMicroHei.ttf", "machine/b-chinese.ttf");
        var unused = Copy("SymbolaEmoji.ttf", "machine/c-emoji.ttf");
        var emoji = Copy("SymbolaEmoji.ttf", "machine/d-emoji-again.ttf");
        var listed = 0;
        // The delegate counts its calls, with Interlocked because the search runs on another
        // thread.
        using var library = new FontLibrary(builtin, new MachineFontIndex(() =>
        {
            Interlocked.Increment(ref listed);
            return [noise, chinese, unused, emoji];
        }));

        // U+0378 is an unassigned code point, standing for a character that none of the fonts has.
        library.Request("喵🐟\u0378");

        // Request itself loads nothing here: all three characters are waiting until Update is
        // called.
        Assert.Equal(0, library.FaceCount);
        Assert.Equal(3, library.WaitingCount);
        Assert.True(Settle(library));
        // One face for 喵 and one for 🐟. The second emoji file is a copy of the first and adds
        // nothing, and the text file is passed over.
        Assert.Equal(2, library.FaceCount);
        Assert.False(library.TryGlyph(0x0378, out _, out _));
        Assert.True(library.Advance(0x0378, 40) > 10, "a character no font has still takes room for its mark");

        library.Request("Zoë·大厨 \u200D\uFE0F");
        // The two kept fonts already answer this text, and the joiner and variation selector need
        // no glyph, so no new search starts and the list is still read once.
        Assert.Equal(0, library.WaitingCount);
        Assert.Equal(2, library.FaceCount);
        Assert.Equal(0, library.Advance(0xFE0F, 40));
        Assert.Equal(1, listed);
    }

    [Fact]
    public void TheMachineFontsAreLookedThroughOnlyForACharacterTheBuiltInFontsLack()
    {
        // Listing the machine's fonts would throw, and IsStarted is checked as well, since an
        // exception on a background thread might not reach the test.
        var index = new MachineFontIndex(() => throw new InvalidOperationException("the machine's fonts were listed"));
        using var library = new FontLibrary(Shipped, index);

        library.Request("喵大厨·Zoë🐟 正在检查版本 ✔☀⭐😀🎉");

        Assert.Equal(0, library.WaitingCount);
        Assert.False(library.Update());
        Assert.False(index.IsStarted);
    }

    [Fact]
    public void NoMoreMachineFontsAreKeptThanTheLimit()
    {
        var builtin = Directory.CreateDirectory(Path.Combine(temp.Path, "builtin")).FullName;
        var files = new List<string>();
        var text = new System.Text.StringBuilder();
        // Each font covers one private-use character of its own, so no font can stand in for
        // another and all of them would be wanted: three more than the limit.
        for (var i = 0; i < FontLibrary.MaxMachineFaces + 3; i++)
        {
            var file = Path.Combine(temp.Path, $"{i:00}.ttf");
            File.WriteAllBytes(file, OneCharacterFont(0xE000 + i));
            files.Add(file);
            text.Append((char)(0xE000 + i));
        }

        using var library = new FontLibrary(builtin, new MachineFontIndex(() => files));
        library.Request(text.ToString());

        // Settling also proves that the characters beyond the limit are given up; left waiting,
        // they would run Settle into its deadline.
        Assert.True(Settle(library));
        Assert.Equal(FontLibrary.MaxMachineFaces, library.FaceCount);
    }

    // A built-in font stays on disk and is read again for each atlas; a file gone or changed by then
    // must not reach the rasteriser, which trusts the table offsets read at start.
    [Theory]
    [InlineData("deleted")]
    [InlineData("cut short")]
    [InlineData("replaced by a longer file")]
    public void ABuiltInFontGoneOrChangedOnDiskIsLoggedAndItsCharactersDrawAsMarks(string change)
    {
        var builtin = Path.Combine(temp.Path, "builtin");
        var font = Copy("WenQuanYiMicroHei.ttf", "builtin/font.ttf");
        using var log = new LogCapture();
        using var library = new FontLibrary(builtin, new MachineFontIndex(() => []));
        library.Request("喵");
        Assert.Equal(1, library.FaceCount);

        var bytes = File.ReadAllBytes(font);
        switch (change)
        {
            case "deleted":
                File.Delete(font);
                break;
            case "cut short":
                File.WriteAllBytes(font, bytes[..4096]);
                break;
            default:
                // The original bytes stay intact in front of 4096 added zeros, so what gives the
                // change away here is the file's length, not damaged tables.
                File.WriteAllBytes(font, [.. bytes, .. new byte[4096]]);
                break;
        }

        // This is the step that needs the font's bytes again, so the file has to be changed before
        // it and after the library has accepted the font.
        library.Flush();

        Assert.False(library.TryGlyph('喵', out _, out _));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("font.ttf"));
    }

    /// <summary>A font file of nothing but a character map giving one character a glyph: enough for the index and the coverage check.</summary>
    private static byte[] OneCharacterFont(int codepoint)
    {
        // 68 bytes: font header 12, one table record 16, cmap header with encoding record 12, and
        // a format 12 subtable of 28.
        var font = new byte[12 + 16 + 12 + 28];
        var span = font.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], 1);
        "cmap"u8.CopyTo(span[12..]);
        // The record gives the table's place and size: the cmap starts at 28 and is 12 + 28 = 40
        // bytes long, ending exactly at the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(span[20..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(span[24..], 40);
        var cmap = span[28..];
        BinaryPrimitives.WriteUInt16BigEndian(cmap[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap[8..], 12);
        var table = cmap[12..];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table[4..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(table[12..], 1);
        // The single group starts and ends at the same code point and maps it to glyph 1; glyph 0
        // would mean a missing character.
        BinaryPrimitives.WriteUInt32BigEndian(table[16..], (uint)codepoint);
        BinaryPrimitives.WriteUInt32BigEndian(table[20..], (uint)codepoint);
        BinaryPrimitives.WriteUInt32BigEndian(table[24..], 1);
        return font;
    }

    /// <summary>
    /// Calls Update until no character waits, sleeping a millisecond each round so the background
    /// search gets time. Returns false after 30 seconds, so a stuck search fails the test instead
    /// of hanging it.
    /// </summary>
    private static bool Settle(FontLibrary library)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (library.WaitingCount > 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            library.Update();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Creates the target's folder first, because File.Copy does not, and returns the full path for
    /// use in a font list.
    /// </summary>
    private string Copy(string shipped, string relative)
    {
        var target = Path.Combine(temp.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(Shipped, shipped), target);
        return target;
    }
}
