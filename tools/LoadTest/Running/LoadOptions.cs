using System.Net;

namespace LoadTest.Running;

/// <summary>Settings of a load run: many gate sessions in one process, each making calls back to back.</summary>
public sealed record LoadOptions
{
    /// <summary>The most sessions one run opens.</summary>
    public const int MaxSessions = 10_000;

    /// <summary>Client sessions logged in to the gate (1 to <see cref="MaxSessions"/>).</summary>
    public int Sessions { get; init; } = 200;

    /// <summary>How long the measured calls go on (at most one hour).</summary>
    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Calls before the measured window, so start figures are taken warm.</summary>
    public TimeSpan Warmup { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Calls each session keeps in flight (1 to 64).</summary>
    public int InFlight { get; init; } = 1;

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

    /// <summary>
    /// Called once every session has logged in, before any call: waits for the word to start (a run
    /// spread over processes) and returns false when it never comes. Null starts at once.
    /// </summary>
    public Func<bool>? StartSignal { get; init; }

    /// <summary>Calls each session makes a second (<see cref="CallPacing"/>); 0, the default, calls back to back.</summary>
    public double CallRate { get; init; }

    /// <summary>How long all sessions may take to log in.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>How long calls still in flight at the end may take to answer before they count as lost.</summary>
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <exception cref="ArgumentOutOfRangeException">A setting is outside its range.</exception>
    public void Validate()
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(Sessions, 1, nameof(Sessions));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Sessions, MaxSessions, nameof(Sessions));
        ArgumentOutOfRangeException.ThrowIfLessThan(InFlight, 1, nameof(InFlight));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(InFlight, 64, nameof(InFlight));
        if (!(CallRate == 0 || (CallRate >= 1 && CallRate <= 1000)))
        {
            throw new ArgumentOutOfRangeException(nameof(CallRate), CallRate, "The call rate must be 0 (back to back) or 1 to 1,000 calls a second.");
        }

        if (Duration <= TimeSpan.Zero || Duration > TimeSpan.FromHours(1))
        {
            throw new ArgumentOutOfRangeException(nameof(Duration), Duration, "The duration must be above zero and at most one hour.");
        }

        if (Warmup < TimeSpan.Zero || Warmup > TimeSpan.FromMinutes(5))
        {
            throw new ArgumentOutOfRangeException(nameof(Warmup), Warmup, "The warm-up must be between zero and five minutes.");
        }
    }
}
