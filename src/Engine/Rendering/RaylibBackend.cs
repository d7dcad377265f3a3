using System.Diagnostics;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UColor = Engine.UI.Color;
using V2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// A desktop window drawn with raylib: the portrait canvas scaled to fit and centred, letterboxed in
/// black. Draws the splash and the UI tree, feeds the mouse to the UI as the pointer (with the
/// taps that fell between two frames, as the X server or the Windows window procedure reports them), and takes screenshots.
/// Needs a display (under Linux without one, run inside Xvfb).
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    private readonly List<(int Start, int End, float Width)> lines = [];
    private readonly RaylibInput input = new();
    private readonly ScissorClip scissor = new();
    private FontLibrary? fonts;
    private bool opened;
    private long lastDrawn;
    private bool wasFocused;
    private bool wasMinimized;

    /// <summary>The window's colour behind the canvas and in the letterbox bars.</summary>
    public UColor BackgroundColor { get; set; } = UColor.Black;

    public bool CloseRequested => opened && Raylib.WindowShouldClose();

    /// <summary>
    /// Whether a frame that would draw exactly what the window shows is left undrawn (true by default):
    /// on a software renderer most of an idle frame's processor time is drawing and swapping.
    /// </summary>
    public bool KeepUnchangedFrames { get; set; } = true;

    /// <summary>The longest a window goes without a frame drawn, changed or not.</summary>
    internal static TimeSpan RedrawInterval { get; } = TimeSpan.FromSeconds(1);

    /// <summary>Frames drawn to the window since it opened.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Frames left undrawn because the window already showed them.</summary>
    public long KeptFrames { get; private set; }

    /// <summary>What the last frame draws (whether or not it was drawn again).</summary>
    public PictureCounts LastPicture => DrawList.Counts;

    internal FontLibrary? Fonts => fonts;

    /// <summary>Opens the window.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public void Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (opened)
        {
            return;
        }

        // raylib carries on after a failed display connection and then crashes the process; check first.
        if (MissingDisplay() is { } missing)
        {
            throw new InvalidOperationException($"No window could be opened: {missing}. (Under Linux without a display, run inside xvfb-run.)");
        }

        // The fonts are read while the window opens, which takes the main thread for a while.
        var fontFolder = Path.Combine(BuiltinResources.Root, "Fonts");
        BuiltinFontFiles.Start(fontFolder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened: is there a display? (Under Linux without one, run inside xvfb-run.)");
        }

        opened = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        UICanvas.Configure(options.CanvasWidth, options.CanvasHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        fonts = new FontLibrary(fontFolder);
        TextMeasure.Advance = fonts.Advance;
        input.Open();
        Audio.AudioDevice.Start();
    }

    public void PollInput()
    {
        if (!opened)
        {
            return;
        }

        if (Raylib.IsWindowResized())
        {
            UICanvas.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        input.Poll();
    }

    public void DrawSplash(double elapsed)
    {
        if (!opened)
        {
            return;
        }

        var alpha = (byte)(255 * Math.Clamp(Math.Min(elapsed / 0.3, (SplashScreen.Duration.TotalSeconds - elapsed) / 0.3), 0, 1));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(20, 20, 24, 255));
        const string title = "Made with Engine";
        var size = (int)(36 * UICanvas.Scale);
        var width = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (Raylib.GetScreenWidth() - width) / 2, (Raylib.GetScreenHeight() - size) / 2, size, new RColor((byte)235, (byte)235, (byte)235, alpha));
        Raylib.EndDrawing();
    }

    public void DrawFrame()
    {
        if (!opened)
        {
            return;
        }

        RecordScene();
        if (CanKeepShownFrame())
        {
            // The window keeps showing the last frame drawn (nothing is swapped); only the events that
            // raylib's end of drawing would have read are read.
            Raylib.PollInputEvents();
            KeptFrames++;
            return;
        }

        Raylib.BeginDrawing();
        DrawList.Replay();
        Raylib.EndDrawing();
        DrawnFrames++;
        lastDrawn = Stopwatch.GetTimestamp();
    }

    /// <summary>Draws the current scene and writes the window's pixels to a PNG file.</summary>
    /// <exception cref="InvalidOperationException">The window is not open.</exception>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void Screenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        if (!opened)
        {
            throw new InvalidOperationException("The window is not open.");
        }

        var full = Path.GetFullPath(pngPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        UICanvas.Layout();
        RecordScene();
        Raylib.BeginDrawing();
        DrawList.Replay();
        // Draw calls are batched until the end of the frame; flush them before reading pixels back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        byte[] png;
        try
        {
            png = EncodePng(image) ?? throw new IOException($"The screenshot could not be encoded for {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // Written by .NET, not by raylib: raylib's file functions read a path in the ANSI code page on Windows.
        File.WriteAllBytes(full, png);
    }

    public void Dispose()
    {
        if (!opened)
        {
            return;
        }

        TextureStore.Clear();
        fonts?.Dispose();
        fonts = null;
        input.Dispose();
        TextMeasure.Advance = null;
        Audio.AudioDevice.Close();
        Raylib.CloseWindow();
        opened = false;
    }

    /// <summary>
    /// Whether the frame just recorded may be left undrawn: it makes the same draw calls as the frame on
    /// screen, no texture changed since (<see cref="DrawList.Invalidate"/>), and the window was neither
    /// resized nor shown again (a window that was covered or minimised may have lost its pixels). At least
    /// every <see cref="RedrawInterval"/> a frame is drawn anyway, for windows that lose pixels unseen.
    /// </summary>
    private bool CanKeepShownFrame()
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var windowChanged = Raylib.IsWindowResized() || focused != wasFocused || minimized != wasMinimized;
        wasFocused = focused;
        wasMinimized = minimized;
        return KeepUnchangedFrames && !windowChanged && DrawList.SameAsShown()
            && Stopwatch.GetElapsedTime(lastDrawn) < RedrawInterval;
    }

    private void RecordScene()
    {
        var elements = UICanvas.Laid;
        if (PrepareTexts(elements))
        {
            DrawList.Invalidate();
            TextMeasure.FontsChanged();
        }

        DrawList.Begin();
        DrawScene(elements);
        DrawList.End();
    }

    private void DrawScene(List<UIElement> elements)
    {
        DrawList.Clear(ToRaylib(BackgroundColor));
        SpriteRenderer.DrawBelowUI();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            scissor.Apply(element.Clip);
            switch (element.Component)
            {
                case UIImage image:
                    UIImageDrawing.Draw(image, element.Rect);
                    break;
                case NinePatch patch:
                    UIImageDrawing.Draw(patch, element.Rect);
                    break;
                case UIText text:
                    DrawText(text, element.Rect, element.Scale);
                    break;
            }
        }

        scissor.End();
        SpriteRenderer.DrawAboveUI();
    }

    /// <summary>Takes up the characters of new texts; true when glyph atlases changed.</summary>
    private bool PrepareTexts(List<UIElement> elements)
    {
        var fontsChanged = fonts!.Update();
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i].Component is UIText text && !ReferenceEquals(text.PreparedText, text.Text))
            {
                fonts!.Request(text.Text);
                text.PreparedText = text.Text;
                fontsChanged = true;
            }
        }

        if (fontsChanged)
        {
            fonts!.Flush();
        }

        return fontsChanged;
    }

    private void DrawText(UIText text, Rect rect, float scale)
    {
        var value = text.Text;
        if (value.Length == 0 || text.Color.A == 0)
        {
            return;
        }

        var window = ToWindow(rect);
        var size = text.FontSize * scale * UICanvas.Scale;
        if (size < 1)
        {
            return;
        }

        BreakLines(value, size, window.Width);
        var lineHeight = size * 1.25f;
        var total = lineHeight * lines.Count;
        var alignment = text.Alignment;
        var y = alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => window.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => window.Y + window.Height - total,
            _ => window.Y + ((window.Height - total) / 2),
        };
        var tint = ToRaylib(text.Color);
        DrawList.CountText();
        foreach (var (start, end, width) in lines)
        {
            var x = alignment switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => window.X,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => window.X + window.Width - width,
                _ => window.X + ((window.Width - width) / 2),
            };
            for (var i = start; i < end;)
            {
                var codepoint = CodepointAt(value, ref i);
                fonts!.Draw(codepoint, new V2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2)), size, tint);
                x += fonts.Advance(codepoint, size);
            }

            y += lineHeight;
        }
    }

    /// <summary>Splits a text into lines at '\n' and wherever a line would grow wider than the rectangle.</summary>
    private void BreakLines(string value, float size, float maxWidth)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        for (var i = 0; i < value.Length;)
        {
            var at = i;
            var codepoint = CodepointAt(value, ref i);
            if (codepoint == '\n')
            {
                lines.Add((lineStart, at, width));
                lineStart = i;
                width = 0;
                continue;
            }

            var advance = fonts!.Advance(codepoint, size);
            if (width + advance > maxWidth + 0.5f && at > lineStart)
            {
                lines.Add((lineStart, at, width));
                lineStart = at;
                width = 0;
            }

            width += advance;
        }

        lines.Add((lineStart, value.Length, width));
    }

    private static int CodepointAt(string value, ref int index)
    {
        var c = value[index++];
        if (char.IsHighSurrogate(c) && index < value.Length && char.IsLowSurrogate(value[index]))
        {
            return char.ConvertToUtf32(c, value[index++]);
        }

        return c;
    }

    /// <summary>The image as PNG bytes, encoded by raylib in memory; null when it cannot be encoded.</summary>
    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (png is null)
        {
            return null;
        }

        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <summary>Why no X11 or Wayland display can be reached on Linux, or null when one can (or on other systems).</summary>
    private static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
        {
            return null;
        }

        if (string.IsNullOrEmpty(display))
        {
            return "neither DISPLAY nor WAYLAND_DISPLAY is set";
        }

        // A local display ":N" listens on its socket; remote displays are left to the connection itself.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return $"the display {display} has no server";
            }
        }

        return null;
    }

    private static Rectangle ToWindow(Rect rect)
    {
        var topLeft = UICanvas.CanvasToWindow(new Vector2(rect.X, rect.YMax));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Width * UICanvas.Scale, rect.Height * UICanvas.Scale);
    }

    private static RColor ToRaylib(UColor c) => new(c.R, c.G, c.B, c.A);
}
