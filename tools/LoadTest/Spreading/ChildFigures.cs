using System.Text.Json;
using LoadTest.Measuring;
using LoadTest.Running;

namespace LoadTest.Spreading;

/// <summary>What one process of a spread run measured, written to a file for the process that started it.</summary>
public sealed record ChildFigures
{
    public required int Sessions { get; init; }

    public required int LoggedIn { get; init; }

    public required int LoginFailures { get; init; }

    public required string? FirstLoginFailure { get; init; }

    public required long Issued { get; init; }

    public required long Answered { get; init; }

    public required long Failed { get; init; }

    public required long Lost { get; init; }

    public required long Unmatched { get; init; }

    public required long Mismatched { get; init; }

    public required string? FirstFailure { get; init; }

    public required double MeasuredSeconds { get; init; }

    public required long Frames { get; init; }

    public required BucketCount[] Latency { get; init; }

    public required long MaxMicroseconds { get; init; }

    /// <summary>The figures of a measured window: its calls and the buckets of their latencies.</summary>
    public static ChildFigures Of(int sessions, int loggedIn, IReadOnlyList<string> loginFailures, CallFigures calls, BucketCount[] latency, double measuredSeconds, long frames) => new()
    {
        Sessions = sessions,
        LoggedIn = loggedIn,
        LoginFailures = loginFailures.Count,
        FirstLoginFailure = loginFailures.Count > 0 ? loginFailures[0] : null,
        Issued = calls.Issued,
        Answered = calls.Answered,
        Failed = calls.Failed,
        Lost = calls.Lost,
        Unmatched = calls.Unmatched,
        Mismatched = calls.Mismatched,
        FirstFailure = calls.FirstFailure,
        MeasuredSeconds = measuredSeconds,
        Frames = frames,
        Latency = latency,
        MaxMicroseconds = calls.Latency.Max,
    };

    public void Write(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));

    /// <exception cref="InvalidDataException">The file holds no figures.</exception>
    public static ChildFigures Read(string path) =>
        JsonSerializer.Deserialize<ChildFigures>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{path} holds no figures.");
}
