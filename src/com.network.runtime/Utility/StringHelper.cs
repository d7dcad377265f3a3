/*
 * Converts strings to bytes, parses hexadecimal text and joins lists or argument arrays into
 * readable text. The methods are independent extension methods that keep no state.
 */
using System.Globalization;
using System.Text;

namespace Net;

/// <summary>Text and hexadecimal helpers.</summary>
public static class StringHelper
{
    /// <summary>
    /// The encoding runs at the call, not during enumeration, because the returned sequence is the
    /// finished array.
    /// </summary>
    public static IEnumerable<byte> ToBytes(this string str) => Encoding.Default.GetBytes(str);

    public static byte[] ToByteArray(this string str) => Encoding.Default.GetBytes(str);

    public static byte[] ToUtf8(this string str) => Encoding.UTF8.GetBytes(str);

    /// <exception cref="ArgumentOutOfRangeException">The text has an odd number of characters.</exception>
    /// <exception cref="FormatException">A pair of characters is not hexadecimal.</exception>
    public static byte[] HexToBytes(this string hexString)
    {
        // Two characters make one byte, so an odd length is rejected before anything is parsed;
        // empty text passes and gives an empty array.
        if (hexString.Length % 2 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(hexString),
                string.Format(CultureInfo.InvariantCulture, "The binary key cannot have an odd number of digits: {0}", hexString));
        }

        var bytes = new byte[hexString.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            // Digits may be upper or lower case: "0aFF" gives 10 and 255. The white-space flags
            // let a padded pair such as " A" parse as 10.
            bytes[i] = byte.Parse(hexString.AsSpan(i * 2, 2), NumberStyles.HexNumber | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture);
        }

        return bytes;
    }

    /// <summary>Each element's text followed by ",".</summary>
    public static string ToStr<T>(this List<T> list)
    {
        var text = new StringBuilder();
        foreach (var item in list)
        {
            // The last element gets its comma too, so 1 and 2 give "1,2,", while an empty list
            // gives an empty string.
            text.Append(item).Append(',');
        }

        return text.ToString();
    }

    /// <summary>" [a, b, ...]" over <paramref name="count"/> elements from <paramref name="index"/> (-1: the whole length).</summary>
    public static string ToStr(this object?[]? args, int index, int count)
    {
        // A null array yields no brackets at all, unlike an empty one, which prints " []" when
        // index is 0 and count is -1.
        if (args is null)
        {
            return string.Empty;
        }

        if (count == -1)
        {
            count = args.Length;
        }

        var text = new StringBuilder(" [");
        for (var i = index; i < index + count; i++)
        {
            // A null element adds no text, but its separator is still written.
            text.Append(args[i]);
            if (i != args.Length - 1)
            {
                text.Append(", ");
            }
        }

        return text.Append(']').ToString();
    }
}
