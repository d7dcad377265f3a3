using System.Net;

namespace LoadTest.Running;

/// <summary>Settings of a soak run: one client with the keep-alive ping and periodic calls, at a normal frame rate.</summary>
public sealed record SoakOptions
{
    /// <summary>How long the measured soak lasts (at most 24 hours).</summary>
    public TimeSpan Duration { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Time between two calls of the client (10 ms to 1 minute).</summary>
    public TimeSpan CallInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Time between two memory and handle samples.</summary>
    public TimeSpan SampleInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Frames per second the loop is held to (1 to 1,000).</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Time before the start figures are taken.</summary>
    public TimeSpan Warmup { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The account server to log in at; null starts local servers in this process.</summary>
    public IPEndPoint? Account { get; init; }

    /// <summary>
    /// How the connections are secured: null for plain TCP; "on" for TLS (in-process servers then
    /// serve TLS and are pinned by their certificate; servers elsewhere need a certificate the system
    /// trusts); or the SHA-256 fingerprint of the certificate of the servers at <see cref="Account"/>.
    /// </summary>
    public string? Tls { get; init; }

    public int ServerId { get; init; } = 1;

    public int ProtoVersion { get; init; } = 1;

    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <exception cref="ArgumentOutOfRangeException">A setting is outside its range.</exception>
    public void Validate()
    {
        if (Duration <= TimeSpan.Zero || Duration > TimeSpan.FromHours(24))
        {
            throw new ArgumentOutOfRangeException(nameof(Duration), Duration, "The duration must be above zero and at most 24 hours.");
        }

        if (CallInterval < TimeSpan.FromMilliseconds(10) || CallInterval > TimeSpan.FromMinutes(1))
        {
            throw new ArgumentOutOfRangeException(nameof(CallInterval), CallInterval, "The call interval must be between 10 ms and one minute.");
        }

        if (SampleInterval < TimeSpan.FromSeconds(1))
        {
            throw new ArgumentOutOfRangeException(nameof(SampleInterval), SampleInterval, "The sample interval must be at least one second.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(FrameRate, 1, nameof(FrameRate));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(FrameRate, 1000, nameof(FrameRate));
        if (Warmup < TimeSpan.Zero || Warmup > TimeSpan.FromMinutes(5))
        {
            throw new ArgumentOutOfRangeException(nameof(Warmup), Warmup, "The warm-up must be between zero and five minutes.");
        }
    }
}
