using System.Diagnostics;

namespace Net;

/// <summary>
/// The client's clocks, in milliseconds since 1970-01-01 00:00 UTC: the device clock, the frame
/// time sampled once per frame, and the server clock estimated as client clock plus an offset
/// learned from ping replies; beside them a steady clock that measures durations. Main thread only.
/// </summary>
public sealed class TimeInfo : IDisposable
{
    private const long TicksPerMillisecond = 10000;

    // Set before Instance: the constructor reads it.
    private static readonly DateTime dt1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly long steadyStart = Stopwatch.GetTimestamp();

    private int timeZone;
    private DateTime dt = dt1970;
    private long serverTime;
    private long clientTime;

    internal TimeInfo()
    {
        FrameTime = ClientNow;
    }

    /// <summary>The one shared clock; cleared by <see cref="Dispose"/>.</summary>
    public static TimeInfo Instance { get; internal set; } = new();

    /// <summary>Server clock minus client clock, in ms; 0 until the first ping reply.</summary>
    public long ServerMinusClientTime { get; set; }

    /// <summary>The client clock sampled by the last <see cref="Update"/> (or at construction).</summary>
    public long FrameTime { get; set; }

    /// <summary>The current client clock: ms since 1970-01-01 00:00 UTC, truncated.</summary>
    public long ClientNow => (UtcNow().Ticks - dt1970.Ticks) / TicksPerMillisecond;

    /// <summary>
    /// Reading gives the server time of the last ping reply advanced by the client time elapsed
    /// since; writing stores the reported server time and the client clock of this moment.
    /// </summary>
    public long ServerTime
    {
        get => serverTime + (ClientNow - clientTime);
        set
        {
            serverTime = value;
            clientTime = ClientNow;
        }
    }

    /// <summary>Hours added to the epoch used by <see cref="ToDateTime"/> and <see cref="Transition"/>.</summary>
    public int TimeZone
    {
        get => timeZone;
        set
        {
            timeZone = value;
            dt = dt1970.AddHours(value);
        }
    }

    /// <summary>
    /// A steady clock in ms from an arbitrary start: it only moves forward, at the pace of real
    /// time, whatever the device clock or the server offset do. Durations are measured on it.
    /// </summary>
    public long SteadyNow => SteadyClock();

    // The device clock; tests substitute a manual one.
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    // The monotonic counter behind SteadyNow; tests substitute a manual one.
    internal Func<long> SteadyClock { get; set; } = static () => Stopwatch.GetElapsedTime(steadyStart).Ticks / TicksPerMillisecond;

    /// <summary>The server clock now: <see cref="ClientNow"/> plus the offset.</summary>
    public long ServerNow() => ClientNow + ServerMinusClientTime;

    /// <summary>The frame time of the client clock.</summary>
    public long ClientFrameTime() => FrameTime;

    /// <summary>The frame time of the server clock.</summary>
    public long ServerFrameTime() => FrameTime + ServerMinusClientTime;

    /// <summary>The calendar instant <paramref name="timeStamp"/> ms after the zone's epoch.</summary>
    public DateTime ToDateTime(long timeStamp) => dt.AddTicks(timeStamp * TicksPerMillisecond);

    /// <summary>Milliseconds from the zone's epoch to <paramref name="d"/>, truncated toward zero.</summary>
    public long Transition(DateTime d) => (d.Ticks - dt.Ticks) / TicksPerMillisecond;

    /// <summary>Samples the frame time; run once per frame before the timer pass.</summary>
    public void Update()
    {
        FrameTime = ClientNow;
    }

    /// <summary>Clears <see cref="Instance"/>.</summary>
    public void Dispose()
    {
        Instance = null!;
    }
}
