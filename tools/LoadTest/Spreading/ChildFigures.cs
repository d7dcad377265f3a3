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

    /// <summary>The calls of the measured window; their latency summary's largest sample goes with the buckets below.</summary>
    public required CallFigures Calls { get; init; }

    public required double MeasuredSeconds { get; init; }

    public required long Frames { get; init; }

    public required BucketCount[] Latency { get; init; }

    /// <summary>The figures of a measured window: its calls and the buckets of their latencies.</summary>
    public static ChildFigures Of(int sessions, int loggedIn, IReadOnlyList<string> loginFailures, CallFigures calls, BucketCount[] latency, double measuredSeconds, long frames) => new()
    {
        Sessions = sessions,
        LoggedIn = loggedIn,
        LoginFailures = loginFailures.Count,
        FirstLoginFailure = loginFailures.Count > 0 ? loginFailures[0] : null,
        Calls = calls,
        MeasuredSeconds = measuredSeconds,
        Frames = frames,
        Latency = latency,
    };

    public void Write(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));

    /// <exception cref="InvalidDataException">The file holds no figures.</exception>
    public static ChildFigures Read(string path) =>
        JsonSerializer.Deserialize<ChildFigures>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{path} holds no figures.");
}
