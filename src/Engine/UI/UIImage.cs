namespace Engine.UI;

/// <summary>
/// A rectangle filled with a colour, or a texture tinted by it. <see cref="FillAmount"/> draws only
/// the left part of the rectangle (a horizontal fill from the left), as progress bars do.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private float fillAmount = 1f;

    /// <summary>A built-in resource path of a PNG image, or null for a plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>The filled fraction, 0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
