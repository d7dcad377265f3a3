/*
 * Paints small images through a callback and encodes them as PNG bytes in memory, and loads window
 * screenshots back so that tests can check pixels. Solid, Quadrants and NineSlice differ only in
 * the painting they hand to Png, which owns the native image and buffer and releases both. An
 * image returned by Screenshot belongs to the caller, who must unload it.
 */
using System.Text;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>PNG files made for tests, and pixels read back from screenshots.</summary>
internal static class TestImages
{
    public static readonly Color Red = new(255, 0, 0, 255);
    public static readonly Color Green = new(0, 255, 0, 255);
    public static readonly Color Blue = new(0, 0, 255, 255);
    public static readonly Color White = new(255, 255, 255, 255);
    public static readonly Color Yellow = new(255, 255, 0, 255);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Solid(int width, int height, Color color) => Png(width, height, (ref Image i) => Raylib.ImageClearBackground(ref i, color));

    /// <summary>A PNG in four quadrants: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    public static byte[] Quadrants(int size) => Png(size, size, (ref Image i) =>
    {
        // Integer division: with an odd size such as 5, h is 2, so the last row and column stay
        // transparent.
        var h = size / 2;
        Raylib.ImageDrawRectangle(ref i, 0, 0, h, h, Red);
        Raylib.ImageDrawRectangle(ref i, h, 0, h, h, Green);
        Raylib.ImageDrawRectangle(ref i, 0, h, h, h, Blue);
        Raylib.ImageDrawRectangle(ref i, h, h, h, h, White);
    });

    /// <summary>A nine-slice PNG: corners red, edges green, middle blue, borders <paramref name="border"/> pixels.</summary>
    public static byte[] NineSlice(int size, int border) => Png(size, size, (ref Image i) =>
    {
        // Green must go down first, since the edges are just what the later rectangles leave
        // uncovered. With size 12 and border 4, blue fills 4 to 7 and the corners start at 0 and
        // 8.
        Raylib.ImageClearBackground(ref i, Green);
        Raylib.ImageDrawRectangle(ref i, border, border, size - (2 * border), size - (2 * border), Blue);
        foreach (var (x, y) in new[] { (0, 0), (size - border, 0), (0, size - border), (size - border, size - border) })
        {
            Raylib.ImageDrawRectangle(ref i, x, y, border, border, Red);
        }
    });

    public delegate void Paint(ref Image image);

    /// <summary>
    /// Starts from a fully transparent canvas, so pixels the callback leaves alone have alpha 0.
    /// </summary>
    public static unsafe byte[] Png(int width, int height, Paint paint)
    {
        var image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        try
        {
            paint(ref image);
            var size = 0;
            // The native call reads a C string, hence the explicit terminating zero.
            var type = Encoding.ASCII.GetBytes(".png\0");
            fixed (byte* t = type)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
                try
                {
                    // Copies into a managed array before the finally block frees the native
                    // buffer.
                    return new ReadOnlySpan<byte>(data, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(data);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Takes a screenshot of the window into the screenshots folder and reads it back.</summary>
    public static Image Screenshot(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", file);
        TestEngine.Window.Screenshot(path);
        return Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
    }

    /// <summary>
    /// Compares each channel separately and ignores alpha: by default 215 is near 255, 214 is not.
    /// </summary>
    public static bool Near(Color a, Color b, int tolerance = 40) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static Color At(Image image, int x, int y) => Raylib.GetImageColor(image, x, y);
}
