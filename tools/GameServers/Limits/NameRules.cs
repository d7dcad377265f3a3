using System.Globalization;
using System.Text;

namespace GameServers.Limits;

/// <summary>
/// What account and player names may hold: they are compared and stored in Unicode normal form C,
/// and may not hold control, format (zero-width, direction marks), private-use, unassigned or
/// broken (lone surrogate) characters, nor line or paragraph separators.
/// </summary>
internal static class NameRules
{
    /// <summary>
    /// The name in normal form C, or null with <paramref name="reason"/> when it is empty, longer than
    /// <paramref name="maxLength"/> characters (code points, after normalising), or holds a refused
    /// character. Blanks are refused too unless <paramref name="allowBlanks"/> (then only inside the name).
    /// </summary>
    public static string? Normalize(string? name, int maxLength, bool allowBlanks, out string reason)
    {
        reason = $"A name has 1 to {maxLength} characters.";
        if (string.IsNullOrEmpty(name) || name.Length > maxLength * 4)
        {
            return null;
        }

        string normal;
        try
        {
            normal = name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            reason = "A name must be valid Unicode text.";
            return null;
        }

        if (allowBlanks)
        {
            normal = normal.Trim();
        }

        var length = 0;
        foreach (var rune in normal.EnumerateRunes())
        {
            length++;
            if (IsRefused(rune, allowBlanks))
            {
                reason = $"A name may not hold the character U+{rune.Value:X4}.";
                return null;
            }
        }

        if (length == 0 || length > maxLength)
        {
            return null;
        }

        return normal;
    }

    private static bool IsRefused(Rune rune, bool allowBlanks)
    {
        if (rune == Rune.ReplacementChar)
        {
            // EnumerateRunes yields it for a lone surrogate.
            return true;
        }

        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
            UnicodeCategory.SpaceSeparator => !allowBlanks,
            _ => false,
        };
    }
}
