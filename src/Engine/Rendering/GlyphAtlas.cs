using Raylib_cs;

namespace Engine;

/// <summary>
/// Rasterises a font's chosen characters into one texture. raylib's own font loading sizes its atlas
/// from an estimate that a few large glyphs can overflow, leaving the last glyphs with no place (they
/// then draw as stray pixels); here the atlas grows until every glyph has its own place.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Empty pixels around each glyph, so neighbours do not bleed in when scaled.</summary>
    public const int Padding = 4;

    private const int MaxSide = 8192;

    /// <summary>The font with its atlas texture, freed with <c>Raylib.UnloadFont</c>; a font of no glyphs when none could be rasterised.</summary>
    public static Font Load(FontBytes data, int[] codepoints, int size)
    {
        GlyphInfo* glyphs;
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data.Pointer, data.Length, size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return default;
        }

        var count = codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * Math.Max(1, count)));
        var width = 256;
        var height = 256;
        while (!Pack(glyphs, recs, count, width, height))
        {
            if (width > height)
            {
                height *= 2;
            }
            else
            {
                width *= 2;
            }

            if (height > MaxSide)
            {
                Raylib.UnloadFontData(glyphs, count);
                Raylib.MemFree(recs);
                return default;
            }
        }

        // White pixels whose alpha is the glyph's coverage, as raylib's own atlases are.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++)
        {
            pixels[2 * i] = 255;
            pixels[(2 * i) + 1] = 0;
        }

        for (var g = 0; g < count; g++)
        {
            var image = glyphs[g].Image;
            var source = (byte*)image.Data;
            if (source is null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }

            var rec = recs[g];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[((((int)rec.Y + y) * width) + (int)rec.X + x) * 2 + 1] = source[(y * image.Width) + x];
                }
            }
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        DrawList.Invalidate();
        Raylib.UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Places the glyphs in rows; false when they do not fit.</summary>
    private static bool Pack(GlyphInfo* glyphs, Rectangle* recs, int count, int width, int height)
    {
        int x = 0, y = 0, row = 0;
        for (var g = 0; g < count; g++)
        {
            var w = glyphs[g].Image.Width + (2 * Padding);
            var h = Math.Max(glyphs[g].Image.Height, 1) + (2 * Padding);
            if (w > width)
            {
                return false;
            }

            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }

            if (y + h > height)
            {
                return false;
            }

            recs[g] = new Rectangle(x + Padding, y + Padding, glyphs[g].Image.Width, glyphs[g].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }

        return true;
    }
}
