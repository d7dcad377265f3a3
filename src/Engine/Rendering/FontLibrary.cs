using Raylib_cs;

namespace Engine;

/// <summary>
/// Glyphs for the window's texts. Fonts come from the built-in resources' Fonts folder first, then
/// from the machine's fonts for characters those lack. Each font's glyph atlas holds only the
/// characters seen so far and is rebuilt when a text brings new ones, so any text can be shown
/// without rasterising a whole CJK font up front.
/// A character no built-in font has is looked up in an index of the machine's fonts that is built
/// in the background on first need; the font that has it is then read in the background too, and
/// only such fonts are kept. Until then, and for good when no font has it, the character draws as
/// a replacement mark.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Pixel size the atlases are rasterised at; texts are scaled from it.</summary>
    public const int BaseSize = 48;

    /// <summary>Most machine fonts kept at once; characters that would need another draw as the replacement mark.</summary>
    public const int MaxMachineFaces = 8;

    private readonly List<FontFace> faces = [];
    private readonly Dictionary<int, FontFace?> faceOf = [];
    private readonly HashSet<int> waiting = [];
    private readonly HashSet<string> machineFiles = new(StringComparer.Ordinal);
    private readonly MachineFontIndex machineFonts;
    private Task<List<LoadedFont>>? loading;

    public FontLibrary(string builtinFontFolder)
        : this(builtinFontFolder, new MachineFontIndex(MachineFontIndex.SystemFontFiles))
    {
    }

    public FontLibrary(string builtinFontFolder, MachineFontIndex machineFonts)
    {
        this.machineFonts = machineFonts;
        foreach (var font in BuiltinFontFiles.Take(builtinFontFolder))
        {
            faces.Add(new FontFace(font));
        }
    }

    /// <summary>Characters waiting for the machine's fonts to be looked through or read.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>How many fonts are loaded, built-in ones included.</summary>
    public int FaceCount => faces.Count;

    /// <summary>Makes the characters of a text ready, or starts finding them; cheap when they are all known already.</summary>
    public void Request(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c < 32 || IsInvisible(c) || faceOf.ContainsKey(c) || waiting.Contains(c))
            {
                continue;
            }

            if (CoveringFace(c) is { } face)
            {
                faceOf[c] = face;
                face.Add(c);
                continue;
            }

            // Only a character no loaded font has sends us to the machine's fonts, off the frame.
            waiting.Add(c);
            machineFonts.Start();
        }
    }

    /// <summary>
    /// Takes up, without waiting, what the background work has found since the last call; true when
    /// characters changed font (their atlases then need <see cref="Flush"/>). Called every frame.
    /// </summary>
    public bool Update()
    {
        if (waiting.Count == 0 || !machineFonts.IsReady)
        {
            return false;
        }

        if (loading is not null)
        {
            if (!loading.IsCompleted)
            {
                return false;
            }

            if (loading.IsCompletedSuccessfully)
            {
                foreach (var font in loading.Result)
                {
                    faces.Add(new FontFace(font));
                }
            }
            else if (loading.Exception is { } fault)
            {
                // Characters waiting for these fonts draw as replacement marks; the fault is not hidden.
                EngineLog.Error(fault);
            }

            loading = null;
        }

        var changed = false;
        var files = new List<string>();
        foreach (var c in waiting)
        {
            var face = CoveringFace(c);
            if (face is null && NeedsReading(c, files))
            {
                continue;
            }

            // Found, or known to be in no font that may still be read.
            faceOf[c] = face;
            face?.Add(c);
            changed = true;
        }

        waiting.RemoveWhere(faceOf.ContainsKey);
        if (files.Count > 0)
        {
            StartLoading(files);
        }

        return changed;
    }

    /// <summary>Rebuilds the atlases that gained characters since the last call.</summary>
    public void Flush()
    {
        foreach (var face in faces)
        {
            face.Rebuild();
        }
    }

    /// <summary>The font and glyph index for a character, or false when no font has it (yet).</summary>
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
            return codepoint switch
            {
                '\t' => size * 2,
                ' ' => size * 0.3f,
                < 32 => 0,
                _ when IsInvisible(codepoint) => 0,
                _ => ReplacementMark.Advance(size),
            };
        }

        var advance = font.Glyphs[index].AdvanceX;
        return (advance == 0 ? font.Recs[index].Width : advance) * size / font.BaseSize;
    }

    /// <summary>Draws a character with its top-left line corner at a pixel position; a character no font has draws as the replacement mark.</summary>
    public unsafe void Draw(int codepoint, System.Numerics.Vector2 position, float size, Raylib_cs.Color tint)
    {
        if (codepoint <= ' ' || IsInvisible(codepoint))
        {
            return;
        }

        if (!TryGlyph(codepoint, out var font, out var index))
        {
            ReplacementMark.Draw(position, size, tint);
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
        DrawList.Glyph(font.Texture, source, target, tint);
    }

    public void Dispose()
    {
        foreach (var face in faces)
        {
            face.Dispose();
        }

        faces.Clear();
        faceOf.Clear();
        waiting.Clear();
    }

    /// <summary>Characters that take no room and draw nothing: joiners, direction marks, variation selectors, tags.</summary>
    internal static bool IsInvisible(int c) =>
        c is 0xAD or 0x34F or 0xFEFF
        || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E
        || c is >= 0x2060 and <= 0x2064
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xE0000 and <= 0xE0FFF;

    private FontFace? CoveringFace(int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.Coverage.Contains(codepoint))
            {
                return face;
            }
        }

        return null;
    }

    /// <summary>True when a machine font not read yet has the character; that font is then in <paramref name="files"/>.</summary>
    private bool NeedsReading(int codepoint, List<string> files)
    {
        if (!machineFonts.TryFind(codepoint, out var file) || machineFiles.Contains(file))
        {
            return false;
        }

        if (files.Contains(file))
        {
            return true;
        }

        if (machineFiles.Count + files.Count >= MaxMachineFaces)
        {
            return false;
        }

        files.Add(file);
        return true;
    }

    /// <summary>Reads machine fonts in the background; they are taken up by a later <see cref="Update"/>.</summary>
    private void StartLoading(List<string> files)
    {
        foreach (var file in files)
        {
            machineFiles.Add(file);
        }

        loading = Task.Run(() =>
        {
            var fonts = new List<LoadedFont>();
            foreach (var file in files)
            {
                if (LoadedFont.TryRead(file, onDisk: false) is { } font)
                {
                    fonts.Add(font);
                }
            }

            return fonts;
        });
    }

    /// <summary>One font file: its data, which characters it has, and the atlas of those requested so far.</summary>
    private sealed class FontFace(LoadedFont file) : IDisposable
    {
        private readonly List<int> codepoints = [];
        private bool dirty;
        private bool loaded;

        public string Name => file.Name;

        public CodepointRanges Coverage => file.Coverage;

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
            Font font;
            try
            {
                using var data = file.Open();
                font = GlyphAtlas.Load(data, [.. codepoints], BaseSize);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The font {Name} cannot be read again: {e.Message}");
                return;
            }

            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                if (font.GlyphCount > 0)
                {
                    Raylib.UnloadFont(font);
                }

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
