/*
 * Does component-wise arithmetic on immutable float pairs, which GameObject uses to compose world
 * positions and scales.
 */
namespace Engine;

/// <summary>A 2-D vector in logical canvas units (y grows downwards).</summary>
public readonly record struct Vector2(float X, float Y)
{
    public static readonly Vector2 Zero = new(0, 0);
    public static readonly Vector2 One = new(1, 1);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);

    /// <summary>
    /// Multiplies axis by axis, not as a dot product: (2, 3) * (4, 5) is (8, 15).
    /// </summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator *(Vector2 a, float k) => new(a.X * k, a.Y * k);
}
