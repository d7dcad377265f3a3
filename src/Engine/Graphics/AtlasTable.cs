/*
 * Turns the JSON bytes of an atlas table into a SpriteAtlas and the asset names of its pages.
 * Parse checks the size and hands the root element to Read, which takes format, pages, sprites and
 * animations in that order. The order matters: a sprite's page index is checked against the page
 * count, and an animation finds its frames among sprites already added. Malformed input surfaces
 * as InvalidDataException, which BackgroundRead.IsReadFailure counts as a failed asset.
 */
using System.Text.Json;
using Engine.UI;

namespace Engine.Graphics;

/// <summary>
/// Reads an atlas's sprite table, as the content builder writes it:
/// <code>
/// { "format": 1, "pages": ["Assets/Atlases/ui/page0"],
///   "sprites": [ { "name": "button", "page": 0, "x": 2, "y": 2, "width": 64, "height": 32,
///                  "pivot": [0.5, 0.5], "border": [8, 8, 8, 8] } ],
///   "animations": [ { "name": "walk", "fps": 12, "loop": true, "frames": ["walk_0", "walk_1"] } ] }
/// </code>
/// Borders are left, top, right, bottom in pixels.
/// </summary>
internal static class AtlasTable
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes; a table of exactly that size is still read.
    /// </summary>
    public const int MaxBytes = 4 << 20;
    public const int MaxPages = 64;
    public const int MaxSprites = 1 << 16;

    /// <summary>The atlas without its page textures, and its pages' asset names; throws <see cref="InvalidDataException"/> naming the entry at fault.</summary>
    public static (SpriteAtlas Atlas, string[] Pages) Parse(string atlasName, byte[] bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            throw new InvalidDataException($"its table has {bytes.Length} bytes; at most {MaxBytes} are read");
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            // Read must finish before the document is disposed, because its elements cannot be
            // used afterwards; the strings it takes out stay valid.
            return Read(atlasName, document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Wraps what the JSON calls throw for a missing property, wrong type or short array;
            // Read's own InvalidDataException is not in the filter and passes through with its
            // message unchanged.
            throw new InvalidDataException($"its table is not valid: {e.Message}", e);
        }
    }

    private static (SpriteAtlas, string[]) Read(string atlasName, JsonElement root)
    {
        if (root.GetProperty("format").GetInt32() != 1)
        {
            throw new InvalidDataException("its table has a format this client does not read");
        }

        var pageList = root.GetProperty("pages");
        if (pageList.GetArrayLength() is 0 or > MaxPages)
        {
            throw new InvalidDataException($"its table lists {pageList.GetArrayLength()} pages; 1 to {MaxPages} are read");
        }

        var pages = new string[pageList.GetArrayLength()];
        for (var i = 0; i < pages.Length; i++)
        {
            // A JSON null or an empty string fails the pattern; a number makes GetString throw,
            // which Parse wraps.
            pages[i] = pageList[i].GetString() is { Length: > 0 } page ? page : throw new InvalidDataException($"page {i} has no name");
        }

        var atlas = new SpriteAtlas(atlasName);
        var sprites = root.GetProperty("sprites");
        if (sprites.GetArrayLength() > MaxSprites)
        {
            throw new InvalidDataException($"its table lists more than {MaxSprites} sprites");
        }

        foreach (var sprite in sprites.EnumerateArray())
        {
            atlas.Add(ReadSprite(atlas, sprite, pages.Length));
        }

        // Animations may be left out, whereas a table without "sprites" fails in GetProperty.
        if (root.TryGetProperty("animations", out var animations))
        {
            foreach (var animation in animations.EnumerateArray())
            {
                atlas.Add(ReadAnimation(atlas, animation));
            }
        }

        return (atlas, pages);
    }

    private static SpriteFrame ReadSprite(SpriteAtlas atlas, JsonElement sprite, int pageCount)
    {
        var name = sprite.GetProperty("name").GetString() ?? "";
        var page = sprite.GetProperty("page").GetInt32();
        int x = sprite.GetProperty("x").GetInt32(), y = sprite.GetProperty("y").GetInt32();
        int width = sprite.GetProperty("width").GetInt32(), height = sprite.GetProperty("height").GetInt32();
        // As uint, page -1 becomes 4294967295, so one comparison refuses both negative and too
        // large indexes. Subtracting the already positive size from MaxSide avoids the overflow x
        // + width could have: x 2 with width 64 needs a MaxSide of at least 66.
        if (name.Length == 0 || (uint)page >= (uint)pageCount || x < 0 || y < 0 || width <= 0 || height <= 0
            || x > TextureStore.MaxSide - width || y > TextureStore.MaxSide - height)
        {
            throw new InvalidDataException($"sprite \"{name}\" has no valid page or region");
        }

        var pivot = new Vector2(0.5f, 0.5f);
        if (sprite.TryGetProperty("pivot", out var p))
        {
            pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
        }

        var borders = default(Borders);
        if (sprite.TryGetProperty("border", out var b))
        {
            borders = new Borders(b[0].GetInt32(), b[1].GetInt32(), b[2].GetInt32(), b[3].GetInt32());
            // Opposite borders may meet but not overlap: on a sprite 64 wide, 32 + 32 passes and
            // 32 + 33 is refused.
            if (borders.Left < 0 || borders.Top < 0 || borders.Right < 0 || borders.Bottom < 0
                || borders.Left + borders.Right > width || borders.Top + borders.Bottom > height)
            {
                throw new InvalidDataException($"sprite \"{name}\" has borders larger than itself");
            }
        }

        return new SpriteFrame(atlas, name, page, new Rect(x, y, width, height), pivot, borders);
    }

    private static SpriteAnimation ReadAnimation(SpriteAtlas atlas, JsonElement animation)
    {
        var name = animation.GetProperty("name").GetString() ?? "";
        var fps = animation.GetProperty("fps").GetSingle();
        // A missing "loop" means the animation loops.
        var loop = !animation.TryGetProperty("loop", out var l) || l.GetBoolean();
        var frames = new List<SpriteFrame>();
        foreach (var frame in animation.GetProperty("frames").EnumerateArray())
        {
            var frameName = frame.GetString() ?? "";
            // Names are resolved to frames here, so one unknown sprite fails the whole table.
            frames.Add(atlas.Find(frameName) ?? throw new InvalidDataException($"animation \"{name}\" names no sprite \"{frameName}\""));
        }

        // NaN compares false with both bounds, so only the finite test would refuse it; a rate of
        // 0 is refused and 1000 accepted.
        if (name.Length == 0 || frames.Count == 0 || !float.IsFinite(fps) || fps <= 0 || fps > 1000)
        {
            throw new InvalidDataException($"animation \"{name}\" needs a name, frames and a rate of 0 to 1000 frames a second");
        }

        return new SpriteAnimation(name, frames, fps, loop);
    }
}
