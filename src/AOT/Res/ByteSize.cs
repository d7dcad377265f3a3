using System.Globalization;

/// <summary>Byte counts as a player reads them: both counts of a progress in the unit the total needs.</summary>
internal static class ByteSize
{
    /// <summary>"0.05 / 0.25 MB" for 52,125 of 254,896 bytes; kB below 10 kB, bytes below 1 kB (decimal units).</summary>
    public static string Progress(long current, long total)
    {
        var (divisor, unit, format) = total switch
        {
            >= 10_000_000_000 => (1e9, "GB", "0.00"),
            >= 10_000 => (1e6, "MB", "0.00"),
            >= 1_000 => (1e3, "kB", "0.0"),
            _ => (1d, "B", "0"),
        };
        return string.Create(CultureInfo.InvariantCulture, $"{(current / divisor).ToString(format, CultureInfo.InvariantCulture)} / {(total / divisor).ToString(format, CultureInfo.InvariantCulture)} {unit}");
    }
}
