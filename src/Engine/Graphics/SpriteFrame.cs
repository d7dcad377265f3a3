using Engine.UI;

namespace Engine.Graphics;

/// <summary>A named region of an atlas page: the part of the texture that a sprite draws.</summary>
public sealed class SpriteFrame
{
    internal SpriteFrame(SpriteAtlas atlas, string name, int page, Rect region, Vector2 pivot, Borders borders)
    {
        Atlas = atlas;
        Name = name;
        Page = page;
        Region = region;
        Pivot = pivot;
        Borders = borders;
    }

    /// <summary>The atlas it belongs to.</summary>
    public SpriteAtlas Atlas { get; }

    /// <summary>Its name in the atlas (the source file's path in the atlas folder, without ".png").</summary>
    public string Name { get; }

    /// <summary>The page it is on.</summary>
    public int Page { get; }

    /// <summary>Its pixels on the page: x and y from the page's top-left corner.</summary>
    public Rect Region { get; }

    /// <summary>The point a sprite is placed and rotated at, in fractions of the region: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders, in pixels; empty when the image is not sliced.</summary>
    public Borders Borders { get; }

    /// <summary>The page's texture once the atlas is loaded, else null.</summary>
    public Texture? Texture => Atlas.PageTexture(Page);

    public override string ToString() => $"{Atlas.Name}/{Name}";
}
