namespace Engine.Graphics;

/// <summary>The nine-slice borders of an image, in its pixels: corners keep their size, edges stretch one way, the middle both.</summary>
public readonly record struct Borders(int Left, int Top, int Right, int Bottom)
{
    /// <summary>True when every border is zero (the image is not sliced).</summary>
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
