namespace Engine.Graphics;

/// <summary>Where sprites draw relative to the UI.</summary>
public enum SpriteLayer
{
    /// <summary>Before the UI: the game's world, under every UI element.</summary>
    BelowUI,

    /// <summary>After the UI: effects over panels and buttons.</summary>
    AboveUI,
}
