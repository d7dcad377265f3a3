using System.Globalization;
using System.Text;
using LoadTest.Measuring;

namespace LoadTest.Running;

/// <summary>The figures of one load run.</summary>
public sealed record LoadReport
{
    public required int Sessions { get; init; }

    public required int InFlight { get; init; }

    public required int LoggedIn { get; init; }

    public required IReadOnlyList<string> LoginFailures { get; init; }

    public required double LoginSeconds { get; init; }

    public required double MeasuredSeconds { get; init; }

    public required long Frames { get; init; }

    public required CallFigures Calls { get; init; }

    /// <summary>The latencies' non-empty buckets, for adding runs of several processes together.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public BucketCount[] LatencyBuckets { get; init; } = [];

    /// <summary>Backlog warnings of the main-thread queue inside the measured window.</summary>
    public required long BacklogWarnings { get; init; }

    /// <summary>Backlog warnings of the whole run, logins included.</summary>
    public required long BacklogWarningsTotal { get; init; }

    public required long OtherWarnings { get; init; }

    public required long Errors { get; init; }

    public required IReadOnlyList<string> FirstErrors { get; init; }

    public required ProcessSnapshot Start { get; init; }

    public required ProcessSnapshot End { get; init; }

    public required ProcessSnapshot AfterClose { get; init; }

    public double CallsPerSecond => MeasuredSeconds > 0 ? Calls.Answered / MeasuredSeconds : 0;

    /// <summary>Every session logged in, and every call was answered once, correctly.</summary>
    public bool CallsSound => LoginFailures.Count == 0 && LoggedIn == Sessions && Calls.Sound;

    /// <summary>Handles no more than at the start (two of slack for the runtime's own), managed memory within 25% + 4 MB.</summary>
    public bool NoGrowth => GrowthCheck.Holds(Start, End);

    public bool Passed => CallsSound && NoGrowth;

    public override string ToString()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"load: {Sessions} sessions x {InFlight} in flight, {LoggedIn} logged in in {LoginSeconds:0.00} s");
        foreach (var failure in LoginFailures)
        {
            text.AppendLine(c, $"  login failure: {failure}");
        }

        text.AppendLine(c, $"  measured {MeasuredSeconds:0.00} s, {Frames} frames ({Frames / Math.Max(MeasuredSeconds, 1e-9):0} per second)");
        text.AppendLine(Calls.ToString());
        text.AppendLine(c, $"  throughput: {CallsPerSecond:0} calls/s");
        text.AppendLine(c, $"  latency: {Calls.Latency}");
        if (Calls.FirstFailure is not null)
        {
            text.AppendLine(c, $"  first failure: {Calls.FirstFailure}");
        }

        text.AppendLine(c, $"  main-thread queue backlog warnings: {BacklogWarnings} in the window, {BacklogWarningsTotal} in the whole run; other warnings {OtherWarnings}, errors {Errors}");
        ReportText.AppendErrors(text, FirstErrors);
        text.AppendLine(c, $"  start:       {Start}");
        text.AppendLine(c, $"  end:         {End}");
        text.AppendLine(c, $"  after close: {AfterClose}");
        ReportText.AppendResult(text, CallsSound, NoGrowth);
        return text.ToString();
    }
}
