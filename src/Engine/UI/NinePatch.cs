using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A nine-slice image stretched over its rectangle, for panels and buttons: its corners keep their
/// size, its edges stretch along, its middle both ways. The borders come from the sprite's atlas
/// table, or from <see cref="Borders"/>. One image pixel is one canvas unit.
/// </summary>
public sealed class NinePatch : UIGraphic
{
    /// <summary>An image by name (content, else built-in); see <see cref="UIImage.Texture"/>.</summary>
    public string? Texture
    {
        get => Slot.TextureName;
        set => Slot.ShowTexture(value);
    }

    /// <summary>A sprite by name, "atlas/sprite".</summary>
    public string? Sprite
    {
        get => Slot.SpriteName;
        set => Slot.ShowSprite(value);
    }

    /// <summary>Borders in image pixels; null takes the sprite's borders from its atlas table.</summary>
    public Borders? Borders { get; set; }

    /// <summary>Image pixels per canvas unit of the corners (2 for images drawn at twice the resolution).</summary>
    public float PixelsPerUnit { get; set; } = 1;

    internal ImageSlot Slot { get; } = new();

    protected internal override void OnDestroy() => Slot.Release();
}
