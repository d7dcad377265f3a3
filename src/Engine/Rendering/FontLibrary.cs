using Raylib_cs;

namespace Engine;

/// <summary>
/// Glyphs for the window's texts. Fonts come from the built-in resources' Fonts folder first, then
/// from the machine's font folders for characters those lack. Each font's glyph atlas holds only
/// the characters seen so far and is rebuilt when a text brings new ones, so any text can be shown
/// without rasterising a whole CJK font up front.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Pixel size the atlases are rasterised at; texts are scaled from it.</summary>
    public const int BaseSize = 48;

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    private readonly List<FontFace> faces = [];
    private readonly Dictionary<int, FontFace?> faceOf = [];
    private readonly Queue<string> machineFonts = new();
    private bool machineFontsListed;

    public FontLibrary(string builtinFontFolder)
    {
        if (Directory.Exists(builtinFontFolder))
        {
            var files = Directory.GetFiles(builtinFontFolder);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (IsFontFile(file))
                {
                    TryAddFace(file);
                }
            }
        }
    }

    /// <summary>Makes the characters of a text ready; cheap when they are all known already.</summary>
    public void Request(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c < 32 || faceOf.ContainsKey(c))
            {
                continue;
            }

            var face = FindFace(c);
            faceOf[c] = face;
            face?.Add(c);
        }
    }

    /// <summary>Rebuilds the atlases that gained characters since the last call.</summary>
    public void Flush()
    {
        foreach (var face in faces)
        {
            face.Rebuild();
        }
    }

    /// <summary>The font and glyph index for a character, or false when no font has it.</summary>
    public bool TryGlyph(int codepoint, out Font font, out int index)
    {
        if (faceOf.TryGetValue(codepoint, out var face) && face is not null && face.IndexOf.TryGetValue(codepoint, out index))
        {
            font = face.Font;
            return true;
        }

        font = default;
        index = -1;
        return false;
    }

    /// <summary>Horizontal advance of a character at a pixel size.</summary>
    public unsafe float Advance(int codepoint, float size)
    {
        if (!TryGlyph(codepoint, out var font, out var index))
        {
            return codepoint == '\t' ? size * 2 : size * 0.5f;
        }

        var advance = font.Glyphs[index].AdvanceX;
        return (advance == 0 ? font.Recs[index].Width : advance) * size / font.BaseSize;
    }

    /// <summary>Draws a character with its top-left line corner at a pixel position.</summary>
    public unsafe void Draw(int codepoint, System.Numerics.Vector2 position, float size, Raylib_cs.Color tint)
    {
        if (!TryGlyph(codepoint, out var font, out var index) || codepoint == ' ')
        {
            return;
        }

        var scale = size / font.BaseSize;
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        var pad = font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var target = new Rectangle(
            position.X + ((glyph.OffsetX - pad) * scale),
            position.Y + ((glyph.OffsetY - pad) * scale),
            source.Width * scale,
            source.Height * scale);
        Raylib.DrawTexturePro(font.Texture, source, target, System.Numerics.Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (var face in faces)
        {
            face.Dispose();
        }

        faces.Clear();
        faceOf.Clear();
    }

    private FontFace? FindFace(int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.Coverage.Contains(codepoint))
            {
                return face;
            }
        }

        // Only a character no loaded font has sends us looking through the machine's fonts.
        ListMachineFonts();
        while (machineFonts.Count > 0)
        {
            if (TryAddFace(machineFonts.Dequeue()) is { } added && added.Coverage.Contains(codepoint))
            {
                return added;
            }
        }

        return null;
    }

    private FontFace? TryAddFace(string file)
    {
        try
        {
            var data = FontFile.SingleFont(File.ReadAllBytes(file));
            var coverage = FontFile.Coverage(data);
            if (coverage.Count == 0)
            {
                return null;
            }

            var face = new FontFace(Path.GetFileName(file), data, coverage);
            faces.Add(face);
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"The font {file} cannot be read: {e.Message}");
            return null;
        }
    }

    private void ListMachineFonts()
    {
        if (machineFontsListed)
        {
            return;
        }

        machineFontsListed = true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders = OperatingSystem.IsWindows()
            ? [Environment.GetFolderPath(Environment.SpecialFolder.Fonts)]
            : OperatingSystem.IsMacOS()
                ? ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library/Fonts")]
                : ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts")];
        var found = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    if (IsFontFile(file))
                    {
                        found.Add(file);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The font folder {folder} cannot be listed: {e.Message}");
            }
        }

        found.Sort(StringComparer.Ordinal);
        foreach (var file in found)
        {
            machineFonts.Enqueue(file);
        }
    }

    private static bool IsFontFile(string file)
    {
        foreach (var extension in FontExtensions)
        {
            if (file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One font file: its data, which characters it has, and the atlas of those requested so far.</summary>
    private sealed class FontFace(string name, byte[] data, HashSet<int> coverage) : IDisposable
    {
        private readonly List<int> codepoints = [];
        private bool dirty;
        private bool loaded;

        public string Name { get; } = name;

        public HashSet<int> Coverage { get; } = coverage;

        public Font Font { get; private set; }

        public Dictionary<int, int> IndexOf { get; } = [];

        public void Add(int codepoint)
        {
            codepoints.Add(codepoint);
            dirty = true;
        }

        public unsafe void Rebuild()
        {
            if (!dirty)
            {
                return;
            }

            dirty = false;
            Unload();
            var font = Raylib.LoadFontFromMemory(".ttf", data, BaseSize, [.. codepoints], codepoints.Count);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                EngineLog.Warning($"The font {Name} could not be rasterised.");
                return;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Font = font;
            loaded = true;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                IndexOf[font.Glyphs[i].Value] = i;
            }
        }

        public void Dispose() => Unload();

        private void Unload()
        {
            if (loaded)
            {
                Raylib.UnloadFont(Font);
                loaded = false;
            }

            IndexOf.Clear();
        }
    }
}
