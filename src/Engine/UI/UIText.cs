namespace Engine.UI;

/// <summary>
/// A text drawn in its rectangle: lines break at '\n' and, when too long for the rectangle, at any
/// character. Latin and Chinese glyphs come from the shipped font, other scripts from the
/// machine's fonts.
/// </summary>
public sealed class UIText : UIGraphic
{
    private string text = "";

    public UIText() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 28;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>The text whose glyphs the renderer has made ready; compared by reference, so unchanged text costs nothing per frame.</summary>
    internal string? PreparedText { get; set; }
}
