using Raylib_cs;
using V2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// One recorded draw call of a frame. Every field is written for every kind (unused ones left at their
/// default) and the layout has no padding, so two frames compare as plain bytes.
/// </summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D Texture;
    public Rectangle Source;
    public Rectangle Target;
    public V2 Origin;
    public float Rotation;
    public Color Tint;
}

/// <summary>What a <see cref="DrawCommand"/> asks raylib for.</summary>
internal enum DrawKind
{
    Clear,
    Texture,
    Glyph,
    Rectangle,
    RectangleLines,
    BeginScissor,
    EndScissor,
}
