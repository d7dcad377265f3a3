using Engine.UI;
using Raylib_cs;

namespace Engine;

/// <summary>Keeps raylib's scissor rectangle on the clip of the element being drawn, changing it only when the clip changes.</summary>
internal sealed class ScissorClip
{
    private Rect current = UIElement.Unclipped;

    /// <summary>Clips what is drawn next to a canvas rectangle (or lifts the clip for <see cref="UIElement.Unclipped"/>).</summary>
    public void Apply(Rect clip)
    {
        if (clip == current)
        {
            return;
        }

        if (current != UIElement.Unclipped)
        {
            DrawList.EndScissor();
        }

        current = clip;
        if (clip != UIElement.Unclipped)
        {
            var topLeft = UICanvas.CanvasToWindow(new Vector2(clip.X, clip.YMax));
            var bottomRight = UICanvas.CanvasToWindow(new Vector2(clip.XMax, clip.Y));
            var x = (int)MathF.Round(topLeft.X);
            var y = (int)MathF.Round(topLeft.Y);
            DrawList.BeginScissor(x, y, Math.Max(0, (int)MathF.Round(bottomRight.X) - x), Math.Max(0, (int)MathF.Round(bottomRight.Y) - y));
        }
    }

    /// <summary>Lifts the clip at the end of a frame.</summary>
    public void End() => Apply(UIElement.Unclipped);
}
