namespace Engine.Graphics;

/// <summary>Something drawn in a colour that tweens can fade and tint: a sprite, a UI image or text.</summary>
public interface ITinted
{
    /// <summary>The colour multiplied into the drawing; its alpha fades it.</summary>
    UI.Color Color { get; set; }
}
