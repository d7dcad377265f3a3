using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A rectangle filled with a colour, or an image tinted by it: a whole image by name
/// (<see cref="Texture"/>) or a sprite of an atlas (<see cref="Sprite"/>). <see cref="FillAmount"/>
/// draws only the left part of the rectangle (a horizontal fill from the left), as progress bars do.
/// An image that cannot be loaded draws a checkered placeholder.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmount = 1f;

    /// <summary>
    /// An image by name: the asset name of a content image ("Assets/Artwork/hero"), else a built-in
    /// resource path of a PNG image ("UI/logo"); null for a plain colour (or the sprite).
    /// </summary>
    public string? Texture
    {
        get => Slot.TextureName;
        set => Slot.ShowTexture(value);
    }

    /// <summary>A sprite by name, "atlas/sprite"; null for a plain colour (or the texture).</summary>
    public string? Sprite
    {
        get => Slot.SpriteName;
        set => Slot.ShowSprite(value);
    }

    /// <summary>The filled fraction, 0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    internal ImageSlot Slot { get; } = new();

    protected internal override void OnDestroy() => Slot.Release();
}
