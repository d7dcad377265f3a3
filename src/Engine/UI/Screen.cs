namespace Engine.UI;

/// <summary>The window (the phone's screen on a device) in pixels.</summary>
public static class Screen
{
    private static Rect? safeArea;

    /// <summary>Window width in pixels.</summary>
    public static int Width { get; internal set; } = 720;

    /// <summary>Window height in pixels.</summary>
    public static int Height { get; internal set; } = 1280;

    /// <summary>
    /// The part of the screen not covered by notches or system bars, in pixels from the bottom-left
    /// corner. A desktop window has none, so it is the whole window unless set (to emulate a phone).
    /// </summary>
    public static Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    internal static void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        safeArea = null;
    }
}
