using System.Globalization;
using System.Text;

namespace SampleGame;

/// <summary>
/// Makes text from outside (names, lists, a server's messages) fit the space it is drawn in: one
/// line, cut with "…" past a width counted in half-width characters (a Chinese character or an
/// emoji counts two). Line breaks and other control or format characters become blanks, so
/// nothing a server sends can push the rest of the screen aside.
/// </summary>
internal static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary><paramref name="text"/> on one line of at most <paramref name="width"/> half-width characters.</summary>
    public static string Line(string? text, int width)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2, nameof(width));
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var result = new StringBuilder();
        var used = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var cost = Width(element);
            if (used + cost > width)
            {
                // Room for the ellipsis: drop elements from the end until it fits.
                while (result.Length > 0 && used + 2 > width)
                {
                    var last = LastElement(result);
                    used -= Width(last);
                    result.Length -= last.Length;
                }

                return result.ToString().TrimEnd() + Ellipsis;
            }

            result.Append(IsInvisible(element) ? " " : element);
            used += cost;
        }

        return result.ToString();
    }

    /// <summary>How wide a text element is drawn, in half-width characters.</summary>
    public static int Width(string element)
    {
        var rune = Rune.GetRuneAt(element, 0);
        return IsInvisible(element) ? 1 : rune.Value >= 0x1100 && !IsNarrow(rune.Value) ? 2 : 1;
    }

    private static bool IsNarrow(int value) => value is (>= 0x2000 and < 0x2E80) or (>= 0xFF61 and <= 0xFFDC);

    private static bool IsInvisible(string element)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(element, 0);
        return category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse;
    }

    private static string LastElement(StringBuilder text)
    {
        var s = text.ToString();
        var starts = StringInfo.ParseCombiningCharacters(s);
        return s[starts[^1]..];
    }
}
