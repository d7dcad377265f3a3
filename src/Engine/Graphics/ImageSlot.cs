using Raylib_cs;

namespace Engine.Graphics;

/// <summary>
/// What a drawing component shows: a whole image by name, a sprite by name ("atlas/sprite"), or a
/// frame given directly. Loads lazily on the main thread when first drawn, holds its handles until
/// changed or released, and stands in the placeholder for what cannot be shown.
/// </summary>
internal sealed class ImageSlot
{
    private string? textureName;
    private string? spriteName;
    private SpriteFrame? frame;
    private TextureHandle? texture;
    private AtlasHandle? atlas;
    private SpriteFrame? resolved;
    private bool missing;

    public string? TextureName
    {
        get => textureName;
        set
        {
            if (value != textureName)
            {
                Release();
                textureName = string.IsNullOrEmpty(value) ? null : value;
            }
        }
    }

    public string? SpriteName
    {
        get => spriteName ?? frame?.ToString();
        set
        {
            if (value != spriteName)
            {
                // Another sprite of the same atlas keeps the atlas's handle: letting it go first could
                // unload the atlas and read it again, and the sprite would blank while it loads.
                var kept = atlas is not null && SameAtlas(spriteName, value) ? atlas : null;
                atlas = kept is null ? atlas : null;
                Release();
                atlas = kept;
                spriteName = string.IsNullOrEmpty(value) ? null : value;
            }
        }
    }

    public SpriteFrame? Frame
    {
        get => frame ?? resolved;
        set
        {
            if (value != frame)
            {
                Release();
                frame = value;
            }
        }
    }

    /// <summary>Shows a whole image by name, in place of any sprite or frame.</summary>
    public void ShowTexture(string? name)
    {
        SpriteName = null;
        Frame = null;
        TextureName = name;
    }

    /// <summary>Shows a sprite by name, in place of any image or frame.</summary>
    public void ShowSprite(string? name)
    {
        TextureName = null;
        Frame = null;
        SpriteName = name;
    }

    /// <summary>Shows a frame, in place of any named image or sprite.</summary>
    public void ShowFrame(SpriteFrame? value)
    {
        SpriteName = null;
        TextureName = null;
        Frame = value;
    }

    /// <summary>True when something is named or set.</summary>
    public bool IsSet => textureName is not null || spriteName is not null || frame is not null;

    /// <summary>
    /// The texture, source region (pixels, from the top-left), pivot and borders to draw; false while
    /// loading. What cannot be shown resolves to the placeholder.
    /// </summary>
    public bool TryResolve(out ResolvedImage image)
    {
        image = default;
        if (frame is { } given)
        {
            return FromFrame(given, out image);
        }

        if (textureName is { } name)
        {
            texture ??= Textures.Load(name);
            if (texture.Texture is not { } t)
            {
                return false;
            }

            image = new ResolvedImage(t.Native, new Rectangle(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), default, t.IsPlaceholder);
            return true;
        }

        if (spriteName is not { } sprite)
        {
            return false;
        }

        if (resolved is null && !missing)
        {
            if (atlas is null)
            {
                if (!TrySplit(sprite, out var atlasName, out _))
                {
                    missing = true;
                    return Placeholder(out image);
                }

                atlas = Atlases.Load(atlasName);
            }

            if (!atlas.IsDone)
            {
                return false;
            }

            TrySplit(sprite, out _, out var inAtlas);
            resolved = atlas.Atlas?.Find(inAtlas);
            if (resolved is null)
            {
                missing = true;
                if (!atlas.IsFailed)
                {
                    EngineLog.Warning($"Sprite \"{sprite}\" is not in atlas \"{atlas.Name}\"; drawing a placeholder.");
                }
            }
        }

        return resolved is { } r ? FromFrame(r, out image) : Placeholder(out image);
    }

    /// <summary>Gives up the handles; the names stay, and load again when next drawn.</summary>
    public void Release()
    {
        texture?.Release();
        texture = null;
        atlas?.Release();
        atlas = null;
        resolved = null;
        missing = false;
    }

    private static bool FromFrame(SpriteFrame frame, out ResolvedImage image)
    {
        image = default;
        if (frame.Texture is not { } t)
        {
            return false;
        }

        if (t.IsPlaceholder)
        {
            return Placeholder(out image);
        }

        var region = frame.Region;
        image = new ResolvedImage(t.Native, new Rectangle(region.X, region.Y, region.Width, region.Height), frame.Pivot, frame.Borders, false);
        return true;
    }

    private static bool Placeholder(out ResolvedImage image)
    {
        var t = TextureStore.Placeholder;
        image = new ResolvedImage(t.Native, new Rectangle(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), default, true);
        return true;
    }

    private static bool SameAtlas(string? current, string? next)
    {
        if (current is null || next is null)
        {
            return false;
        }

        var slash = current.IndexOf('/');
        return slash > 0 && next.Length > slash && next[slash] == '/' && current.AsSpan(0, slash).SequenceEqual(next.AsSpan(0, slash));
    }

    private static bool TrySplit(string sprite, out string atlas, out string inAtlas)
    {
        var slash = sprite.IndexOf('/');
        var valid = slash > 0 && slash < sprite.Length - 1;
        atlas = valid ? sprite[..slash] : "";
        inAtlas = valid ? sprite[(slash + 1)..] : "";
        if (!valid)
        {
            EngineLog.Warning($"Sprite name \"{sprite}\" is not \"atlas/sprite\"; drawing a placeholder.");
        }

        return valid;
    }
}

/// <summary>A resolved image: raylib's texture, the region of it in pixels, the pivot (fractions, y up) and nine-slice borders.</summary>
internal readonly record struct ResolvedImage(Texture2D Texture, Rectangle Source, Vector2 Pivot, Borders Borders, bool IsPlaceholder);
