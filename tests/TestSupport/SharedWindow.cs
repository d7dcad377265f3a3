using Engine;

namespace TestSupport;

/// <summary>
/// The one window of every window test in this process, opened by the first engine that draws and
/// kept open until the process ends. Closing a window and opening the next, again and again in one
/// process, crashed the test host inside raylib's window start on a loaded machine (a call into the
/// OpenGL library of the window closed before); a single start avoids the repeat.
/// </summary>
public sealed class SharedWindow : IRenderBackend
{
    public static RaylibBackend Window { get; } = new();

    public bool CloseRequested => Window.CloseRequested;

    public void Open(EngineOptions options) => Window.Open(options);

    public void PollInput() => Window.PollInput();

    public void DrawSplash(double elapsed) => Window.DrawSplash(elapsed);

    public void DrawFrame() => Window.DrawFrame();

    // The engine disposes its backend when it stops; the window outlives it.
    public void Dispose()
    {
    }
}
