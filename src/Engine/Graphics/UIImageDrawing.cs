/*
 * Converts a UI element's canvas rectangle to window coordinates and draws it tinted, as a flat
 * rectangle, one textured quad or a nine-slice; elements with zero alpha or no usable texture are
 * skipped.
 */
using Engine.UI;
using Raylib_cs;
using V2 = System.Numerics.Vector2;

namespace Engine.Graphics;

/// <summary>Draws the image elements of the UI: images (plain colour, whole image or sprite, with fill) and nine-slice patches.</summary>
internal static class UIImageDrawing
{
    public static void Draw(UIImage image, Rect rect)
    {
        var window = Draw2D.ToWindow(rect);
        var fill = image.FillAmount;
        if (fill <= 0 || image.Color.A == 0)
        {
            return;
        }

        window.Width *= fill;
        var tint = Draw2D.ToRaylib(image.Color);
        if (!image.Slot.IsSet)
        {
            DrawList.Rectangle(window, tint);
            return;
        }

        if (!image.Slot.TryResolve(out var resolved) || resolved.Texture.Id == 0)
        {
            return;
        }

        var source = resolved.Source;
        // Cutting the source by the same fraction as the window crops the image instead of
        // squeezing it: at fill 0.25, a 200-pixel-wide region shows its left 50 pixels.
        source.Width *= fill;
        DrawList.Texture(resolved.Texture, source, window, V2.Zero, 0, tint);
    }

    public static void Draw(NinePatch patch, Rect rect)
    {
        if (patch.Color.A == 0 || !patch.Slot.TryResolve(out var resolved) || resolved.Texture.Id == 0)
        {
            return;
        }

        var window = Draw2D.ToWindow(rect);
        var tint = Draw2D.ToRaylib(patch.Color);
        // The placeholder is stretched whole, since borders meant for the real image don't fit it;
        // otherwise the patch's own borders win over the image's.
        var borders = resolved.IsPlaceholder ? default : patch.Borders ?? resolved.Borders;
        if (borders.IsEmpty)
        {
            DrawList.Texture(resolved.Texture, resolved.Source, window, V2.Zero, 0, tint);
            return;
        }

        // Zero or negative counts as 1, so the division below is defined; canvas scale 3 with 2
        // pixels per unit passes 1.5.
        var pixelsPerUnit = patch.PixelsPerUnit > 0 ? patch.PixelsPerUnit : 1;
        Draw2D.NineSlice(resolved, borders, window, UICanvas.Scale / pixelsPerUnit, tint);
    }
}
