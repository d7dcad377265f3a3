namespace Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle (or the canvas): the anchors are fractions of the
/// parent's size (0,0 bottom-left, 1,1 top-right), the offsets move the rectangle's bottom-left and
/// top-right corners in canvas units. The object's local position then moves the rectangle and its
/// local scale scales it around the pivot. The default fills the parent.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    /// <summary>Offset of the bottom-left corner from its anchor.</summary>
    public Vector2 OffsetMin { get; set; }

    /// <summary>Offset of the top-right corner from its anchor.</summary>
    public Vector2 OffsetMax { get; set; }

    /// <summary>The point (fractions of the rectangle) that scaling keeps in place.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in canvas units as laid out in the last drawn frame.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The rectangle's size when its anchors are together (fixed-size elements); sets the offsets around the pivot.</summary>
    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var center = OffsetMin + ((OffsetMax - OffsetMin) * Pivot);
            OffsetMin = center - (value * Pivot);
            OffsetMax = center + (value * (Vector2.One - Pivot));
        }
    }

    /// <summary>Lays this rectangle out in a parent rectangle.</summary>
    internal Rect Layout(Rect parent, Vector2 localPosition, Vector2 localScale)
    {
        var min = new Vector2(parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X, parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y);
        var max = new Vector2(parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X, parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y);
        return Transform(Rect.FromMinMax(min, max), Pivot, localPosition, localScale);
    }

    /// <summary>Moves a rectangle by a position and scales it around a pivot.</summary>
    internal static Rect Transform(Rect rect, Vector2 pivot, Vector2 localPosition, Vector2 localScale)
    {
        var pivotPoint = new Vector2(rect.X + (rect.Width * pivot.X), rect.Y + (rect.Height * pivot.Y));
        var width = rect.Width * localScale.X;
        var height = rect.Height * localScale.Y;
        return new Rect(
            pivotPoint.X - (width * pivot.X) + localPosition.X,
            pivotPoint.Y - (height * pivot.Y) + localPosition.Y,
            width,
            height);
    }
}
