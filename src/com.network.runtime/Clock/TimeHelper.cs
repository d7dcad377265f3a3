namespace Net;

/// <summary>The class-wide front door to the client and server clocks (milliseconds since 1970 UTC).</summary>
public static class TimeHelper
{
    public const long OneDay = 86400000;
    public const long Hour = 3600000;
    public const long Minute = 60000;

    public static long ClientNow() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10000;
}
