using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using V2 = System.Numerics.Vector2;

namespace Engine.Graphics;

/// <summary>Draws regions of textures into window pixels: plain, and nine-sliced with unscaled corners.</summary>
internal static class Draw2D
{
    public static RColor ToRaylib(UI.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Window pixels of a canvas rectangle (canvas y up, window y down).</summary>
    public static Rectangle ToWindow(Rect rect)
    {
        var topLeft = UICanvas.CanvasToWindow(new Vector2(rect.X, rect.YMax));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Width * UICanvas.Scale, rect.Height * UICanvas.Scale);
    }

    /// <summary>
    /// Draws an image's nine slices into <paramref name="window"/>: corners at their pixel size times
    /// <paramref name="pixelScale"/> (window pixels per image pixel), edges stretched along, the middle both ways.
    /// Borders larger than the destination shrink in proportion.
    /// </summary>
    public static void NineSlice(in ResolvedImage image, Borders b, Rectangle window, float pixelScale, RColor tint)
    {
        var s = image.Source;
        float left = b.Left * pixelScale, right = b.Right * pixelScale, top = b.Top * pixelScale, bottom = b.Bottom * pixelScale;
        var fitX = left + right > window.Width && left + right > 0 ? window.Width / (left + right) : 1;
        var fitY = top + bottom > window.Height && top + bottom > 0 ? window.Height / (top + bottom) : 1;
        left *= fitX;
        right *= fitX;
        top *= fitY;
        bottom *= fitY;
        float sx0 = s.X, sx1 = s.X + b.Left, sx2 = s.X + s.Width - b.Right, sx3 = s.X + s.Width;
        float sy0 = s.Y, sy1 = s.Y + b.Top, sy2 = s.Y + s.Height - b.Bottom, sy3 = s.Y + s.Height;
        float dx0 = window.X, dx1 = window.X + left, dx2 = window.X + window.Width - right, dx3 = window.X + window.Width;
        float dy0 = window.Y, dy1 = window.Y + top, dy2 = window.Y + window.Height - bottom, dy3 = window.Y + window.Height;
        Cell(image.Texture, sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, tint);
        Cell(image.Texture, sx1, sy0, sx2, sy1, dx1, dy0, dx2, dy1, tint);
        Cell(image.Texture, sx2, sy0, sx3, sy1, dx2, dy0, dx3, dy1, tint);
        Cell(image.Texture, sx0, sy1, sx1, sy2, dx0, dy1, dx1, dy2, tint);
        Cell(image.Texture, sx1, sy1, sx2, sy2, dx1, dy1, dx2, dy2, tint);
        Cell(image.Texture, sx2, sy1, sx3, sy2, dx2, dy1, dx3, dy2, tint);
        Cell(image.Texture, sx0, sy2, sx1, sy3, dx0, dy2, dx1, dy3, tint);
        Cell(image.Texture, sx1, sy2, sx2, sy3, dx1, dy2, dx2, dy3, tint);
        Cell(image.Texture, sx2, sy2, sx3, sy3, dx2, dy2, dx3, dy3, tint);
    }

    private static void Cell(Texture2D texture, float sx0, float sy0, float sx1, float sy1, float dx0, float dy0, float dx1, float dy1, RColor tint)
    {
        if (sx1 <= sx0 || sy1 <= sy0 || dx1 <= dx0 || dy1 <= dy0)
        {
            return;
        }

        DrawList.Texture(texture, new Rectangle(sx0, sy0, sx1 - sx0, sy1 - sy0), new Rectangle(dx0, dy0, dx1 - dx0, dy1 - dy0), V2.Zero, 0, tint);
    }
}
