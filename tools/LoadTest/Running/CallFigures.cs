using System.Globalization;
using LoadTest.Measuring;

namespace LoadTest.Running;

/// <summary>What happened to the calls of a measured window, as a run reports it.</summary>
public sealed record CallFigures
{
    public required long Issued { get; init; }

    public required long Answered { get; init; }

    public required long Failed { get; init; }

    /// <summary>Issued calls that got neither an answer nor a failure.</summary>
    public required long Lost { get; init; }

    /// <summary>Responses no call waited for (duplicates or strays).</summary>
    public required long Unmatched { get; init; }

    public required long Mismatched { get; init; }

    public required string? FirstFailure { get; init; }

    public required LatencySummary Latency { get; init; }

    /// <summary>No calls at all: the figures of a run that never got to make one.</summary>
    public static CallFigures None { get; } = new()
    {
        Issued = 0,
        Answered = 0,
        Failed = 0,
        Lost = 0,
        Unmatched = 0,
        Mismatched = 0,
        FirstFailure = null,
        Latency = default,
    };

    /// <summary>Every call was answered once, correctly, and some were.</summary>
    public bool Sound => Failed == 0 && Lost == 0 && Unmatched == 0 && Mismatched == 0 && Answered > 0;

    /// <summary>The report's "calls:" line.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"  calls: {Issued} issued, {Answered} answered, {Failed} failed, {Lost} lost, {Unmatched} unmatched (duplicate) responses, {Mismatched} mismatched");
}
