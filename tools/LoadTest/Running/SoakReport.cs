using System.Globalization;
using System.Text;
using LoadTest.Measuring;

namespace LoadTest.Running;

/// <summary>The figures of one soak run.</summary>
public sealed record SoakReport
{
    public required bool LoggedIn { get; init; }

    public required string? LoginFailure { get; init; }

    public required double MeasuredSeconds { get; init; }

    public required long Frames { get; init; }

    public required long Issued { get; init; }

    public required long Answered { get; init; }

    public required long Failed { get; init; }

    public required long Lost { get; init; }

    public required long Unmatched { get; init; }

    public required long Mismatched { get; init; }

    public required string? FirstFailure { get; init; }

    public required LatencySummary CallLatency { get; init; }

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

    public required int Samples { get; init; }

    public bool CallsSound =>
        LoggedIn && Failed == 0 && Lost == 0 && Unmatched == 0 && Mismatched == 0 && Answered > 0 && PingAlive && PingDelay.Count > 0;

    public bool NoGrowth => GrowthCheck.Holds(Start, End);

    public bool Passed => CallsSound && NoGrowth;

    public override string ToString()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"soak: {(LoggedIn ? "logged in" : "login FAILED: " + LoginFailure)}");
        text.AppendLine(c, $"  measured {MeasuredSeconds:0.0} s, {Frames} frames ({Frames / Math.Max(MeasuredSeconds, 1e-9):0.0} per second)");
        text.AppendLine(c, $"  calls: {Issued} issued, {Answered} answered, {Failed} failed, {Lost} lost, {Unmatched} unmatched (duplicate) responses, {Mismatched} mismatched");
        text.AppendLine(c, $"  call latency: {CallLatency}");
        text.AppendLine(c, $"  ping: {PingDelay.Count} round trips, {(PingAlive ? "alive" : "ENDED")} at the end; {PingDelay}");
        if (FirstFailure is not null)
        {
            text.AppendLine(c, $"  first failure: {FirstFailure}");
        }

        text.AppendLine(c, $"  main-thread queue backlog warnings: {BacklogWarnings}; other warnings {OtherWarnings}, errors {Errors}");
        foreach (var error in FirstErrors)
        {
            text.AppendLine(c, $"  error: {error}");
        }

        text.AppendLine(c, $"  start: {Start}");
        text.AppendLine(c, $"  end:   {End}");
        text.AppendLine(c, $"  peak:  {Peak} ({Samples} samples)");
        text.Append(c, $"  result: {(Passed ? "PASS" : "FAIL")} (calls {(CallsSound ? "sound" : "NOT sound")}, growth {(NoGrowth ? "none" : "FOUND")})");
        return text.ToString();
    }
}
