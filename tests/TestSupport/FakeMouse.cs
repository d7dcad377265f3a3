using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Moves and clicks the X server's pointer as a user would, through its test extension (libXtst).</summary>
public sealed unsafe partial class FakeMouse : IDisposable
{
    private readonly nint display;

    public FakeMouse()
    {
        // A server busy with the other test projects' windows may turn a connection away for a moment.
        for (var attempt = 0; attempt < 50 && (display = XOpenDisplay(null)) == 0; attempt++)
        {
            Thread.Sleep(100);
        }

        if (display == 0)
        {
            throw new InvalidOperationException("No X display to click on: run under xvfb-run.");
        }
    }

    /// <summary>Where a canvas point of the engine's window is on the X screen.</summary>
    public static (int X, int Y) ScreenPoint(Engine.Vector2 canvas)
    {
        var corner = Raylib_cs.Raylib.GetWindowPosition();
        var window = Engine.UI.UICanvas.CanvasToWindow(canvas);
        return ((int)(corner.X + window.X), (int)(corner.Y + window.Y));
    }

    /// <summary>Taps a canvas point of the engine's window.</summary>
    public void TapAt(Engine.Vector2 canvas)
    {
        var (x, y) = ScreenPoint(canvas);
        TapAt(x, y);
    }

    public void MoveTo(int x, int y) => Do(() => XTestFakeMotionEvent(display, -1, x, y, 0));

    /// <summary>Presses a physical button (1 left, 3 right; 4 and 5 turn the wheel up and down).</summary>
    public void Press(uint button = 1) => Do(() => XTestFakeButtonEvent(display, button, 1, 0));

    public void Release(uint button = 1) => Do(() => XTestFakeButtonEvent(display, button, 0, 0));

    /// <summary>Jumps to a point and taps there, all before the window's next frame reads its input.</summary>
    public void TapAt(int x, int y, uint button = 1)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XTestFakeButtonEvent(display, button, 1, 0);
        XTestFakeButtonEvent(display, button, 0, 0);
        XSync(display, 0);
    }

    /// <summary>Swaps the first and third buttons, as a left-handed user sets the mouse, until <see cref="RightHanded"/>.</summary>
    public void LeftHanded() => SetMapping(swap: true);

    public void RightHanded() => SetMapping(swap: false);

    public void Dispose() => XCloseDisplay(display);

    private void SetMapping(bool swap)
    {
        var map = stackalloc byte[256];
        var count = XGetPointerMapping(display, map, 256);
        for (var i = 0; i < count; i++)
        {
            map[i] = (byte)(i + 1);
        }

        if (swap && count >= 3)
        {
            (map[0], map[2]) = (map[2], map[0]);
        }

        // The server refuses a new mapping while a changed button is held: retry a few times.
        for (var attempt = 0; attempt < 20 && XSetPointerMapping(display, map, count) != 0; attempt++)
        {
            Thread.Sleep(50);
        }

        XSync(display, 0);
    }

    private void Do(Func<int> fake)
    {
        fake();
        // Returns once the server has handled the event, so it is on its way to every client.
        XSync(display, 0);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetPointerMapping(nint display, byte* map, int count);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
}
