namespace Net;

/// <summary>The class-wide front door to the client and server clocks (milliseconds since 1970-01-01 00:00 UTC).</summary>
public static class TimeHelper
{
    public const long OneDay = 86400000;
    public const long Hour = 3600000;
    public const long Minute = 60000;

    /// <summary>The client clock.</summary>
    public static long ClientNow() => TimeInfo.Instance.ClientNow;

    public static long ClientNowSeconds() => ClientNow() / 1000;

    /// <summary>The device's local date and time.</summary>
    public static DateTime DateTimeNow() => DateTime.Now;

    /// <summary>The server clock: client clock plus the offset learned from pings.</summary>
    public static long ServerNow() => TimeInfo.Instance.ServerNow();

    /// <summary>The client clock sampled at the start of this frame's network step.</summary>
    public static long ClientFrameTime() => TimeInfo.Instance.ClientFrameTime();

    public static long ServerFrameTime() => TimeInfo.Instance.ServerFrameTime();

    /// <summary>The last ping's server time advanced by the client time elapsed since.</summary>
    public static long ServerImitateNow() => TimeInfo.Instance.ServerTime;
}
