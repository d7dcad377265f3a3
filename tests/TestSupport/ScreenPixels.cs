using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Reads pixels of the X screen as the X server shows them: what a window shows, not what the program
/// would draw next (a screenshot through raylib draws the scene again first).
/// </summary>
public static unsafe partial class ScreenPixels
{
    private const int ZPixmap = 2;
    private static nint display;

    /// <summary>The colour (red, green, blue) at a screen point of the process's display.</summary>
    /// <exception cref="InvalidOperationException">There is no display, or the point is off the screen.</exception>
    public static (byte R, byte G, byte B) At(int x, int y)
    {
        if (display == 0)
        {
            display = XOpenDisplay(null);
            if (display == 0)
            {
                throw new InvalidOperationException($"No X display to read pixels from (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}).");
            }
        }

        var image = XGetImage(display, XDefaultRootWindow(display), x, y, 1, 1, ulong.MaxValue, ZPixmap);
        if (image == null)
        {
            throw new InvalidOperationException($"The X server gave no pixel at ({x}, {y}).");
        }

        try
        {
            // A 24-bit screen keeps a pixel as 32 bits, blue in the lowest byte.
            var pixel = *(uint*)image->Data;
            return ((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
        }
        finally
        {
            XFree(image->Data);
            XFree(image);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial XImage* XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);
}
