/*
 * Holds the results of a soak run, derives the verdict from them and prints both as text.
 * CallsSound and NoGrowth are worked out from the stored figures on each read, and ToString passes
 * the same two values to ReportText for the closing result line. The report also serves a failed
 * login, with zero or empty call and ping figures.
 */
using System.Globalization;
using System.Text;
using LoadTest.Measuring;

namespace LoadTest.Running;

/// <summary>The figures of one soak run.</summary>
public sealed record SoakReport
{
    public required bool LoggedIn { get; init; }

    /// <summary>
    /// Null when the login succeeded; ToString prints it only when LoggedIn is false.
    /// </summary>
    public required string? LoginFailure { get; init; }

    public required double MeasuredSeconds { get; init; }

    public required long Frames { get; init; }

    public required CallFigures Calls { get; init; }

    /// <summary>Round trips the keep-alive ping measured (in microseconds, at the ping's millisecond resolution).</summary>
    public required LatencySummary PingDelay { get; init; }

    /// <summary>True when the ping was still running at the end.</summary>
    public required bool PingAlive { get; init; }

    public required long BacklogWarnings { get; init; }

    public required long OtherWarnings { get; init; }

    public required long Errors { get; init; }

    public required IReadOnlyList<string> FirstErrors { get; init; }

    public required ProcessSnapshot Start { get; init; }

    public required ProcessSnapshot End { get; init; }

    /// <summary>The largest managed memory and handle counts of all samples.</summary>
    public required ProcessSnapshot Peak { get; init; }

    /// <summary>
    /// Counts the start and end snapshots as well as the periodic ones.
    /// </summary>
    public required int Samples { get; init; }

    /// <summary>
    /// A run without a single ping recorded in the window fails, even if all calls were answered.
    /// </summary>
    public bool CallsSound => LoggedIn && Calls.Sound && PingAlive && PingDelay.Count > 0;

    public bool NoGrowth => GrowthCheck.Holds(Start, End);

    public bool Passed => CallsSound && NoGrowth;

    public override string ToString()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"soak: {(LoggedIn ? "logged in" : "login FAILED: " + LoginFailure)}");
        // The lower bound on the divisor keeps a failed login, with 0 frames in 0 s, at 0.0 per
        // second instead of NaN. 36,000 frames in 600 s print as 60.0.
        text.AppendLine(c, $"  measured {MeasuredSeconds:0.0} s, {Frames} frames ({Frames / Math.Max(MeasuredSeconds, 1e-9):0.0} per second)");
        text.AppendLine(Calls.ToString());
        text.AppendLine(c, $"  call latency: {Calls.Latency}");
        text.AppendLine(c, $"  ping: {PingDelay.Count} round trips, {(PingAlive ? "alive" : "ENDED")} at the end; {PingDelay}");
        if (Calls.FirstFailure is not null)
        {
            text.AppendLine(c, $"  first failure: {Calls.FirstFailure}");
        }

        text.AppendLine(c, $"  main-thread queue backlog warnings: {BacklogWarnings}; other warnings {OtherWarnings}, errors {Errors}");
        ReportText.AppendErrors(text, FirstErrors);
        text.AppendLine(c, $"  start: {Start}");
        text.AppendLine(c, $"  end:   {End}");
        text.AppendLine(c, $"  peak:  {Peak} ({Samples} samples)");
        ReportText.AppendResult(text, CallsSound, NoGrowth);
        return text.ToString();
    }
}
