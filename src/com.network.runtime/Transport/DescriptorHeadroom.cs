using System.Globalization;

namespace Net;

/// <summary>
/// Keeps a listening process clear of its open-descriptor limit. At the limit the runtime itself
/// fails (code it compiles needs a descriptor) and the process aborts, so listeners refuse new
/// connections while fewer than <see cref="Reserve"/> descriptors are left. Measured on Linux
/// (elsewhere nothing is refused); main thread only.
/// </summary>
internal static class DescriptorHeadroom
{
    /// <summary>Descriptors kept free for everything other than accepted connections.</summary>
    internal const int Reserve = 64;

    /// <summary>Longest time a measurement is trusted while far from the limit.</summary>
    private const long MeasureInterval = 1000;

    private static long measuredAt = long.MinValue / 2;
    private static long open;
    private static long limit = long.MaxValue;
    private static long acceptedSince;

    /// <summary>Counts one accepted connection; true when the process has fewer than <see cref="Reserve"/> descriptors left.</summary>
    internal static bool IsLowAfterAccept()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        acceptedSince++;
        var now = Environment.TickCount64;
        if (open + acceptedSince < limit - 2 * Reserve && now - measuredAt < MeasureInterval)
        {
            return false;
        }

        Measure(now);
        return open > limit - Reserve;
    }

    private static void Measure(long now)
    {
        measuredAt = now;
        acceptedSince = 0;
        open = Directory.GetFileSystemEntries("/proc/self/fd").Length;
        limit = SoftLimit();
    }

    /// <summary>The soft limit of open files, from the process's limits table ("Max open files  1024  4096  files").</summary>
    private static long SoftLimit()
    {
        foreach (var line in File.ReadLines("/proc/self/limits"))
        {
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : long.MaxValue;
            }
        }

        return long.MaxValue;
    }
}
