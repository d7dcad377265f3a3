using System.Globalization;

namespace Engine.UI;

/// <summary>An RGBA colour, 8 bits per channel. Documents write it as "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)].</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    /// <exception cref="FormatException">The text is not such a colour.</exception>
    public static Color Parse(string text)
    {
        if (!TryParse(text, out var color))
        {
            throw new FormatException($"\"{text}\" is not a colour; expected #RRGGBB or #RRGGBBAA.");
        }

        return color;
    }

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null)
        {
            return false;
        }

        var hex = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
