namespace Engine.Input;

/// <summary>The system clipboard's text (empty where there is no window, as in headless runs). Main thread only.</summary>
public static class Clipboard
{
    /// <summary>Most characters read from the clipboard; the rest of a longer text is cut off.</summary>
    public const int MaxLength = 64 * 1024;

    private static IClipboard? system;

    /// <summary>
    /// How long a read waits for the program that holds the clipboard's text; one that has not
    /// answered by then (a hung program) gives an empty text.
    /// </summary>
    public static TimeSpan ReadTimeout { get; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The clipboard's text, at most <paramref name="maxLength"/> characters (UTF-16 units, up to
    /// <see cref="MaxLength"/>) of it; empty when it holds none. The text may come from another
    /// program, so the read does not hold up the frame: the task completes when the text arrives,
    /// or empty after <see cref="ReadTimeout"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxLength"/> is below 1.</exception>
    public static Task<string> ReadTextAsync(int maxLength = MaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, 1);
        return system?.ReadTextAsync(Math.Min(maxLength, MaxLength)) ?? Task.FromResult("");
    }

    /// <summary>
    /// The clipboard's text, at most <see cref="MaxLength"/> characters; empty when it holds none. It
    /// waits for the text, at most <see cref="ReadTimeout"/>: in a frame, <see cref="ReadTextAsync"/> is the better choice.
    /// </summary>
    public static string GetText()
    {
        var read = ReadTextAsync();
        return read.Wait(ReadTimeout * 2) ? read.Result : "";
    }

    /// <summary>Puts a text on the clipboard.</summary>
    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        system?.SetText(text);
    }

    /// <summary>Sets where the clipboard lives (the window's system clipboard), or none.</summary>
    internal static void Attach(IClipboard? clipboard) => system = clipboard;

    internal static IClipboard? Attached => system;

    /// <summary><paramref name="text"/> cut to <paramref name="maxLength"/> UTF-16 units, never between the two of a pair.</summary>
    internal static string Cut(string text, int maxLength)
    {
        if (text.Length <= maxLength)
        {
            return text;
        }

        return text[..(char.IsHighSurrogate(text[maxLength - 1]) ? maxLength - 1 : maxLength)];
    }
}

/// <summary>A clipboard the window offers.</summary>
internal interface IClipboard
{
    /// <summary>The text, at most <paramref name="maxLength"/> UTF-16 units of it; empty when there is none.</summary>
    Task<string> ReadTextAsync(int maxLength);

    void SetText(string text);
}
