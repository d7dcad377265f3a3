using System.Globalization;
using System.Text;

namespace Assets.Security;

/// <summary>
/// Text that came from outside (a server's body or status line, a file name, a setting) made fit for
/// one log or console line: control characters escaped, and cut to a bounded length.
/// </summary>
public static class OutsideText
{
    /// <summary>Characters kept of an outside text.</summary>
    public const int MaxLength = 200;

    /// <summary>The text escaped and cut to <paramref name="maxLength"/> characters plus a note of how many were left out; null gives "".</summary>
    public static string ForLog(string? text, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var kept = Math.Min(text.Length, maxLength);
        if (kept == text.Length && !HasControl(text))
        {
            return text;
        }

        var result = new StringBuilder(kept + 32);
        for (var i = 0; i < kept; i++)
        {
            Escape(result, text[i]);
        }

        if (kept < text.Length)
        {
            result.Append(CultureInfo.InvariantCulture, $"… ({text.Length - kept} more characters)");
        }

        return result.ToString();
    }

    /// <summary>The text with every control character escaped, at its full length (for lines written by the program itself).</summary>
    public static string EscapeControls(string text)
    {
        if (!HasControl(text))
        {
            return text;
        }

        var result = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            Escape(result, c);
        }

        return result.ToString();
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                return true;
            }
        }

        return false;
    }

    private static void Escape(StringBuilder result, char c)
    {
        switch (c)
        {
            case '\n':
                result.Append("\\n");
                break;
            case '\r':
                result.Append("\\r");
                break;
            case '\t':
                result.Append("\\t");
                break;
            default:
                if (char.IsControl(c) || c is '\u2028' or '\u2029')
                {
                    result.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                }
                else
                {
                    result.Append(c);
                }

                break;
        }
    }
}
