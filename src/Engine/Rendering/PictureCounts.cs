namespace Engine;

/// <summary>What one frame of the window draws.</summary>
/// <param name="Quads">Textured quads of images, sprites, nine-slice pieces and particles.</param>
/// <param name="QuadPixels">The window pixels those quads cover, overlaps counted each time.</param>
/// <param name="Rectangles">Rectangles of plain colour (images with no picture).</param>
/// <param name="RectanglePixels">The window pixels those rectangles cover.</param>
/// <param name="Texts">Texts with at least one character drawn.</param>
/// <param name="Glyphs">Character quads of those texts.</param>
/// <param name="DrawCalls">Runs of quads raylib sends as one draw call: a new one at each change of texture or clip.</param>
public readonly record struct PictureCounts(int Quads, long QuadPixels, int Rectangles, long RectanglePixels, int Texts, int Glyphs, int DrawCalls);
