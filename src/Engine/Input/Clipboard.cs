namespace Engine.Input;

/// <summary>The system clipboard's text (empty where there is no window, as in headless runs). Main thread only.</summary>
public static class Clipboard
{
    /// <summary>Most characters read from the clipboard; the rest of a longer text is cut off.</summary>
    public const int MaxLength = 64 * 1024;

    private static IClipboard? system;

    /// <summary>The clipboard's text, at most <see cref="MaxLength"/> characters; empty when it holds none.</summary>
    public static string GetText()
    {
        var text = system?.GetText() ?? "";
        if (text.Length > MaxLength)
        {
            var cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            text = text[..cut];
        }

        return text;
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
}

/// <summary>A clipboard the window offers.</summary>
internal interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
