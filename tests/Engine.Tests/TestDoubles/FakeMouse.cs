using System.Runtime.InteropServices;

namespace Engine.Tests;

/// <summary>Moves and clicks the X server's pointer as a user would, through its test extension (libXtst).</summary>
internal sealed unsafe partial class FakeMouse : IDisposable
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

    public void MoveTo(int x, int y) => Do(() => XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Press() => Do(() => XTestFakeButtonEvent(display, 1, 1, 0));

    public void Release() => Do(() => XTestFakeButtonEvent(display, 1, 0, 0));

    public void Dispose() => XCloseDisplay(display);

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

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
}
