namespace Engine.UI;

/// <summary>
/// Widths of text as the window draws it, for placing a caret: the window plugs in its fonts'
/// advances; without a window an estimate stands in (half the size for Latin, the whole size for
/// wide characters).
/// </summary>
internal static class TextMeasure
{
    /// <summary>A character's advance in window pixels at a size in window pixels, from the window's fonts; null without a window.</summary>
    public static Func<int, float, float>? Advance { get; set; }

    /// <summary>Counts the changes of the window's fonts, after which measured widths may differ.</summary>
    public static int Generation { get; private set; }

    /// <summary>Tells measures kept from before that the fonts changed.</summary>
    public static void FontsChanged() => Generation++;

    /// <summary>The width in canvas units of the code points of <paramref name="text"/> from <paramref name="start"/> to <paramref name="end"/> (UTF-16 indices).</summary>
    public static float Width(string text, int start, int end, float fontSize)
    {
        var width = 0f;
        for (var i = start; i < end;)
        {
            width += Of(CodepointAt(text, ref i), fontSize);
        }

        return width;
    }

    /// <summary>A code point's advance in canvas units.</summary>
    public static float Of(int codepoint, float fontSize)
    {
        var scale = UICanvas.Scale;
        if (Advance is { } advance && scale > 0)
        {
            return advance(codepoint, fontSize * scale) / scale;
        }

        return codepoint < 0x1100 ? fontSize * 0.5f : fontSize;
    }

    /// <summary>The code point at a UTF-16 index, moving the index past it (a lone surrogate counts as itself).</summary>
    public static int CodepointAt(string text, ref int index)
    {
        var c = text[index++];
        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index]))
        {
            return char.ConvertToUtf32(c, text[index++]);
        }

        return c;
    }
}
