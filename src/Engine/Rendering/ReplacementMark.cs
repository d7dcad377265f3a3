using Raylib_cs;

namespace Engine;

/// <summary>What a character no font has draws as: a hollow box the height of a capital letter, so a missing character is seen, not silently dropped.</summary>
internal static class ReplacementMark
{
    public static float Advance(float size) => size * 0.62f;

    public static void Draw(System.Numerics.Vector2 position, float size, Raylib_cs.Color tint)
    {
        var box = new Rectangle(position.X + (size * 0.08f), position.Y + (size * 0.14f), size * 0.46f, size * 0.76f);
        DrawList.RectangleLines(box, MathF.Max(1, size * 0.06f), tint);
    }
}
