using Engine;

namespace Net;

/// <summary>
/// The bounds on the network library's log lines that a peer's packets cause: each kind passes a
/// short burst, then one line a second with the count held back; a message's text in a line is
/// cut to <see cref="MaxMessageChars"/>. Without them every push of a flooding server would be a
/// line in the console and the file log.
/// </summary>
internal static class NetLogLimits
{
    /// <summary>The longest message text written into one line.</summary>
    public const int MaxMessageChars = 1000;

    private const int Burst = 20;

    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    /// <summary>Message traffic (sent and received messages, in editor and debug builds).</summary>
    public static LogThrottle Traffic { get; private set; } = New();

    /// <summary>Pushes handed to their handler ("收到消息").</summary>
    public static LogThrottle Pushes { get; private set; } = New();

    /// <summary>Pushes that cannot be delivered: no handler, a disposed session, a listener that throws.</summary>
    public static LogThrottle Undelivered { get; private set; } = New();

    /// <summary>Pings that went unanswered or were refused.</summary>
    public static LogThrottle Pings { get; private set; } = New();

    /// <summary>The text form of a message for a log line, cut to <see cref="MaxMessageChars"/>.</summary>
    public static string Text(object message) => LogThrottle.Cut(message.ToString() ?? "", MaxMessageChars);

    /// <summary>Starts every kind with a full burst again (test seam).</summary>
    internal static void Reset()
    {
        Traffic = New();
        Pushes = New();
        Undelivered = New();
        Pings = New();
    }

    private static LogThrottle New() => new(Burst, Interval);
}
